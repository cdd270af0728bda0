using System.Numerics;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Menus;

/// <summary>
/// Moves an anchored interface element away from a screen cut-out. Once the screen is known to
/// need the shift, every element with this component takes its own pixel offset when it starts.
/// </summary>
public sealed class UIShift : Behaviour
{
    /// <summary>The screen needs the shift; once set it stays set for the run (of the current engine).</summary>
    public static bool isShift
    {
        get => GameContext.Current.uiShift;
        set => GameContext.Current.uiShift = value;
    }

    /// <summary>The pixel offset this element takes when the shift is needed.</summary>
    public Vector2 shift;

    /// <summary>Marks the screen for shifting when its safe area is offset vertically (or when asked to).</summary>
    public static void Detect(bool presetShift)
    {
        if (presetShift || HasSafeAreaOffset()) isShift = true;
    }

    /// <summary>Whether the safe area of the screen starts above its bottom edge.</summary>
    public static bool HasSafeAreaOffset() => Platform.Screen.safeArea.y != 0;

    /// <summary>Forgets the flag (a new run in tests).</summary>
    internal static void ResetForTests() => isShift = false;

    protected override void Start()
    {
        if (!isShift) return;
        var anchor = GetComponent<UIAnchor>();
        if (anchor == null) return;
        anchor.pixelOffset = shift;
        anchor.Apply();
    }
}
