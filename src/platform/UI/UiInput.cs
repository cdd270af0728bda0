using System.Numerics;

namespace Zenthrall.Platform;

/// <summary>Routes the pointer to the topmost button under it.</summary>
internal static class UiInput
{
    internal static Button pressedButton;
    private static Button hovered;

    /// <summary>Delivers the frame's pointer edges in order, each at the place it happened, so
    /// that a click shorter than a frame presses, releases and clicks like a slow one.</summary>
    public static void Dispatch(Engine e)
    {
        var input = e.Input;
        var edges = input.pointerEvents;
        if (!input.MouseMoved && edges.Count == 0) return;
        var root = UIRoot.Current;
        if (root == null) return;

        for (int i = 0; i < edges.Count; i++)
        {
            var edge = edges[i];
            var hit = HitTest(e, root.ScreenToUi(edge.Position));
            Hover(hit);
            if (edge.Down) Press(hit);
            else Release(hit);
        }
        // Where the pointer rests at the end of the frame decides the hover.
        if (edges.Count == 0 || edges[^1].Position != input.MousePosition)
            Hover(HitTest(e, root.ScreenToUi(input.MousePosition)));
    }

    private static void Hover(Button hit)
    {
        if (hit == hovered) return;
        if (hovered != null) hovered.isHovered = false;
        hovered = hit;
        if (hit != null) hit.isHovered = true;
    }

    private static void Press(Button hit)
    {
        if (hit == null) return;
        pressedButton = hit;
        hit.isPressed = true;
        hit.FirePress();
    }

    private static void Release(Button hit)
    {
        if (pressedButton == null) return;
        var b = pressedButton;
        pressedButton = null;
        b.isPressed = false;
        if (b.IsDestroyed) return;
        b.FireRelease();
        if (hit == b) b.FireClick();
    }

    /// <summary>The last-drawn active button whose area holds the UI point.</summary>
    public static Button HitTest(Engine e, Vector2 ui)
    {
        Button found = null;
        var roots = e.Roots;
        for (int i = 0; i < roots.Count; i++)
            Visit(roots[i], Vector3.Zero, Vector3.One, ui, ref found);
        return found;
    }

    private static void Visit(GameObject go, Vector3 parentPos, Vector3 parentScale, Vector2 ui, ref Button found)
    {
        if (!go.ActiveInHierarchy) return;
        var pos = parentPos + go.LocalPosition * parentScale;
        var scale = parentScale * go.LocalScale;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button b)
            {
                float hw = b.HitWidth * 0.5f * MathF.Abs(scale.X), hh = b.HitHeight * 0.5f * MathF.Abs(scale.Y);
                if (hw > 0 && hh > 0 && MathF.Abs(ui.X - pos.X) <= hw && MathF.Abs(ui.Y - pos.Y) <= hh) found = b;
            }
        }
        var ch = go.Children;
        for (int i = 0; i < ch.Count; i++) Visit(ch[i], pos, scale, ui, ref found);
    }

    /// <summary>Forgets pointer state (scene change).</summary>
    public static void Reset() { pressedButton = null; hovered = null; }
}
