using System.Numerics;
using Zenthrall.Platform;

namespace Zenthrall;

/// <summary>A short confirmation near the bottom of the screen that fades out by itself.</summary>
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

        float y = -root.activeHeight * 0.5f + 150f;
        using (Engine.Current.BeginBuild())
        {
            var go = new GameObject(ObjectName, root.gameObject) { LocalPosition = new Vector3(0, y, 0) };
            var toast = go.AddComponent<ShareToast>();
            float w = Math.Min(root.manualWidth - 80f, 640f);
            toast.backdrop = MenuStyle.Panel(go, "Backdrop", 0, 0, w, 84, MenuStyle.SurfaceRaised.WithAlpha(0.96f), 30);
            toast.label = MenuStyle.Text(go, "Text", 0, 0, MenuStyle.SmallSize + 2, MenuStyle.Ink, maxWidth: w - 40);
            toast.label.text = text;
            return toast;
        }
    }

    public string Text => label?.text;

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
