using System.Diagnostics;
using System.Net.Sockets;
using System.Net;
using Zenthrall.Device;
using Zenthrall.Host;
using Zenthrall.Lobby;
using Zenthrall.Match;
using Zenthrall.Platform;
using Zenthrall.Platform.Net;

namespace Zenthrall.Tests.NetMatch;

/// <summary>
/// A LAN competition of several headless engines in this process over real UDP on loopback: the
/// first hosts, the others join it by address; each steps in turn with the fixed frame time.
/// Ports are free ones picked for this room; announcements go to 127.255.255.255 only.
/// </summary>
sealed class MatchRoom : IDisposable
{
    public readonly List<TestEngine> Devices = new();
    public readonly NetOptions Options;
    /// <summary>Devices that are not stepped any more (frozen, as a machine that hangs).</summary>
    public readonly HashSet<int> Frozen = new();
    /// <summary>The wall-clock limit of every wait of this room.</summary>
    public static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(60);
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public int Count => Devices.Count;

    /// <param name="humanPace">The host takes counts at a person's pace (the game's rule). Off, tests
    /// may type many digits in one frame.</param>
    /// <param name="series">The room's series: 1, 3 or 5 matches.</param>
    public MatchRoom(int players, bool join = true, bool humanPace = false, int series = 1)
    {
        Options = new NetOptions
        {
            GamePort = FreeUdpPort(),
            DiscoveryPort = FreeUdpPort(),
            BindAddress = "127.0.0.1",
            BroadcastAddresses = new[] { "127.255.255.255" },
        };
        for (int i = 0; i < players; i++) AddDevice();
        Step(2);
        using (Devices[0].Engine.MakeCurrent())
        {
            if (!humanPace) GameNetworkControl.share.countBurst = 100_000;
            GameNetworkControl.share.seriesLength = series;
            GameNetworkControl.share.CreateBattle(players);
        }
        if (!join) return;
        Step(2);
        for (int i = 1; i < players; i++) Join(i);
    }

    /// <summary>Adds a device in the main scene, not part of the room's size (a latecomer); returns its number.</summary>
    public int AddDevice()
    {
        int n = Devices.Count;
        var t = new TestEngine(720, 1280, configure: o =>
        {
            o.Network = Options.Clone();
            o.MousePresent = false;
            o.DeviceModel = $"Player {n}";
        });
        Devices.Add(t);
        using (t.Engine.MakeCurrent())
        {
            if (n == 0) Localization.Load(Path.Combine(RepoPaths.Assets, "localization.csv"));
            DeviceCallManager.share.screen = DeviceCallManager.ScreenType._16_9;
            Scenes.RegisterAll(t.Engine);
            t.Engine.LoadSceneNow(Scenes.Main);
        }
        return n;
    }

    public void Join(int i)
    {
        using (Devices[i].Engine.MakeCurrent()) GameNetworkControl.share.JoinBattle($"127.0.0.1:{Options.GamePort}");
    }

    public Engine Engine(int i) => Devices[i].Engine;

    /// <summary>Runs <paramref name="f"/> with device <paramref name="i"/>'s engine current.</summary>
    public T On<T>(int i, Func<T> f)
    {
        using (Devices[i].Engine.MakeCurrent()) return f();
    }

    public void On(int i, Action a)
    {
        using (Devices[i].Engine.MakeCurrent()) a();
    }

    public NetworkGameControl Control(int i) => Engine(i).FindComponent<NetworkGameControl>();
    public NetPlayerManager Manager(int i) => Engine(i).FindComponent<NetPlayerManager>();
    public GameNetworkControl Lobby(int i) => On(i, () => GameNetworkControl.share);
    public bool InMatch(int i) => Engine(i).ActiveSceneName == MatchScene.Name;

    /// <summary>Steps every device that is not frozen, once per round, <paramref name="rounds"/> times.</summary>
    public void Step(int rounds = 1)
    {
        for (int r = 0; r < rounds; r++)
        {
            for (int i = 0; i < Devices.Count; i++)
                if (!Frozen.Contains(i)) Devices[i].Engine.Step();
            // loopback is fast, not instant: let what one device sent reach the others' sockets
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps rounds until <paramref name="condition"/> holds; returns the rounds it took.</summary>
    public int StepUntil(Func<bool> condition, int maxRounds = 3000, string what = "the condition")
    {
        var end = clock.Elapsed + WallLimit;
        for (int n = 0; n < maxRounds && clock.Elapsed < end; n++)
        {
            if (condition()) return n;
            Step();
        }
        if (condition()) return maxRounds;
        throw new Xunit.Sdk.XunitException($"{what} did not happen within {maxRounds} frames");
    }

    /// <summary>Steps until every device is in the play scene and the host's match has started.</summary>
    public void StartMatch()
    {
        StepUntil(() => Enumerable.Range(0, Count).All(i => Frozen.Contains(i) || (InMatch(i) && Control(i)?.isGameStart == true)),
            what: "the start of the match");
    }

    /// <summary>Types the digit that device <paramref name="i"/> expects (as its keypad would report it).</summary>
    public void TypeCorrect(int i, int times = 1)
    {
        On(i, () =>
        {
            var c = Control(i);
            for (int k = 0; k < times; k++) c.OnPressed(c.digitsImage[0].index);
        });
    }

    public void TypeWrong(int i, int times = 1)
    {
        On(i, () =>
        {
            var c = Control(i);
            for (int k = 0; k < times; k++) c.OnPressed((c.digitsImage[0].index + 1) % 10);
        });
    }

    /// <summary>The board of player <paramref name="index"/> on device <paramref name="i"/>.</summary>
    public SmallBoard Board(int i, int index) => Control(i).smallBoards.FirstOrDefault(b => b.playerIndex == index);

    /// <summary>The device whose own player has <paramref name="index"/>.</summary>
    public int DeviceOf(int index)
    {
        for (int i = 0; i < Count; i++)
            if (!Frozen.Contains(i) && Manager(i)?.localPlayer?.playerIndex == index) return i;
        return -1;
    }

    /// <summary>A free port never handed out before in this process (tests run side by side).</summary>
    public static int FreeUdpPort() => Zenthrall.Tests.Net.FreePorts.Next();

    public void Dispose()
    {
        for (int i = Devices.Count - 1; i >= 0; i--)
        {
            try { On(i, () => GameNetworkControl.share?.GameDisconnected()); } catch (Exception) { }
        }
        for (int i = Devices.Count - 1; i >= 0; i--) Devices[i].Dispose();
        Localization.Language = "English";
    }
}
