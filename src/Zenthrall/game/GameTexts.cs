using Zenthrall.Platform;

namespace Zenthrall.Game;

/// <summary>The texts of the single-player screen and its endings, from the text table.</summary>
public static class GameTexts
{
    private static readonly TextFormat Spent = new("game_spent");
    private static readonly TextFormat MemorizedOver = new("game_memorized_over");
    private static readonly TextFormat MemorizedOverOne = new("game_memorized_over_one");
    private static readonly TextFormat BestDigitsText = new("game_best_digits");

    public static string TrainingMode => Localization.Get("game_training_mode");
    public static string WrongDigit => Localization.Get("game_wrong_digit");
    public static string Completed => Localization.Get("game_completed");
    public static string GameOver => Localization.Get("game_over");
    public static string TimeUp => Localization.Get("game_time_up");
    /// <summary>The unit after the thinking countdown's seconds ("4.2s").</summary>
    public static string SecondsUnit => Localization.Get("game_seconds_unit");

    // the end of the game: buttons, results card and the leave question
    public static string MainMenu => Localization.Get("game_main_menu");
    public static string Retry => Localization.Get("game_retry");
    public static string DigitsRow => Localization.Get("game_row_digits");
    public static string TimeRow => Localization.Get("game_row_time");
    public static string MistakesRow => Localization.Get("game_row_mistakes");
    public static string BestRow => Localization.Get("game_row_best");
    public static string NewBest => Localization.Get("game_new_best");
    public static string LeaveQuestion => Localization.Get("game_leave_question");
    /// <summary>The leave question's note: the clock stands still meanwhile; training has none, and
    /// leaving simply ends it.</summary>
    public static string LeaveNote => Localization.Get(GameState.isTrainingMode ? "game_leave_note_training" : "game_leave_note");
    public static string Stay => Localization.Get("game_leave_stay");
    public static string Leave => Localization.Get("game_leave_leave");

    /// <summary>"You spent 1m 05s".</summary>
    public static string SpentText(int seconds) => Spent.Format(seconds / 60, seconds % 60);

    /// <summary>The count of a game that ended by its lives ("You have memorized 12 digits of π").</summary>
    public static string MemorizedAtGameOver(int count) => (count == 1 ? MemorizedOverOne : MemorizedOver).Format(count);

    /// <summary>A best record of an endless game ("42 digits").</summary>
    public static string BestDigits(int count) => BestDigitsText.Format(count);
}
