using Zenthrall.Platform;

namespace Zenthrall.Device;

/// <summary>One title of the promotion screen: its picture, the icon it gives the promote
/// button, the text-table key of its tagline and its store package.</summary>
public sealed record PromotedTitle(
    string Name,
    string Image,
    string ButtonIcon,
    string TaglineKey,
    string Package)
{
    /// <summary>The tagline in the language of an index (an index outside the language table reads as English).</summary>
    public string Tagline(int language) => Localization.GetIn(TaglineKey, Localization.LanguageTable[language]);

    public string TaglineEnglish => Tagline(0);
}
