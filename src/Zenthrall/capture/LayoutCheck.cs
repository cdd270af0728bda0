using System.Numerics;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Capture;

/// <summary>
/// Looks over the screen shown for the two faults a window shape can cause: two elements on top
/// of each other, and an element cut by the window's edge. The elements are the buttons (a button's
/// own captions go with it) and the texts; what a pop-up's shade covers is left out, and so are the
/// digits of the strip at the window's edges (they slide in and out by design). A button inside
/// another (a found room's Watch button) lies on the outer one by design: only the outer one's own
/// texts are checked against it. Text sizes are
/// estimated from the characters (about half an em for a Latin letter, a whole em for a Chinese
/// one), so a text is taken for at most the room its label allows. They are the sizes the window
/// draws: the player's text size enlarges the small texts, and no text at rest is drawn smaller
/// than the engine's smallest text pixels (on a small window a text takes more units than its size).
/// </summary>
public static class LayoutCheck
{
    /// <summary>One element: its box in UI units, a name for the report, the button it belongs to,
    /// the button that button lies in (null: none), and the scale it is drawn at.</summary>
    public readonly record struct Box(string Name, float X0, float Y0, float X1, float Y1, object Owner, bool MayLeave, object Container = null, float Scale = 1)
    {
        /// <summary>For a text: how tall the window draws its letters, pixels (0: not a text).</summary>
        public float Pixels { get; init; }
        /// <summary>For a text: its parent's name and its own, to tell the many "Caption"s apart.</summary>
        public string Path { get; init; }

        /// <summary>Overlapping by more than <paramref name="slack"/>; elements drawn enlarged (boards
        /// grown to fill a screen) have the slack enlarged with them: a design that fits at its own
        /// size fits enlarged.</summary>
        public bool Overlaps(Box o, float slack)
        {
            slack *= Math.Max(1f, Math.Min(Scale, o.Scale));
            return X0 + slack < o.X1 && o.X0 + slack < X1 && Y0 + slack < o.Y1 && o.Y0 + slack < Y1;
        }
    }

    /// <summary>The faults of the screen shown now, one line each; empty when there are none. With
    /// <paramref name="smallTextsOf"/>, the texts whose element names it accepts are also checked
    /// for being drawn under the window's smallest text (shrunk to fit their room).</summary>
    public static List<string> Problems(Engine engine, float slack = 2f, Func<string, bool> smallTextsOf = null)
    {
        var boxes = Collect(engine, out float halfW, out float halfH);
        var problems = new List<string>();
        for (int i = 0; i < boxes.Count; i++)
        {
            var a = boxes[i];
            if (smallTextsOf != null && a.Pixels > 0 && engine.MinTextPixels > 0 && smallTextsOf(a.Name) && a.Pixels < engine.MinTextPixels - SmallTextSlack)
                problems.Add($"'{a.Path ?? a.Name}' is drawn {a.Pixels:F1} px tall (at least {engine.MinTextPixels:F0})");
            if (!a.MayLeave && (a.X0 < -halfW - slack || a.X1 > halfW + slack || a.Y0 < -halfH - slack || a.Y1 > halfH + slack))
                problems.Add($"'{a.Name}' leaves the window ({Describe(a)} in ±{halfW:F0} × ±{halfH:F0})");
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var b = boxes[j];
                if (a.Owner == b.Owner || !a.Overlaps(b, slack)) continue;
                // a button inside another lies on it (not on the outer one's texts)
                if ((b.Container != null && b.Container == a.Owner && a.Name == ((Button)a.Owner).gameObject.Name)
                    || (a.Container != null && a.Container == b.Owner && b.Name == ((Button)b.Owner).gameObject.Name)) continue;
                problems.Add($"'{a.Name}' ({Describe(a)}) overlaps '{b.Name}' ({Describe(b)})");
            }
        }
        return problems;
    }

    /// <summary>How far an estimated text size may fall under the smallest before it counts,
    /// pixels: the widths are estimates, so a text shrunk to fit by a hair is let through.</summary>
    public const float SmallTextSlack = 1f;

    /// <summary>For <see cref="Problems"/>: every text but a player's name (a name from the network
    /// may be of any length, and shrinks to the room it has).</summary>
    public static bool AllButNames(string element) => element != "Name";

    private static string Describe(Box b) => $"x {b.X0:F0}..{b.X1:F0}, y {b.Y0:F0}..{b.Y1:F0}";

    /// <summary>The elements of the screen shown, in UI units.</summary>
    public static List<Box> Collect(Engine engine, out float halfWidth, out float halfHeight)
    {
        var root = engine.Singletons.Get<UIRoot>();
        halfWidth = (root?.activeWidth ?? engine.Backend.Screen.Width) / 2f;
        halfHeight = (root?.activeHeight ?? engine.Backend.Screen.Height) / 2f;
        var text = new TextSizing(engine.TextScale > 0 ? engine.TextScale : 1f, engine.MinTextPixels, root?.pixelScale ?? 1f);
        var layers = new List<List<Box>>();
        int cover = -1;
        foreach (var go in engine.Roots)
        {
            if (!go.ActiveInHierarchy || go.IsDestroyed || go.Name == KeyboardFocus.RingName) continue;
            if (go.GetComponent<UIRoot>() == null) continue;
            foreach (var layer in go.Children)
            {
                var boxes = new List<Box>();
                if (Visit(layer, go.LocalPosition, go.LocalScale, null, boxes, halfWidth, halfHeight, text)) cover = layers.Count;
                layers.Add(boxes);
            }
        }
        var all = new List<Box>();
        for (int i = Math.Max(0, cover); i < layers.Count; i++) all.AddRange(layers[i]);
        return all;
    }

    /// <summary>Adds the elements under <paramref name="go"/>; true when a shade over the whole view is among them.</summary>
    /// <summary>How the window sizes texts: the player's text size (in full up to 26 units, none
    /// from 48) and the smallest text in pixels, with the window's pixels per unit.</summary>
    private readonly record struct TextSizing(float Scale, float MinPixels, float PixelsPerUnit)
    {
        /// <summary>The em of <paramref name="l"/> in its own units, drawn at scale <paramref name="sy"/>.</summary>
        public float EmOf(Label l, float sy)
        {
            float em = l.fontSize * (Scale == 1f ? 1f : 1f + (Scale - 1f) * Math.Clamp((48f - l.fontSize) / 22f, 0f, 1f));
            if (MinPixels > 0 && sy > 0.9f && PixelsPerUnit > 0) em = Math.Max(em, MinPixels / (sy * PixelsPerUnit));
            return em;
        }
    }

    private static bool Visit(GameObject go, Vector3 parentPos, Vector3 parentScale, object owner, List<Box> into, float halfW, float halfH,
        TextSizing text, object container = null)
    {
        if (!go.ActiveInHierarchy) return false;
        var pos = parentPos + go.LocalPosition * parentScale;
        var scale = parentScale * go.LocalScale;
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);
        if (sx < 0.05f || sy < 0.05f) return false; // a pop-up not yet grown in
        bool covers = false;
        var button = go.GetComponent<Button>();
        if (button != null)
        {
            float hw = button.HitWidth * 0.5f * sx, hh = button.HitHeight * 0.5f * sy;
            if (hw >= halfW * 0.98f && hh >= halfH * 0.98f) return true; // a shade: what lies under it is out of reach
            if (hw > 0 && hh > 0)
            {
                if (owner is Button outer) container = outer;
                owner = button;
                into.Add(new Box(go.Name, pos.X - hw, pos.Y - hh, pos.X + hw, pos.Y + hh, owner, false, container, Math.Min(sx, sy)));
            }
        }
        var label = go.GetComponent<Label>();
        if (label != null && !label.Chars.IsEmpty && label.color.a > 0.05f)
        {
            float em = text.EmOf(label, sy);
            var (w, h) = TextSize(label, em);
            // a text shrunk to fit its room is drawn that much smaller
            float fit = label.shrinkToFit && label.maxWidth > 0 ? Math.Min(1f, label.maxWidth / FullWidth(label, em)) : 1f;
            float pixels = em * fit * sy * text.PixelsPerUnit;
            w *= sx;
            h *= sy;
            float x0 = label.alignment switch { TextAlign.Left => pos.X, TextAlign.Right => pos.X - w, _ => pos.X - w / 2 };
            bool strip = go.GetComponent<NumberLabel>() != null;
            into.Add(new Box(go.Name, x0, pos.Y - h / 2, x0 + w, pos.Y + h / 2, owner ?? label, strip, container, Math.Min(sx, sy))
                { Pixels = strip ? 0 : pixels, Path = go.Parent != null ? go.Parent.Name + "/" + go.Name : go.Name });
        }
        foreach (var c in go.Children) covers |= Visit(c, pos, scale, owner, into, halfW, halfH, text, container);
        return covers;
    }

    /// <summary>Estimated size of a label's text in UI units: its width (at most the label's room)
    /// and the height of its lines.</summary>
    public static (float width, float height) TextSize(Label l) => TextSize(l, l.fontSize);

    /// <summary>The same for the text drawn at <paramref name="em"/> units.</summary>
    public static (float width, float height) TextSize(Label l, float em)
    {
        float width = 0;
        foreach (char ch in l.Chars) width += Advance(ch, l.bold) * em;
        int lines = 1;
        foreach (char ch in l.Chars) if (ch == '\n') lines++;
        if (l.maxWidth > 0 && width > l.maxWidth)
        {
            if (!l.shrinkToFit) lines += (int)MathF.Ceiling(width / l.maxWidth) - 1;
            width = l.maxWidth;
        }
        // one line is about as tall as the capitals and ideographs; more lines add their spacing
        float height = em * 0.9f + (lines - 1) * em * l.lineSpacing;
        return (width, height);
    }

    /// <summary>The width of the widest line of <paramref name="l"/>'s text at <paramref name="em"/> units, unwrapped.</summary>
    private static float FullWidth(Label l, float em)
    {
        float widest = 0, line = 0;
        foreach (char ch in l.Chars)
        {
            if (ch == '\n') { widest = Math.Max(widest, line); line = 0; continue; }
            line += Advance(ch, l.bold) * em;
        }
        return Math.Max(widest, Math.Max(line, 0.01f));
    }

    private static float Advance(char ch, bool bold)
    {
        if (ch == ' ') return 0.25f;
        if (ch >= 0x2E80) return 1f; // ideographs and full-width signs
        if (ch is 'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '!' or '\'' or '|') return 0.28f;
        if (ch is 'm' or 'w' or 'M' or 'W') return 0.85f;
        return bold ? 0.58f : 0.54f;
    }
}
