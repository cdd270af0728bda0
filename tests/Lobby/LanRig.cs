using System.Diagnostics;
using System.Net.Sockets;
using System.Net;
using Zenthrall.Host;
using Zenthrall.Lobby;
using Zenthrall.Menus;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.Lobby;

/// <summary>
/// Several devices of a LAN competition in one process: each a headless engine with the real
/// scenes, talking real UDP on loopback. Announcements go to 127.255.255.255 only, on a discovery
/// port of this rig's own, and every host serves on a free port: tests of other runs on the same
/// machine neither hear nor disturb these. Steps all engines in turn, bounded by frames and time.
/// </summary>
public sealed class LanRig : IDisposable
{
    public readonly List<Device> Devices = new();
    public readonly int DiscoveryPort;
    private readonly IDisposable logCapture;

    public LanRig(int devices, Func<int, string> name = null)
    {
        logCapture = Log.StartCapture();
        Localization.Load(Path.Combine(RepoPaths.Assets, "localization.csv"));
        Localization.Language = "English";
        UIShift.ResetForTests();
        TempSetting.ResetForTests();
        DiscoveryPort = FreeUdpPort();
        for (int i = 0; i < devices; i++) Devices.Add(new Device(this, i, name?.Invoke(i) ?? $"Player {i}"));
        foreach (var d in Devices) d.Open();
    }

    public Device this[int i] => Devices[i];

    /// <summary>Steps every engine one frame in turn until <paramref name="done"/> holds; false when
    /// the frames or the time ran out first.</summary>
    public bool StepUntil(Func<bool> done, double seconds = 10, int maxRounds = 20_000, IEnumerable<Device> only = null)
    {
        var set = (only ?? Devices).ToList();
        var clock = Stopwatch.StartNew();
        for (int round = 0; round < maxRounds && clock.Elapsed.TotalSeconds < seconds; round++)
        {
            if (done()) return true;
            foreach (var d in set) d.T.Frames(1);
            // Let the datagrams of this round arrive before the next poll.
            if (round % 4 == 3) Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Steps every engine for <paramref name="seconds"/> of wall-clock time.</summary>
    public void StepFor(double seconds, IEnumerable<Device> only = null) => StepUntil(() => false, seconds, int.MaxValue, only);

    /// <summary>A free port never handed out before in this process (tests run side by side).</summary>
    public static int FreeUdpPort() => Zenthrall.Tests.Net.FreePorts.Next();

    public void Dispose()
    {
        foreach (var d in Devices) d.Dispose();
        logCapture.Dispose();
        UIShift.ResetForTests();
        TempSetting.ResetForTests();
        Localization.Language = "English";
    }

    /// <summary>One device: an engine in the main scene with its menu, screens and lobby manager.</summary>
    public sealed class Device : IDisposable
    {
        public readonly TestEngine T;
        public readonly string Name;
        public readonly int GamePort;
        /// <summary>The loopback address this device binds and announces from.</summary>
        public readonly string Address;

        internal Device(LanRig rig, int index, string name)
        {
            Name = name;
            Address = $"127.0.0.{index + 1}";
            GamePort = FreeUdpPort();
            T = new TestEngine(720, 960, configure: o =>
            {
                o.DeviceModel = name;
                o.Network = new NetOptions
                {
                    GamePort = GamePort,
                    DiscoveryPort = rig.DiscoveryPort,
                    // every copy its own address, as copies on one machine are run (a room per sender address)
                    BindAddress = Address,
                    BroadcastAddresses = new[] { "127.255.255.255" },
                };
            });
            T.Engine.Random = new Random(1234 + index);
            Scenes.RegisterAll(T.Engine);
        }

        internal void Open()
        {
            using (T.Engine.MakeCurrent()) T.Engine.LoadSceneNow(Scenes.Main);
            T.Frames(1);
        }

        public Engine Engine => T.Engine;
        public string Scene => Engine.ActiveSceneName;

        /// <summary>Runs <paramref name="action"/> with this device's engine current (objects and
        /// singletons attach to the current engine).</summary>
        public void Do(Action action)
        {
            using (Engine.MakeCurrent()) action();
        }

        public TR Get<TR>(Func<TR> read)
        {
            using (Engine.MakeCurrent()) return read();
        }

        public MenuControl Menu => Engine.FindComponent<MenuControl>();
        public NetworkUIModule Ui => Engine.FindComponent<NetworkUIModule>();
        public GameNetworkControl Lobby => Get(() => GameNetworkControl.share);
        public NetworkAddressControl Discovery => Get(() => NetworkAddressControl.share);
        public FindBattleMenu FoundList => Ui.findBattleMenu.GetComponent<FindBattleMenu>();

        public List<GameBattleDetail> Entries =>
            FoundList.GameRooms.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<GameBattleDetail>()).ToList();

        /// <summary>The room's slot labels, top to bottom.</summary>
        public List<Label> Slots =>
            Ui.gameRoomMenu.playersName.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponentInChildren<Label>()).ToList();

        public List<T2> All<T2>() where T2 : class
        {
            var list = new List<T2>();
            foreach (var r in Engine.Roots)
                if (!r.IsDestroyed) r.GetComponentsInChildren(list);
            return list;
        }

        public bool Shown(NetworkUIMenuEffect screen) => screen.gameObject.ActiveSelf;

        /// <summary>The player taps "n Players" on the player-count screen.</summary>
        public void Host(int players) => Do(() =>
        {
            Menu.OnClickLoadCompletitionMenu();
            Menu.OnClickLoadCreateCompetitionMenu();
            typeof(MenuControl).GetMethod($"Create{players}PlayGame")!.Invoke(Menu, null);
        });

        /// <summary>The player taps "Join a Room".</summary>
        public void Search() => Do(() =>
        {
            Menu.OnClickLoadCompletitionMenu();
            Menu.JoinCompetitionGame();
        });

        public void Tap(Button b) => Do(b.SimulateClick);

        public void Dispose()
        {
            using (Engine.MakeCurrent()) { }
            T.Dispose();
        }
    }
}
