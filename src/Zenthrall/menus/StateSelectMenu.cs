/*
 * Holds the choices for a new game and moves them between the store, the labels and GameState.
 * Each value is a property that loads from the store on first use, forces what it gets into range
 * and saves every change at once. A button handler sets the property, then reads it back for the
 * label, so the label shows the value after limiting. OnClickStartGame copies the values to
 * GameState and only then loads the game scene.
 */
using System.Globalization;
using Zenthrall.Game;
using Zenthrall.Host;
using Zenthrall.Platform;

namespace Zenthrall.Menus;

/// <summary>
/// The setup panel of a single-player game: start digit, and for a challenge also its length and
/// the thinking time per digit. Values are remembered per panel (the training panel's keys carry
/// "T-" in front) and written to <see cref="GameState"/> when the game starts.
/// </summary>
public sealed class StateSelectMenu : Behaviour
{
    public const string GameSceneName = Scenes.Game;
    public const int Unlimited = GameState.Unlimited;
    public const int MinLength = 25, MaxLength = 2000;
    /// <summary>
    /// The step divides both limits, so stepping from 5 reaches 60 exactly: twelve times, and
    /// unlimited as a thirteenth setting.
    /// </summary>
    public const int MinThinking = 5, MaxThinking = 60, ThinkingStep = 5;

    public MenuControl control;
    /// <summary>
    /// Selects the store keys, so it must be set before a value is first read; a value already
    /// loaded is not read again under the other key.
    /// </summary>
    public bool isTrainingMode;
    public Label DigitLabel;
    public Label DigitScaleLabel;
    public Label LengthLabel;
    public Label LengthScaleLabel;
    public Label ThinkingTimeLengthLabel;
    /// <summary>
    /// Neither step size is saved; a new panel starts again from these.
    /// </summary>
    public int digitalScale = 100;
    public int lengthScale = 500;
    /// <summary>
    /// In these three fields 0 means "not loaded yet" and sends the getter to the store.
    /// </summary>
    private int _startDigit;
    private int _gameDigitLength;
    private int _ThinkingTime;

    // ------------------------------------------------------------------ values

    public int StartDigit
    {
        get
        {
            if (_startDigit == 0)
            {
                int v = LoadInt("StartDigit");
                // A stored value out of range falls back to 1 and is not moved to the nearest
                // limit, unlike in the setter.
                _startDigit = v < 1 || v > GameState.LastPlayingDigit ? 1 : v;
            }
            return _startDigit;
        }
        set
        {
            // Steps past either end stop there: 50 - 100 = -50 becomes 1.
            int v = value >= GameState.LastPlayingDigit ? GameState.LastPlayingDigit : value <= 1 ? 1 : value;
            _startDigit = v;
            SaveInt("StartDigit", v);
        }
    }

    public int GameDigitLength
    {
        get
        {
            if (_gameDigitLength == 0)
            {
                int v = LoadInt("GameDigitLength");
                // Stored 0 or 3000 gives Unlimited, 10 gives 25, and 700 stays as it is.
                _gameDigitLength = v == 0 || v > MaxLength ? Unlimited : v < MinLength ? MinLength : v;
            }
            return _gameDigitLength;
        }
        set
        {
            int v;
            // Unlimited is no point on the scale, so leaving it needs its own rule: a lower value
            // enters at 2000, any other at the current step size. From a number, 2000 + 500 goes
            // to Unlimited, while 100 - 500 = -400 stops at 25.
            if (GameDigitLength == Unlimited)
                v = value < Unlimited ? MaxLength : lengthScale;
            else
                // up past the longest is endless; down past the shortest stays the shortest
                v = value > MaxLength ? Unlimited : Math.Max(value, MinLength);
            _gameDigitLength = v;
            SaveInt("GameDigitLength", v);
        }
    }

    public int ThinkingTime
    {
        get
        {
            if (_ThinkingTime == 0)
            {
                int v = LoadInt("ThinkingTime");
                // Values between the steps, such as 7, are kept; only those outside 5 to 60 turn
                // into Unlimited.
                _ThinkingTime = v >= MinThinking && v <= MaxThinking ? v : Unlimited;
            }
            return _ThinkingTime;
        }
        set
        {
            int v;
            // The settings form a ring: 60 + 5 and 5 - 5 both lead to Unlimited, and from there a
            // step up gives 5 and a step down 60.
            if (ThinkingTime == Unlimited)
                v = value >= Unlimited ? MinThinking : MaxThinking;
            else
                v = value > MaxThinking || value < MinThinking ? Unlimited : value;
            _ThinkingTime = v;
            SaveInt("ThinkingTime", v);
        }
    }

    /// <summary>The caption of a step button: what − and + take away and add ("±100").</summary>
    public static string StepText(int step) => "±" + step.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps the two panels' values apart in the store; saving and loading both go through here and
    /// so agree on the name.
    /// </summary>
    private string Key(string text) => isTrainingMode ? "T-" + text : text;

    public void SaveInt(string text, int number)
    {
        Store.SetInt(Key(text), number);
        // Flushed with every change, so a choice is kept even if no game is started.
        Store.Flush();
    }

    public int LoadInt(string text) => Store.GetInt(Key(text));

    // ------------------------------------------------------------------ labels

    protected override void OnEnable()
    {
        UpdateDigitLabel(StartDigit);
        SetText(DigitScaleLabel, StepText(digitalScale));
        // Training has no length or thinking time to show, so those labels are left alone.
        if (isTrainingMode) return;
        UpdateGameDigitLengthLabel(GameDigitLength);
        SetText(LengthScaleLabel, StepText(lengthScale));
        UpdateThinkingTimeLabel(ThinkingTime);
    }

    public void UpdateDigitLabel(int number) =>
        SetText(DigitLabel, GameState.Format("setup_start_digit", number));

    public void UpdateGameDigitLengthLabel(int number)
    {
        SetText(LengthLabel, GameState.Format("setup_length", number == Unlimited ? "∞" : Num(number)));
    }

    public void UpdateThinkingTimeLabel(int number)
    {
        // Unlimited has a text of its own, as the other one needs a number to fill in.
        if (number == Unlimited)
            SetText(ThinkingTimeLengthLabel, Localization.Get("setup_thinking_unlimited"));
        else
            SetText(ThinkingTimeLengthLabel, GameState.Format("setup_thinking", number));
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Label label, string text)
    {
        // Labels are optional: a panel without one simply skips it.
        if (label != null) label.text = text;
    }

    // ------------------------------------------------------------------ buttons

    public void OnClickHomeDigit()
    {
        StartDigit = 1;
        UpdateDigitLabel(StartDigit);
    }

    public void OnClickDigitInc()
    {
        StartDigit = StartDigit + digitalScale;
        // Reads the property again because the setter may have limited the sum.
        UpdateDigitLabel(StartDigit);
    }

    public void OnClickDigitDec()
    {
        StartDigit = StartDigit - digitalScale;
        UpdateDigitLabel(StartDigit);
    }

    public void OnClickDigitChangeScale()
    {
        // Goes round 1, 10, 100, 1000, 10000 and back to 1; any other size also leads to 1. The
        // start digit itself does not change.
        digitalScale = digitalScale switch { 1 => 10, 10 => 100, 100 => 1000, 1000 => 10000, _ => 1 };
        SetText(DigitScaleLabel, StepText(digitalScale));
    }

    public void OnClickHomeDigitLength()
    {
        GameDigitLength = Unlimited;
        UpdateGameDigitLengthLabel(GameDigitLength);
    }

    public void OnClickDigitLengthInc()
    {
        GameDigitLength = GameDigitLength + lengthScale;
        UpdateGameDigitLengthLabel(GameDigitLength);
    }

    public void OnClickDigitLengthDec()
    {
        GameDigitLength = GameDigitLength - lengthScale;
        UpdateGameDigitLengthLabel(GameDigitLength);
    }

    public void OnClickDigitLengthChangeScale()
    {
        // Every size in this round lies between MinLength and MaxLength, which matters because the
        // length setter uses it as the length when stepping up from Unlimited.
        lengthScale = lengthScale switch { 25 => 50, 50 => 100, 100 => 250, 250 => 500, _ => 25 };
        SetText(LengthScaleLabel, StepText(lengthScale));
    }

    public void OnClickThinkingInc()
    {
        ThinkingTime = ThinkingTime + ThinkingStep;
        UpdateThinkingTimeLabel(ThinkingTime);
    }

    public void OnClickThinkingDec()
    {
        ThinkingTime = ThinkingTime - ThinkingStep;
        UpdateThinkingTimeLabel(ThinkingTime);
    }

    public void OnClickStartGame()
    {
        GameState.StartDigit = StartDigit;
        if (isTrainingMode)
        {
            GameState.isTrainingMode = true;
            // Both branches write all the fields, so nothing from an earlier game of the other
            // kind carries over.
            GameState.ThinkingTime = Unlimited;
            GameState.gameDigits = Unlimited;
        }
        else
        {
            GameState.isTrainingMode = false;
            GameState.ThinkingTime = ThinkingTime;
            GameState.gameDigits = GameDigitLength;
        }
        // Comes last, so the settings are in GameState before the game scene is loaded.
        Engine.Current.LoadScene(GameSceneName);
    }

    public void OnClickReturnButton()
    {
        if (control == null) return;
        if (isTrainingMode) control.ReturnFromTrainingMenu();
        else control.ReturnFromChallengeMenu();
    }
}
