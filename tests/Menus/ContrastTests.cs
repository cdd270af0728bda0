/*
 * Measures the contrast of the palette's text colours against the grounds they are paired with,
 * and fails for a pair below 4.5:1. Each row of Pairs goes through Over, which flattens a
 * see-through ink onto its ground, then through Contrast, which compares the two luminances. A
 * separate test checks the formula itself on pairs with known ratios, so a failing row points at
 * the colours and not at the arithmetic.
 */
using Zenthrall.Game;
using Zenthrall.Menus;
using Zenthrall.Platform;
using static Zenthrall.Menus.MenuStyle;

namespace Zenthrall.Tests.Menus;

/// <summary>Every text colour of the palette against every ground it is drawn on: at least
/// 4.5:1, the contrast asked of body text.</summary>
public class ContrastTests
{
    /// <summary>
    /// Each row holds a name for the failure message, then the ink, then the ground. The order
    /// matters, because Over uses the ink's alpha and takes the ground as opaque. A text colour put
    /// on a new ground is checked only once it has a row here.
    /// </summary>
    public static readonly TheoryData<string, Color, Color> Pairs = new()
    {
        // menus: ink and muted texts on the ground, the surfaces and every button colour
        { "ink on the ground", Ink, Background },
        { "ink on a surface", Ink, Surface },
        { "ink on a raised surface", Ink, SurfaceRaised },
        { "ink on an accent button", Ink, Accent },
        { "ink on a soft accent button", Ink, AccentSoft },
        { "ink on a training button", Ink, Training },
        { "ink on a danger button", Ink, Danger },
        { "muted hint on the ground", Muted, Background },
        { "muted caption on a surface", Muted, Surface },
        { "muted caption on a raised surface", Muted, SurfaceRaised },
        { "gold on the ground", Gold, Background },
        { "gold on a surface", Gold, Surface },
        { "the ground on a gold badge", Background, Gold },
        { "the main screen's ribbon of digits", MainScene.FooterDigits, Background },
        { "behind, on a board", DangerText, SurfaceRaised },
        { "behind, on the ground", DangerText, Background },
        { "leading, on a board", GoodText, SurfaceRaised },
        { "leading, on the ground", GoodText, Background },
        // the game screen
        { "digits on the band", DigitInk, PlayBand },
        { "typed digits on the band", DigitInk.WithAlpha(NumberLabel.PastAlpha), PlayBand },
        { "a key's digit on its face", KeyAccent, KeyFace },
        { "soft texts on the game's ground", PlaySoft, PlayBackground },
        { "texts on the game's ground", PlayInk, PlayBackground },
        { "the best record", RecordGold, PlayBackground },
        { "the message line", MessageGold, PlayBackground },
        { "the thinking countdown", CountdownWarm, PlayBackground },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Every_text_stands_at_least_four_and_a_half_to_one(string text, Color ink, Color ground)
    {
        // The ink is blended first because Luminance ignores alpha: faded digits would otherwise
        // be measured at full strength and pass too easily.
        double ratio = Contrast(Over(ink, ground), ground);
        Assert.True(ratio >= 4.5, $"{text}: {ratio:F2}:1");
    }

    [Fact]
    public void The_ratio_is_the_usual_one()
    {
        // White on black is (1 + 0.05) / (0 + 0.05) = 21, the largest ratio there is; a colour on
        // itself gives 1, the smallest.
        Assert.Equal(21, Contrast(Color.White, Color.Black), 2);
        Assert.Equal(1, Contrast(Ink, Ink), 3);
    }

    /// <summary>A colour with alpha drawn over an opaque ground.</summary>
    static Color Over(Color c, Color ground) =>
        new(c.r * c.a + ground.r * (1 - c.a), c.g * c.a + ground.g * (1 - c.a), c.b * c.a + ground.b * (1 - c.a), 1);

    /// <summary>
    /// The lighter colour goes on top, so the order of the arguments does not matter and the result
    /// is at least 1.
    /// </summary>
    static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    static double Luminance(Color c)
    {
        // Turns a stored channel from 0 to 1 into linear light before weighting: 0.5 becomes about
        // 0.214. The three weights add up to 1, so white has luminance 1.
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.r) + 0.7152 * Channel(c.g) + 0.0722 * Channel(c.b);
    }
}
