/*
 * Gives sprite images compile-time string constants whose values equal their identifiers, so a
 * misspelt reference fails to build instead of asking for an image that does not exist. It holds
 * no state, and the compiler copies the values into the code that uses them.
 */
namespace Zenthrall.Host;

/// <summary>The names of the sprite images the screens draw (a name is the file's in
/// <c>assets/sprites</c> without ".png"). The promotion pictures are named by their catalogue.</summary>
public static class Sprites
{
    // surfaces
    public const string Button = "Button";
    /// <summary>
    /// The string, not the identifier, has to match the image: "ButtonOutline" stands for
    /// ButtonOutline.png, capitals included where file names are case-sensitive, as is usual on
    /// Linux.
    /// </summary>
    public const string ButtonOutline = "ButtonOutline";
    public const string Circle = "Circle";
    public const string Panel = "Panel";
    public const string Key = "Key";
    public const string AppIcon = "AppIcon";

    // play screens
    public const string Life = "Life";
    public const string LifeEmpty = "LifeEmpty";
    public const string Switch = "Switch";
    public const string SoundOn = "SoundOn";
    public const string SoundOff = "SoundOff";

    // icons
    public const string Back = "Back";
    public const string Book = "Book";
    public const string Controller = "Controller";
    public const string Dumbbell = "Dumbbell";
    public const string Exit = "Exit";
    public const string Gear = "Gear";
    public const string Globe = "Globe";
    public const string Grid = "Grid";
    public const string Home = "Home";
    public const string Info = "Info";
    public const string Minus = "Minus";
    public const string Person = "Person";
    public const string Play = "Play";
    public const string Plus = "Plus";
    public const string Search = "Search";
    public const string Share = "Share";
    public const string Shield = "Shield";
    public const string Star = "Star";
    public const string Target = "Target";
    public const string Trophy = "Trophy";
    public const string Users = "Users";
    public const string Warning = "Warning";
    public const string Wifi = "Wifi";
    public const string WifiOff = "WifiOff";
    /// <summary>
    /// The compiler does not check that the image exists, so a constant added here builds even
    /// without its file.
    /// </summary>
    public const string Eye = "Eye";
}
