using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Match;
using Zenthrall.Platform;

namespace Zenthrall.Tests.NetMatch;

/// <summary>The competition as the match screen sees it, with nothing on the wire: the reports
/// and verdicts are recorded, and the highest count follows this device's reports as the host's
/// would.</summary>
sealed class FakeSession : IMatchSession
{
    public MatchRoster Roster { get; } = new();
    public bool IsServer { get; set; }
    public int HighestDigitCount { get; set; }
    public int NumberOfPlayer { get; set; } = 2;
    public int LocalPlayerIndex { get; set; }
    public readonly List<int> Reports = new();
    public int Stops;
    public readonly List<Verdict> Sent = new();
    public int Disconnects;

    public void ReportDigitCount(int count)
    {
        Reports.Add(count);
        HighestDigitCount = Math.Max(HighestDigitCount, count);
    }

    public void ReportStop() => Stops++;
    public void SendVerdict(int playerIndex, bool win) => Sent.Add(new Verdict(playerIndex, win));
    public void Disconnect() => Disconnects++;
    public int StandingsSent;
    public void SendStandings() => StandingsSent++;
}

/// <summary>A headless match screen with a stand-in competition, opened and past its first frame.</summary>
sealed class MatchFixture : IDisposable
{
    public readonly TestEngine T;
    public readonly FakeSession Session;
    public NetworkGameControl Control { get; }
    public Keypad Keypad => Control.keypad;

    /// <summary>Window sizes of the four screen classes, as a desktop player would have them.</summary>
    public static (int w, int h) WindowOf(DeviceCallManager.ScreenType s) => s switch
    {
        DeviceCallManager.ScreenType._4_3 => (600, 800),
        DeviceCallManager.ScreenType._15_10 => (600, 900),
        DeviceCallManager.ScreenType._16_10 => (600, 960),
        _ => (720, 1280),
    };

    public MatchFixture(bool host = false, int players = 2, int ownIndex = 0, int language = 0,
        DeviceCallManager.ScreenType screen = DeviceCallManager.ScreenType._16_9, bool start = true, bool mainScene = false)
    {
        var (w, h) = WindowOf(screen);
        T = new TestEngine(w, h, configure: o => o.MousePresent = false);
        Localization.Load(Path.Combine(RepoPaths.Assets, "localization.csv"));
        DeviceCallManager.share.screen = screen;
        DeviceCallManager.share.SelectLanguage(language);
        Session = new FakeSession { IsServer = host, NumberOfPlayer = players, LocalPlayerIndex = ownIndex };
        if (mainScene) T.Engine.RegisterScene(Scenes.Main, () => new GameObject("Main Menu"));
        T.Open(MatchScene.Name, MatchScene.Build);
        Control = T.Engine.FindComponent<NetworkGameControl>();
        Control.session = Session;
        T.Frames(1);
        if (start) Control.StartGame();
    }

    public string Message => Control.GameMessageLabel.text;
    public int Head => Control.digitsImage[0].index;

    /// <summary>Types the expected digit: one frame down, one frame up.</summary>
    public void TypeCorrect(int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            T.Backend.Tap(KeyCode.Alpha0 + Head);
            T.Frames(2);
        }
    }

    /// <summary>Types <paramref name="times"/> correct digits without stepping frames between them
    /// (the strip's motion is not under test).</summary>
    public void ScoreDigits(int times)
    {
        for (int i = 0; i < times; i++) Control.OnPressed(Head);
    }

    public int WrongDigit => (Head + 1) % 10;

    public void TypeWrong()
    {
        T.Backend.Tap(KeyCode.Alpha0 + WrongDigit);
        T.Frames(2);
    }

    /// <summary>Steps frames until the condition holds; returns the frames it took.</summary>
    public int FramesUntil(Func<bool> condition, int limit = 2000) => T.FramesUntil(condition, limit);

    /// <summary>The messages of the next <paramref name="frames"/> frames, with the frame each appeared.</summary>
    public List<(int frame, string text)> MessagesOver(int frames)
    {
        var seen = new List<(int, string)> { (0, Message) };
        string last = Message;
        for (int f = 1; f <= frames; f++)
        {
            T.Frames(1);
            if (Message != last) seen.Add((f, last = Message));
        }
        return seen;
    }

    public void Dispose()
    {
        T.Dispose();
        Localization.Language = "English";
    }
}
