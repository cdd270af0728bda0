using System.Globalization;

namespace Zenthrall;

/// <summary>The texts of the single-player screen and its endings in the current language.</summary>
public static class GameTexts
{
    public static string TrainingMode => GameState.Pick("Training Mode", "訓練模式", "训练模式");
    public static string WrongDigit => GameState.Pick("Wrong Digit", "按錯了", "按错了");
    public static string Completed => GameState.Pick("Game Completed", "完成遊戲", "完成游戏");
    public static string GameOver => GameState.Pick("Game Over", "遊戲結束", "游戏结束");
    public static string TimeUp => GameState.Pick("Time Up", "超時了", "超时了");

    /// <summary>"You spent 1m 05s".</summary>
    public static string SpentText(int seconds) => string.Format(CultureInfo.InvariantCulture,
        GameState.Pick("You spent {0}m {1:00}s", "你用了 {0}分 {1:00}秒", "你用了 {0}分 {1:00}秒"), seconds / 60, seconds % 60);

    /// <summary>The count of a game that ended by its lives ("You have memorized 12 digits of π").</summary>
    public static string MemorizedAtGameOver(int count) => string.Format(CultureInfo.InvariantCulture,
        count == 1 && GameState.language is not (1 or 2)
            ? "You have memorized {0} digit of π"
            : GameState.Pick("You have memorized {0} digits of π", "你記著了 {0} 個圓周小數位", "你记着了 {0} 个圆周小数位"), count);
}
