namespace Zenthrall.Device;

/// <summary>
/// The studio's other titles: the three promoted on the promotion screen (their taglines are in the text table) and the table of all
/// titles the other-games button draws from (sprite name, store package; this game has a row too).
/// </summary>
public static class PromotionCatalog
{
    /// <summary>Sprite name of this game's own row in <see cref="OtherGames"/>.</summary>
    public const string OwnGameName = "Game00";

    public static readonly PromotedTitle[] Promoted =
    {
        new("Euler's Garden", "Promo0", "PromoIcon0",
            "menu_promote_tagline_0",
            "com.tamblewick.eulergarden"),
        new("Golden Spiral", "Promo1", "PromoIcon1",
            "menu_promote_tagline_1",
            "com.tamblewick.goldenspiral"),
        new("Prime Lights", "Promo2", "PromoIcon2",
            "menu_promote_tagline_2",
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
