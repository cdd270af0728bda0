namespace Zenthrall;

/// <summary>Build settings of the invitation: the shared links and the product titles it names.</summary>
public static class PromotionSettings
{
    /// <summary>Invitation link for every system language except simplified Chinese.</summary>
    public const string ShareLinkA = "https://velloran.games/zenthrall";
    /// <summary>Invitation link for simplified-Chinese systems.</summary>
    public const string ShareLinkB = "https://velloran.games/zenthrall/zh-hans";

    public const string ProductTitle = "Zenthrall";
    public const string ProductTitleTraditional = "Zenthrall 背圓周率";
    public const string ProductTitleSimplified = "Zenthrall 背圆周率";
}
