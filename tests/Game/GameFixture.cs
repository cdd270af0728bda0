using Zenthrall.Device;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Game;

/// <summary>A headless game screen with chosen settings, opened and past its first frame.</summary>
sealed class GameFixture : IDisposable
{
    public readonly TestEngine T;
    public GameControl Control { get; private set; }
    public Keypad Keypad => Control.keypad;
    public HeadlessBackend Backend => T.Backend;
    public IKeyValueStore Store => T.Store;

    /// <summary>The digit text of the game (decimal place p at position p − 1).</summary>
    public static string Pi => pi ??= File.ReadAllText(Path.Combine(RepoPaths.Assets, "pi.txt"));
    static string pi;

    /// <param name="mainScene">Also register an empty "MainScene" for the exit to go to.</param>
    public GameFixture(int start = 1, int length = GameState.Unlimited, int thinking = GameState.Unlimited, bool training = false,
        int language = 0, DeviceCallManager.ScreenType screen = DeviceCallManager.ScreenType._16_9,
        int width = 720, int height = 1280, bool mainScene = false, IKeyValueStore store = null, Action<TestEngine> before = null)
    {
        // No mouse: the window watch of the device manager leaves the chosen window shape alone.
        T = new TestEngine(width, height, store, o => o.MousePresent = false);
        GameState.StartDigit = start;
        GameState.gameDigits = training ? GameState.Unlimited : length;
        GameState.ThinkingTime = training ? GameState.Unlimited : thinking;
        GameState.isTrainingMode = training;
        // The device manager restores the stored language when it is made: make it first.
        Localization.Load(Path.Combine(RepoPaths.Assets, "localization.csv"));
        DeviceCallManager.share.screen = screen;
        DeviceCallManager.share.SelectLanguage(language);
        before?.Invoke(T);
        if (mainScene) T.Engine.RegisterScene("MainScene", () => new GameObject("Main Menu"));
        T.Open(GameScene.Name, GameScene.Build);
        Control = Find<GameControl>();
        T.Frames(1);
    }

    public C Find<C>() where C : class => T.Engine.FindComponent<C>();

    public Label Label(string name) => GameObject.FindByName(name)?.GetComponent<Label>();

    public string Message => Control.GameoverMessageLabel.text;
    public string Caption => Keypad.CurrentDigit.text;
    public int Head => Control.digitsImage[0].index;

    /// <summary>Key of the digit on the main row, down this frame and up the next.</summary>
    public void Tap(int digit) => Backend.Tap(KeyCode.Alpha0 + digit);

    /// <summary>Types the expected digit: one frame down, one frame up.</summary>
    public void TypeCorrect(int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            Tap(Head);
            T.Frames(2);
        }
    }

    /// <summary>A key that is not the expected digit.</summary>
    public int WrongDigit => (Head + 1) % 10;

    public void TypeWrong()
    {
        Tap(WrongDigit);
        T.Frames(2);
    }

    /// <summary>Steps frames until the condition holds; returns the frames it took.</summary>
    public int FramesUntil(Func<bool> condition, int limit = 2000) => T.FramesUntil(condition, limit);

    public void Dispose() => T.Dispose();
}
