using Zenthrall.Platform;
using Zenthrall.Progress;

namespace Zenthrall.Game;

/// <summary>
/// Settings of the next game, the interface language index, the texts that describe a game,
/// the best records, and the stored on/off flags of the player. The settings and the language
/// belong to the current engine (<see cref="GameContext"/>, <see cref="Engine.Texts"/>); this class
/// reads and writes them.
/// </summary>
public static class GameState
{
    public static int LastDigit { get => GameContext.Current.LastDigit; set => GameContext.Current.LastDigit = value; }
    public static int LastPlayingDigit { get => GameContext.Current.LastPlayingDigit; set => GameContext.Current.LastPlayingDigit = value; }
    public static int StartDigit { get => GameContext.Current.StartDigit; set => GameContext.Current.StartDigit = value; }
    public static int ThinkingTime { get => GameContext.Current.ThinkingTime; set => GameContext.Current.ThinkingTime = value; }
    public static int gameDigits { get => GameContext.Current.gameDigits; set => GameContext.Current.gameDigits = value; }
    public static bool isTrainingMode { get => GameContext.Current.isTrainingMode; set => GameContext.Current.isTrainingMode = value; }

    /// <summary>The index of the current language in the language table (0 when the current
    /// language has no row); setting it shows that language (not stored: the device manager stores).</summary>
    public static int language
    {
        get => Localization.Current.Index;
        set => Localization.Language = Localization.LanguageTable[value].Column;
    }

    /// <summary>The marker for "no limit" of a length or a thinking time.</summary>
    public const int Unlimited = 5000;

    /// <summary>Back to the values a new run starts with (tests): the current engine's settings,
    /// and its language back to the first of the table.</summary>
    public static void ResetStatics()
    {
        var c = GameContext.Current;
        c.LastDigit = 1_000_000;
        c.LastPlayingDigit = c.LastDigit - 100;
        c.StartDigit = 0;
        c.ThinkingTime = 0;
        c.gameDigits = 0;
        c.isTrainingMode = false;
        language = 0;
    }

    public static bool IsSoundOn
    {
        get => LoadValue("SoundOn") == 0;
        set => SaveValue("SoundOn", value ? 0 : 1, true);
    }

    public static bool IsComputerKeyboardLayout
    {
        get => LoadValue("ComputerKeyboard") == 0;
        set => SaveValue("ComputerKeyboard", value ? 0 : 1, true);
    }

    public static bool UseShowFullscreenAd
    {
        get => LoadValue("UseShowFullscreenAd") == 1;
        set => SaveValue("UseShowFullscreenAd", value ? 1 : 0, true);
    }

    /// <summary>The record key of the current settings.</summary>
    public static string filename() => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "BestTime-{0}-{1}", StartDigit, gameDigits);

    /// <summary>Offers a result: seconds of a completed fixed-length challenge, or the count of
    /// correct digits of an endless one.</summary>
    public static void SaveRecord(int number)
    {
        var key = filename();
        // a time under a second is kept as one second: 0 stands for no record
        if (gameDigits != Unlimited) number = Math.Max(1, number);
        Func<int, bool> beats = gameDigits == Unlimited
            ? stored => stored < number
            : stored => stored == 0 || stored > number;
        if (!beats(LoadValue(key))) return;
        // Compared again with what is stored when it is written: another copy of the game on the
        // same data folder may have stored a better record since this one read it.
        Store.SetIntWhen(key, number, beats);
        Store.Flush();
    }

    public static string BestRecord()
    {
        int v = LoadValue(filename());
        if (v <= 0) return "";
        if (gameDigits == Unlimited)
            return Format("game_best_count", v);
        return Format("game_best_time", v / 60, v % 60);
    }

    public static string StartState()
    {
        if (gameDigits == Unlimited)
            return Format("game_start_at", StartDigit);
        return Format("game_start_at_length", StartDigit, gameDigits);
    }

    public static void SaveValue(string valueName, int number, bool isImmediatelyWrite)
    {
        Store.SetInt(valueName, number);
        if (isImmediatelyWrite) Store.Flush();
    }

    public static int LoadValue(string valueName) => Store.GetInt(valueName);

    /// <summary>The text of <paramref name="key"/> in the current language with its places filled
    /// (numbers written the same way in every language).</summary>
    public static string Format(string key, params object[] values) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get(key), values);

    /// <summary>The text for the current language (any index but 1 and 2 is English). Texts of the
    /// game belong in the text table; this remains for the damaged-installation screen, which shows
    /// when that table cannot be read.</summary>
    public static string Pick(string english, string traditional, string simplified) => language switch
    {
        1 => traditional,
        2 => simplified,
        _ => english,
    };
}
