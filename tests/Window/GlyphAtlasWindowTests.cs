using System.Numerics;
using Zenthrall.Game;
using Zenthrall.Platform;

namespace Zenthrall.Tests.Window;

/// <summary>Letters of a system face drawn large (a player's name on a board grown to fill a
/// spectator's screen): at every size both letters are drawn, and nothing else.</summary>
[Collection(Collections.Display)]
public sealed class GlyphAtlasWindowTests
{
    [SkippableFact]
    public void A_name_in_a_system_face_is_drawn_whole_at_the_sizes_of_a_grown_board()
    {
        WindowTestGate.Need(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run)");
        WindowTestGate.Need(Zenthrall.Tests.Platform.SystemFontTests.HasChineseSystemFont(),
            "no Chinese system font (fontconfig lists none for :lang=zh-cn; CI installs fonts-wqy-microhei)");
        GameState.ResetStatics();
        const int W = 900, H = 1000;
        // sizes that came out wrong (32, 72 to 88) and others; fewer than the system faces' cache
        // holds, as a screen asks for
        var sizes = new[] { 24f, 32, 48, 64, 72, 76, 80, 88, 96, 104 };
        Vector2 Place(int i) => new(i < 5 ? -220 : 220, 400 - (i % 5) * 170);
        var backend = new RaylibBackend(new RaylibBackendOptions
        {
            Width = W, Height = H, Title = "Zenthrall window test", AssetDirectory = RepoPaths.Assets, MinWidth = W, MinHeight = H,
            Audio = false, TargetFps = 0, VSync = false, Msaa = false,
        });
        Engine engine = null;
        var labels = new List<Label>();
        try
        {
            try { engine = new Engine(backend, new MemoryStore(), new EngineOptions { AssetDirectory = RepoPaths.Assets, RethrowBehaviourErrors = true }); }
            catch (InvalidOperationException ex) { WindowTestGate.Need(false, $"no usable display: {ex.Message}"); }
            engine.RegisterScene("Glyphs", () =>
            {
                new GameObject("Camera").AddComponent<Camera>().backgroundColor = Color.Hex(0x102030);
                var ui = new GameObject("UI");
                var root = ui.AddComponent<UIRoot>();
                (root.manualWidth, root.manualHeight) = (W, H); // one unit per pixel
                for (int i = 0; i < sizes.Length; i++)
                {
                    var l = new GameObject("Name", ui) { LocalPosition = new Vector3(Place(i), 0) }.AddComponent<Label>();
                    l.text = "张伟";
                    l.fontSize = sizes[i];
                    l.color = Color.White;
                    labels.Add(l);
                }
            });
            engine.LoadSceneNow("Glyphs");
            var renderer = backend.Renderer;
            int frames = 0;
            for (var end = DateTime.UtcNow.AddSeconds(15); DateTime.UtcNow < end; Thread.Sleep(5))
            {
                engine.Step();
                if (!renderer.Fonts.SystemFaces.Busy && ++frames > 30) break;
            }
            for (int f = 0; f < 5; f++) engine.Step();
            var img = backend.ReadFrame(0, 0, W, H);
            var ui = engine.Singletons.Get<UIRoot>();
            Vector2 Screen(Label l) { var w = l.gameObject.WorldPosition; return ui.UiToScreen(new Vector2(w.X, w.Y)); }
            float ppu = ui.UiToScreen(new Vector2(100, 0)).X - ui.UiToScreen(Vector2.Zero).X;
            ppu /= 100;
            var faults = new List<string>();
            for (int i = 0; i < sizes.Length; i++)
            {
                var at = Screen(labels[i]);
                int cx = (int)at.X, cy = (int)at.Y;
                // the two letters: ink in the left half and in the right half of their width
                int half = (int)(sizes[i] * ppu);
                int left = Ink(img, cx - half - 4, cy - half / 2, cx - 2, cy + half / 2);
                int right = Ink(img, cx + 2, cy - half / 2, cx + half + 4, cy + half / 2);
                // and nothing around them, in the band of their line and beside it
                int band = (int)(44 * ppu), side = (int)(200 * ppu);
                int around = Ink(img, cx - side, cy - band, cx + side, cy + band) - Ink(img, cx - half - 4, cy - half / 2 - 4, cx + half + 4, cy + half / 2 + 4);
                if (left < half || right < half || around > half)
                    faults.Add($"{sizes[i]} px: ink {left} left, {right} right, {around} around");
            }
            if (faults.Count > 0) File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "zenthrall-glyph-atlas.png"), img.EncodeToPng());
            Assert.Empty(faults);
        }
        finally { engine?.Shutdown(); }
    }

    static int Ink(Image img, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
            {
                var c = img.GetPixel(x, y);
                if (c.r + c.g + c.b > 1.2f) n++;
            }
        return n;
    }
}
