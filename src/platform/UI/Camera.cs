namespace Zenthrall.Platform;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>The view that draws the scene. Its aspect is the window's.</summary>
public sealed class Camera : Behaviour
{
    public Color backgroundColor = Color.Black;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>The main camera draws the window's background.</summary>
    public bool isMain = true;

    /// <summary>The main camera of the current engine's scene, or null.</summary>
    public static Camera Main
    {
        get
        {
            var main = Engine.Current?.Singletons.Get<Camera>();
            return main != null && main.isActiveAndEnabled ? main : null;
        }
    }

    protected internal override void Awake() { if (isMain) gameObject.engine.Singletons.Set(this); }
    protected internal override void OnEnable() { if (isMain) gameObject.engine.Singletons.Set(this); }
    protected internal override void OnDestroy() { gameObject.engine.Singletons.Remove(this); }

    /// <summary>Width over height of the view.</summary>
    public float aspect
    {
        get
        {
            var s = gameObject.engine.Backend.Screen;
            return s.Height <= 0 ? 1f : s.Width / (float)s.Height;
        }
    }

    public int pixelWidth => gameObject.engine.Backend.Screen.Width;
    public int pixelHeight => gameObject.engine.Backend.Screen.Height;

    /// <summary>Renders the scene now over this camera's background (when the clear mode is
    /// a solid colour) and returns the given rectangle of the result.</summary>
    public Image RenderToImage(int x, int y, int width, int height)
    {
        var bg = clearFlags == CameraClearFlags.SolidColor ? backgroundColor : Color.Clear;
        return gameObject.engine.Backend.RenderToImage(bg, x, y, width, height);
    }
}
