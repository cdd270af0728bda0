using Zenthrall.Match;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Lobby;

// The head start of the player's seat: carried to every device, shown beside the seat, and the
// host's command that changes a seat's head start.
public sealed partial class GameRoomData
{
    private int _headStart;

    /// <summary>Synchronised (bit 4): the head start the host gave this player's seat, digits (0 to
    /// 100 in steps of 10). Written on the host only, from its seat table.</summary>
    public int headStart
    {
        get => _headStart;
        set
        {
            SetSyncVar(ref _headStart, value, 4u);
            ShowHeadStart();
        }
    }

    // refused head start commands: logged the first time and then now and then
    private readonly LogLimiter refusedHeadStarts = new("refused head start commands");

    public override void OnStartServer()
    {
        base.OnStartServer();
        // the seat's head start, as the host set it before the player came
        var lobby = GameNetworkControl.share;
        if (lobby != null) _headStart = lobby.SeatHeadStart(slot);
    }

    /// <summary>The owner's stub: asks the host to give seat <paramref name="seat"/> a head start of
    /// <paramref name="digits"/>. Only the host's own player's command is taken.</summary>
    public void CallCmdSetHeadStart(int seat, int digits)
    {
        if (!SendCommand(Hashes.CmdSetHeadStart, seat, digits))
            Log.Warn("Command function CmdSetHeadStart called for a player of another device.");
    }

    /// <summary>On the host: a seat's new head start. The host alone gives head starts: the command
    /// of any other device is refused (a forged one changes nothing), as is a value that is not one
    /// of the steps, a seat the room does not have, or a room that is already starting.</summary>
    private void CmdSetHeadStart(int seat, int digits)
    {
        if (!isServer) return;
        var from = connectionToClient;
        if (from == null || !from.isLocal)
        {
            refusedHeadStarts.Warn($"Head start command refused: {from?.address ?? "a device"} is not the host (seat {seat}, {digits} digits)");
            return;
        }
        var lobby = GameNetworkControl.share;
        if (lobby == null) return;
        if (!lobby.SetSeatHeadStart(seat, digits))
            refusedHeadStarts.Warn($"Head start command refused: seat {seat}, {digits} digits");
    }

    /// <summary>The change hook on a client.</summary>
    private void ChangeHeadStart(int digits)
    {
        _headStart = digits;
        ShowHeadStart();
    }

    /// <summary>Shows the head start beside this player's seat (on the host the seat table shows it,
    /// whoever sits there).</summary>
    private void ShowHeadStart()
    {
        if (OnHost || slot < 0) return;
        NetworkUIModule.share?.gameRoomMenu?.ShowHeadStart(slot, _headStart);
    }

    /// <summary>The player left its seat: a client no longer knows that seat's head start.</summary>
    private void HideHeadStart(NetworkUIModule ui)
    {
        if (OnHost || slot < 0 || ui.gameRoomMenu == null) return;
        ui.gameRoomMenu.ShowHeadStart(slot, 0);
    }

    private bool OnHost => isServer || GameNetworkControl.share?.isHost == true;
}
