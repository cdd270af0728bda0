using System.Numerics;
using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Device;

/// <summary>A short notice near the bottom of the screen, clear of the buttons, that fades out by itself.</summary>
public sealed class ShareToast : Behaviour
{
    public const string ObjectName = "Share Toast";
    public const float ShowSeconds = 2.2f, FadeSeconds = 0.4f;

    public Label label;
    public Sprite backdrop;
    private float age;

    /// <summary>Shows <paramref name="text"/> over the current scene, replacing a toast still shown.</summary>
    public static ShareToast Show(string text)
    {
        var root = UIRoot.Current;
        if (root == null) return null;
        var old = root.gameObject.FindChild(ObjectName);
        if (old != null) GameObject.Destroy(old);

        float w = Math.Min(root.manualWidth - 80f, 640f);
        float y = ClearHeight(root, w, Height);
        using (Engine.Current.BeginBuild())
        {
            var go = new GameObject(ObjectName, root.gameObject) { LocalPosition = new Vector3(0, y, 0) };
            var toast = go.AddComponent<ShareToast>();
            toast.backdrop = MenuStyle.Panel(go, "Backdrop", 0, 0, w, Height, MenuStyle.SurfaceRaised.WithAlpha(0.96f), 30);
            toast.label = MenuStyle.Text(go, "Text", 0, 0, MenuStyle.SmallSize + 2, MenuStyle.Ink, maxWidth: w - 40);
            toast.label.text = text;
            return toast;
        }
    }

    public string Text => label?.text;

    public const float Height = 84f;
    /// <summary>Room kept between the toast and a button, and to the screen edges (UI units).</summary>
    private const float Gap = 12f, EdgeMargin = 16f, PreferredRise = 150f;

    /// <summary>Where the toast's centre goes: near the bottom edge, or the nearest height from
    /// there that is clear of every shown button and the captions beneath them (the icon row of
    /// the main screen reaches down to where the toast would sit on taller windows).</summary>
    public static float ClearHeight(UIRoot root, float width, float height)
    {
        float half = root.activeHeight * 0.5f;
        float preferred = -half + PreferredRise;
        var taken = new List<(float x0, float x1, float y0, float y1)>();
        foreach (var r in Engine.Current.Roots) CollectButtons(r, Vector3.Zero, Vector3.One, taken);

        float lowest = -half + EdgeMargin + height * 0.5f, highest = half - EdgeMargin - height * 0.5f;
        for (float step = 0; step <= 2 * half; step += 4f)
        {
            foreach (float y in new[] { preferred - step, preferred + step })
            {
                if (y < lowest || y > highest) continue;
                if (IsClear(taken, width, height, y)) return y;
            }
        }
        return preferred;
    }

    private static bool IsClear(List<(float x0, float x1, float y0, float y1)> taken, float width, float height, float y)
    {
        float x0 = -width * 0.5f - Gap, x1 = width * 0.5f + Gap, y0 = y - height * 0.5f - Gap, y1 = y + height * 0.5f + Gap;
        foreach (var t in taken)
            if (t.x0 < x1 && t.x1 > x0 && t.y0 < y1 && t.y1 > y0) return false;
        return true;
    }

    private static void CollectButtons(GameObject go, Vector3 parentPos, Vector3 parentScale, List<(float, float, float, float)> into)
    {
        if (!go.ActiveInHierarchy || go.Name == ObjectName) return;
        var pos = parentPos + go.LocalPosition * parentScale;
        var scale = parentScale * go.LocalScale;
        var b = go.GetComponent<Button>();
        if (b != null)
        {
            AddBox(into, pos, b.HitWidth * MathF.Abs(scale.X), b.HitHeight * MathF.Abs(scale.Y));
            // captions drawn with the button belong to it
            foreach (var c in go.Children) CollectCaptions(c, pos, scale, b.HitWidth * MathF.Abs(scale.X), into);
        }
        foreach (var c in go.Children) CollectButtons(c, pos, scale, into);
    }

    private static void CollectCaptions(GameObject go, Vector3 parentPos, Vector3 parentScale, float buttonWidth, List<(float, float, float, float)> into)
    {
        if (!go.ActiveInHierarchy) return;
        var pos = parentPos + go.LocalPosition * parentScale;
        var scale = parentScale * go.LocalScale;
        var l = go.GetComponent<Label>();
        if (l != null && !string.IsNullOrEmpty(l.text))
        {
            float w = (l.maxWidth > 0 ? l.maxWidth : buttonWidth) * MathF.Abs(scale.X);
            // the position is the text's left end, centre or right end
            float shift = l.alignment switch { TextAlign.Left => w * 0.5f, TextAlign.Right => -w * 0.5f, _ => 0f };
            AddBox(into, pos + new Vector3(shift, 0, 0), w, l.fontSize * l.lineSpacing * MathF.Abs(scale.Y));
        }
        foreach (var c in go.Children) CollectCaptions(c, pos, scale, buttonWidth, into);
    }

    private static void AddBox(List<(float, float, float, float)> into, Vector3 centre, float w, float h)
    {
        if (w <= 0 || h <= 0) return;
        into.Add((centre.X - w * 0.5f, centre.X + w * 0.5f, centre.Y - h * 0.5f, centre.Y + h * 0.5f));
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        if (age < ShowSeconds) return;
        float k = 1f - Math.Clamp((age - ShowSeconds) / FadeSeconds, 0f, 1f);
        if (backdrop != null) backdrop.color = backdrop.color.WithAlpha(0.96f * k);
        if (label != null) label.color = label.color.WithAlpha(k);
        if (k <= 0f) GameObject.Destroy(gameObject);
    }
}
