using Zenthrall.Host;
using Zenthrall.Platform;

namespace Zenthrall.Lobby;

/// <summary>
/// Starts the competition the command line asks for, as the player would through the menus: host an
/// N-player room, search and join the first competition heard, or join one address. Acts once, in
/// the first main scene; closing the found-battles screen ends the wait for a competition.
/// </summary>
public sealed class CommandLineCompetition : Behaviour
{
    public int hostPlayers;
    /// <summary>The series of the hosted room; 0: the last choice of the room-creation screen.</summary>
    public int series;
    public bool join;
    public string joinAddress;
    public bool watch;
    public string watchAddress;
    private FindBattleMenu waitingIn;

    public static void Create(HostOptions o)
    {
        if (!o.StartsCompetition) return;
        var c = new GameObject("Command Line Competition").AddComponent<CommandLineCompetition>();
        c.hostPlayers = o.HostPlayers ?? 0;
        c.series = o.Series ?? 0;
        c.join = o.Join;
        c.joinAddress = o.JoinAddress;
        c.watch = o.Watch;
        c.watchAddress = o.WatchAddress;
    }

    // Made after the scene, so it starts after the main menu has wired the network screens.
    protected override void Start()
    {
        var ui = NetworkUIModule.share;
        var lobby = GameNetworkControl.share;
        if (ui == null || lobby == null)
        {
            Log.Warn("The competition of the command line needs the main scene");
            return;
        }
        if (hostPlayers > 0)
        {
            lobby.seriesLength = series > 0 ? series : SeriesChooser.Stored;
            ui.CreateBattle(hostPlayers);
        }
        else if (joinAddress != null)
        {
            // what a found entry does, with the address given
            ui.JoinedBattleGotoGameroom();
            ui.disableNetUIPreviousMenu?.Invoke();
            lobby.JoinBattle(joinAddress);
        }
        else if (watchAddress != null)
        {
            ui.WatchedBattleGotoGameroom();
            ui.disableNetUIPreviousMenu?.Invoke();
            lobby.WatchBattle(watchAddress);
        }
        else if (join || watch)
        {
            ui.FindBattle();
            waitingIn = ui.findBattleMenu.GetComponent<FindBattleMenu>();
        }
    }

    protected override void Update()
    {
        if (waitingIn == null) return;
        if (!waitingIn.gameObject.ActiveSelf) { waitingIn = null; return; }
        if (waitingIn.GameRooms.ChildCount == 0) return;
        if (watch)
        {
            // the first room heard that can be watched (its first announcement may say nothing yet)
            for (int i = 0; i < waitingIn.GameRooms.ChildCount; i++)
            {
                var d = waitingIn.GameRooms.GetChild(i).GetComponent<GameBattleDetail>();
                if (d == null || d.IsDestroyed || d.room == RoomState.Unknown || !d.room.CanWatch) continue;
                waitingIn = null;
                Log.Info($"Watching the first competition heard: {d.ipAddress}");
                d.WatchBattle();
                return;
            }
            return;
        }
        var first = waitingIn.GameRooms.GetChild(0).GetComponent<GameBattleDetail>();
        waitingIn = null;
        Log.Info($"Joining the first competition heard: {first.ipAddress}");
        first.JoinBattle();
    }
}
