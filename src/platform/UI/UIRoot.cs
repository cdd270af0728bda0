using System.Numerics;

namespace Zenthrall.Platform;

/// <summary>
/// Root of a scene's UI space. A window of the design's shape or narrower is <see cref="manualWidth"/>
/// units across and as tall as its aspect makes it. A wider window keeps the height of the widest
/// design shape (<see cref="widestAspect"/>, 3:4) and gains width instead: the screens keep their
/// sizes and stand in a centred column, or lay themselves out across (<see cref="activeWidth"/>).
/// The origin is the screen centre, y up.
/// </summary>
public sealed class UIRoot : Behaviour
{
    /// <summary>Width of the screen in UI units.</summary>
    public int manualWidth = 720;
    /// <summary>Reference height as set by the scene (kept as a plain setting).</summary>
    public int manualHeight = 1280;

    /// <summary>Width over height of the widest window the screens are laid out for at
    /// <see cref="manualWidth"/> units across; wider windows are fitted by their height.</summary>
    public float widestAspect = 0.75f;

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
            if (s.Width <= 0 || s.Height <= 0) return manualHeight;
            return (int)MathF.Round(s.Height / ScaleOf(s.Width, s.Height));
        }
    }

    /// <summary>Width of the screen in UI units: <see cref="manualWidth"/>, or more in a window
    /// wider than <see cref="widestAspect"/>.</summary>
    public int activeWidth
    {
        get
        {
            var s = gameObject.engine.Backend.Screen;
            if (s.Width <= 0 || s.Height <= 0) return manualWidth;
            return Math.Max(manualWidth, (int)MathF.Round(s.Width / ScaleOf(s.Width, s.Height)));
        }
    }

    /// <summary>Whether the window is wider than it is tall (the screens' landscape layouts).</summary>
    public bool IsLandscape
    {
        get
        {
            var s = gameObject.engine.Backend.Screen;
            return s.Width > s.Height && s.Height > 0;
        }
    }

    /// <summary>Window pixels per UI unit.</summary>
    public float pixelScale
    {
        get
        {
            var s = gameObject.engine.Backend.Screen;
            return s.Width <= 0 || s.Height <= 0 ? 1f : ScaleOf(s.Width, s.Height);
        }
    }

    /// <summary>Pixels per unit of a window <paramref name="width"/> × <paramref name="height"/>:
    /// fitted by width up to the widest design shape, by height beyond it.</summary>
    public float ScaleOf(int width, int height)
    {
        float byWidth = width / (float)Math.Max(1, manualWidth);
        if (widestAspect <= 0) return byWidth;
        float byHeight = height * widestAspect / Math.Max(1, manualWidth);
        return Math.Min(byWidth, byHeight);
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
