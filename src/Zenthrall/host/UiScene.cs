using Zenthrall.Menus;
using Zenthrall.Platform;

namespace Zenthrall.Host;

/// <summary>What every screen of the application starts from: a camera clearing to the scene's
/// background and a UI root of 720 units across (portrait 720 × 1280 reference).</summary>
public static class UiScene
{
    public static (Camera camera, GameObject rootGo, UIRoot root) Create(string cameraName, Color background)
    {
        var camera = new GameObject(cameraName).AddComponent<Camera>();
        camera.backgroundColor = background;
        camera.clearFlags = CameraClearFlags.SolidColor;

        var rootGo = new GameObject("UI Root");
        var root = rootGo.AddComponent<UIRoot>();
        root.manualWidth = 720;
        root.manualHeight = 1280;
        Engine.Current.Focus.ringColor = MenuStyle.FocusRing;
        return (camera, rootGo, root);
    }
}
