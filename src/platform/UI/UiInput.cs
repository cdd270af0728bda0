using System.Numerics;

namespace Zenthrall.Platform;

/// <summary>The pointer's buttons of one engine: the one pressed and the one under the pointer.</summary>
internal sealed class UiPointer
{
    internal Button pressedButton;
    internal Button hovered;

    /// <summary>Forgets pointer state (scene change).</summary>
    public void Reset() { pressedButton = null; hovered = null; }
}

/// <summary>Routes the pointer to the topmost button under it.</summary>
internal static class UiInput
{
    /// <summary>Delivers the frame's pointer edges in order, each at the place it happened, so
    /// that a click shorter than a frame presses, releases and clicks like a slow one.</summary>
    public static void Dispatch(Engine e)
    {
        var input = e.Input;
        var edges = input.pointerEvents;
        if (!input.MouseMoved && edges.Count == 0) return;
        var state = e.Pointer;
        var root = e.Singletons.Get<UIRoot>();
        if (root == null) return;

        for (int i = 0; i < edges.Count; i++)
        {
            var edge = edges[i];
            var hit = HitTest(e, root.ScreenToUi(edge.Position));
            Hover(state, hit);
            if (edge.Down) Press(state, hit);
            else Release(state, hit);
        }
        // Where the pointer rests at the end of the frame decides the hover.
        if (edges.Count == 0 || edges[^1].Position != input.MousePosition)
            Hover(state, HitTest(e, root.ScreenToUi(input.MousePosition)));
    }

    private static void Hover(UiPointer state, Button hit)
    {
        if (hit == state.hovered) return;
        if (state.hovered != null) state.hovered.isHovered = false;
        state.hovered = hit;
        if (hit != null) hit.isHovered = true;
    }

    private static void Press(UiPointer state, Button hit)
    {
        if (hit == null) return;
        state.pressedButton = hit;
        hit.isPressed = true;
        hit.FirePress();
    }

    private static void Release(UiPointer state, Button hit)
    {
        if (state.pressedButton == null) return;
        var b = state.pressedButton;
        state.pressedButton = null;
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
}
