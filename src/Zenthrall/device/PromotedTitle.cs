namespace Zenthrall;

/// <summary>One title of the promotion screen: its picture, the icon it gives the promote
/// button, its tagline in the three interface languages and its store package.</summary>
public sealed record PromotedTitle(
    string Name,
    string Image,
    string ButtonIcon,
    string TaglineEnglish,
    string TaglineTraditional,
    string TaglineSimplified,
    string Package)
{
    /// <summary>The tagline for a language index (any index but 1 and 2 is English).</summary>
    public string Tagline(int language) => language switch
    {
        1 => TaglineTraditional,
        2 => TaglineSimplified,
        _ => TaglineEnglish,
    };
}
