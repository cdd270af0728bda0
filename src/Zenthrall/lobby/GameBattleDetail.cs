using Zenthrall.Match;
using Zenthrall.Platform;

namespace Zenthrall.Lobby;

/// <summary>One competition in the found-battles list: its name and its host's address. Tapping it
/// stops the listening and, a moment later, joins.</summary>
public sealed partial class GameBattleDetail : Behaviour
{
    public const float JoinDelay = 0.05f;

    public Label nameLabel;
    public Label addressLabel;
    public string ipAddress;
    public NetworkUIModule control;

    public void Initial(string battleAddress, string battleName)
    {
        ipAddress = battleAddress;
        var (name, state) = RoomAnnouncement.Read(battleName);
        // The name comes from another machine: shown with the same rule as our own names.
        if (nameLabel != null) nameLabel.text = PlayerName.Clean(name);
        ShowRoom(state);
    }

    /// <summary>The entry's button.</summary>
    public void JoinBattle()
    {
        NetworkAddressControl.share.StopNetwork();
        Invoke(nameof(DelayJoinAction), JoinDelay);
    }

    /// <summary>Joins unless a host or client is already running (a second tap finds it so).</summary>
    public void DelayJoinAction()
    {
        var lobby = GameNetworkControl.share;
        if (lobby == null || !lobby.CanJoinNewBattle()) return;
        control.JoinedBattleGotoGameroom();
        lobby.JoinBattle(ipAddress);
    }
}
