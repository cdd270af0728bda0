using System.Numerics;

namespace Zenthrall.Platform;

/// <summary>
/// Root of a scene's UI space. The width in UI units is fixed (<see cref="manualWidth"/>); the
/// active height follows the window's aspect. The origin is the screen centre, y up.
/// </summary>
public sealed class UIRoot : Behaviour
{
    /// <summary>Width of the screen in UI units.</summary>
    public int manualWidth = 720;
    /// <summary>Reference height as set by the scene (kept as a plain setting).</summary>
    public int manualHeight = 1280;

    /// <summary>The UI root that draws the active scene of the current engine.</summary>
    public static UIRoot Current => Engine.Current?.Singletons.Get<UIRoot>();

    protected internal override void Awake() { gameObject.engine.Singletons.Set(this); }
    protected internal override void OnEnable() { gameObject.engine.Singletons.Set(this); }
    protected internal override void OnDestroy() { gameObject.engine.Singletons.Remove(this); }

    /// <summary>Height of the screen in UI units.</summary>
    public int activeHeight
    {
        get
        {
            var s = gameObject.engine.Backend.Screen;
            if (s.Width <= 0) return manualHeight;
            return (int)MathF.Round(manualWidth * (float)s.Height / s.Width);
        }
    }

    /// <summary>Window pixels per UI unit.</summary>
    public float pixelScale
    {
        get
        {
            var s = gameObject.engine.Backend.Screen;
            return s.Width <= 0 ? 1f : s.Width / (float)manualWidth;
        }
    }

    /// <summary>Window pixel position (origin top left) to UI units.</summary>
    public Vector2 ScreenToUi(Vector2 px)
    {
        var s = gameObject.engine.Backend.Screen;
        float k = pixelScale;
        return new Vector2((px.X - s.Width * 0.5f) / k, (s.Height * 0.5f - px.Y) / k);
    }

    /// <summary>UI units to window pixels (origin top left).</summary>
    public Vector2 UiToScreen(Vector2 ui)
    {
        var s = gameObject.engine.Backend.Screen;
        float k = pixelScale;
        return new Vector2(s.Width * 0.5f + ui.X * k, s.Height * 0.5f - ui.Y * k);
    }
}
