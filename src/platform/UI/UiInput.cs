/*
 * Turns one frame's pointer input into hover, press, release and click calls on buttons. Dispatch
 * converts the mouse position to UI space through the UIRoot, asks HitTest for the button there,
 * and compares it with the two buttons kept in the engine's UiPointer. HitTest walks the object
 * tree in drawing order through Visit, so the last match is the topmost one.
 */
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
    public static void Dispatch(Engine e)
    {
        var input = e.Input;
        if (!input.MouseMoved && !input.MouseDown && !input.MouseUp) return;
        var state = e.Pointer;
        // Refs, not copies: the assignments below write straight into the UiPointer and so last
        // until the next frame.
        ref var hovered = ref state.hovered;
        ref var pressedButton = ref state.pressedButton;
        var root = e.Singletons.Get<UIRoot>();
        if (root == null) return;
        var ui = root.ScreenToUi(input.MousePosition);
        var hit = HitTest(e, ui);

        if (hit != hovered)
        {
            if (hovered != null) hovered.isHovered = false;
            hovered = hit;
            if (hit != null) hit.isHovered = true;
        }
        if (input.MouseDown && hit != null)
        {
            pressedButton = hit;
            hit.isPressed = true;
            hit.FirePress();
        }
        if (input.MouseUp && pressedButton != null)
        {
            var b = pressedButton;
            // Cleared before the handlers run, so they find no press still pending.
            pressedButton = null;
            b.isPressed = false;
            if (!b.IsDestroyed)
            {
                b.FireRelease();
                // A click needs press and release on the same button; dragging off before letting
                // go gives only the release.
                if (hit == b) b.FireClick();
            }
        }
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
        // The offset is scaled by the parents' scale alone; the object's own scale affects its
        // size and its children.
        var pos = parentPos + go.LocalPosition * parentScale;
        var scale = parentScale * go.LocalScale;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button b)
            {
                // Abs keeps a mirrored object hittable: HitWidth 100 at scale -2 gives a half
                // width of 100.
                float hw = b.HitWidth * 0.5f * MathF.Abs(scale.X), hh = b.HitHeight * 0.5f * MathF.Abs(scale.Y);
                if (hw > 0 && hh > 0 && MathF.Abs(ui.X - pos.X) <= hw && MathF.Abs(ui.Y - pos.Y) <= hh) found = b;
            }
        }
        var ch = go.Children;
        for (int i = 0; i < ch.Count; i++) Visit(ch[i], pos, scale, ui, ref found);
    }
}
