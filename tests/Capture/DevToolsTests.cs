/*
 * Takes one engine with the developer tools installed through two scenes that have a camera and
 * one that has none, checking the tools after each load. A scene's camera must get a CameraImage
 * and become the static lCamera, while the ScreenCapture found in the first scene must stay the
 * same object to the end.
 */
using Zenthrall.Capture;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Capture;

public class DevToolsTests
{
    [Fact]
    public void EverySceneGetsACameraToolAndOneScreenToolLastsTheRun()
    {
        using var t = new TestEngine(640, 960);
        Camera camA = null, camB = null;
        t.Engine.RegisterScene("A", () => camA = new GameObject("Main Camera").AddComponent<Camera>());
        t.Engine.RegisterScene("B", () => camB = new GameObject("Main Camera").AddComponent<Camera>());
        t.Engine.RegisterScene("Empty", () => new GameObject("Nothing"));
        DevTools.Install(t.Engine);

        t.Engine.LoadSceneNow("A");
        t.Frames(1);
        var screenTool = ScreenCapture.share;
        Assert.NotNull(screenTool);
        Assert.NotNull(camA.GetComponent<CameraImage>());
        Assert.Same(camA, CameraImage.zzTransparencyCapture.lCamera);

        t.Engine.LoadScene("B");
        t.Frames(2);
        Assert.Same(screenTool, ScreenCapture.share);
        Assert.NotNull(camB.GetComponent<CameraImage>());
        Assert.Same(camB, CameraImage.zzTransparencyCapture.lCamera);

        t.Engine.LoadScene("Empty");
        t.Frames(2);
        Assert.Same(screenTool, ScreenCapture.share);
        // The camera of scene B must not linger as the capture target once its scene is gone.
        Assert.Null(CameraImage.zzTransparencyCapture.lCamera);
        Assert.Single(t.Engine.Roots, r => r.GetComponent<ScreenCapture>() != null);
    }
}
