using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>
/// Settings of the next game, the interface language index, the texts that describe a game,
/// the best records, and the stored on/off flags of the player.
/// </summary>
public static class GameState
{
    public static int LastDigit = 1_000_000;
    public static int LastPlayingDigit = LastDigit - 100;
    public static int StartDigit = 0;
    public static int ThinkingTime = 0;
    public static int gameDigits = 0;
    public static bool isTrainingMode = false;
    public static int language = 0;

    /// <summary>The marker for "no limit" of a length or a thinking time.</summary>
    public const int Unlimited = 5000;

    /// <summary>Back to the values a new run starts with (tests).</summary>
    public static void ResetStatics()
    {
        LastDigit = 1_000_000;
        LastPlayingDigit = LastDigit - 100;
        StartDigit = 0;
        ThinkingTime = 0;
        gameDigits = 0;
        isTrainingMode = false;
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
            return string.Format(Pick("Best {0} digits", "最多 {0} 個小數位", "最多 {0} 个小数位"), v);
        return string.Format(Pick("Best {0}m {1:00}s", "最快時間 {0}分 {1:00}秒", "最快时间 {0}分 {1:00}秒"), v / 60, v % 60);
    }

    public static string StartState()
    {
        if (gameDigits == Unlimited)
            return string.Format(Pick("Start at digit {0}", "由第 {0} 個小數位開始", "由第 {0} 个小数位开始"), StartDigit);
        return string.Format(Pick("Start at digit {0}, memorize {1} digits",
            "由第 {0} 個小數位開始，背出 {1} 個小數位", "由第 {0} 个小数位开始，背出 {1} 个小数位"), StartDigit, gameDigits);
    }

    public static void SaveValue(string valueName, int number, bool isImmediatelyWrite)
    {
        Store.SetInt(valueName, number);
        if (isImmediatelyWrite) Store.Flush();
    }

    public static int LoadValue(string valueName) => Store.GetInt(valueName);

    /// <summary>The text for the current language (any index but 1 and 2 is English).</summary>
    public static string Pick(string english, string traditional, string simplified) => language switch
    {
        1 => traditional,
        2 => simplified,
        _ => english,
    };
}
