namespace Zenthrall;

/// <summary>
/// The studio's other titles: the three promoted on the promotion screen and the table of all
/// titles the other-games button draws from (sprite name, store package; this game has a row too).
/// </summary>
public static class PromotionCatalog
{
    /// <summary>Sprite name of this game's own row in <see cref="OtherGames"/>.</summary>
    public const string OwnGameName = "Game00";

    public static readonly PromotedTitle[] Promoted =
    {
        new("Euler's Garden", "Promo0", "PromoIcon0",
            "Grow e from a single seed in a calm puzzle of compound growth.",
            "由一顆種子培育出 e：一款關於複利增長的寧靜解謎遊戲。",
            "由一颗种子培育出 e：一款关于复利增长的宁静解谜游戏。",
            "com.tamblewick.eulergarden"),
        new("Golden Spiral", "Promo1", "PromoIcon1",
            "Trace the golden ratio through sunflower seeds and seashells.",
            "在向日葵籽與貝殼之間，追尋黃金比例的螺旋。",
            "在向日葵籽与贝壳之间，追寻黄金比例的螺旋。",
            "com.tamblewick.goldenspiral"),
        new("Prime Lights", "Promo2", "PromoIcon2",
            "Light up every prime on the grid before the sieve catches you.",
            "趕在篩法追上你之前，點亮格子上的每一個質數。",
            "赶在筛法追上你之前，点亮格子上的每一个质数。",
            "com.tamblewick.primelights"),
    };

    /// <summary>A new copy of the other-games table: 14 rows of (sprite name, store package).</summary>
    public static string[,] OtherGames() => new[,]
    {
        { OwnGameName, "com.tamblewick.pi" },
        { "Game01", "com.tamblewick.starfall" },
        { "Game02", "com.tamblewick.heartline" },
        { "Game03", "com.tamblewick.trigon" },
        { "Game04", "com.tamblewick.orbits" },
        { "Game05", "com.tamblewick.facets" },
        { "Game06", "com.tamblewick.hexbolt" },
        { "Game07", "com.tamblewick.moonphase" },
        { "Game08", "com.tamblewick.voltage" },
        { "Game09", "com.tamblewick.tidewave" },
        { "Game10", "com.tamblewick.dicetower" },
        { "Game11", "com.tamblewick.lemniscate" },
        { "Game12", "com.tamblewick.pitchperfect" },
        { "Game13", "com.tamblewick.raindrop" },
    };
}
