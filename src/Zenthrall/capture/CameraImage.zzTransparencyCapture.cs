using Zenthrall.Platform;

namespace Zenthrall.Capture;

public sealed partial class CameraImage
{
    /// <summary>
    /// Transparent captures of a camera's view: the view is rendered over opaque black and over opaque
    /// white, and each pixel's transparency follows from how much the two renders differ.
    /// </summary>
    public static class zzTransparencyCapture
    {
        /// <summary>The camera that is rendered (one per engine).</summary>
        public static Camera lCamera
        {
            get => Engine.Current?.Singletons.Get<Chosen>()?.camera;
            set
            {
                var engine = Engine.Current;
                if (engine != null) engine.Singletons.GetOrCreate(() => new Chosen()).camera = value;
            }
        }

        private sealed class Chosen { public Camera camera; }

        /// <summary>Squared distance under which two colours count as equal.</summary>
        private const float SameColour = 1e-10f;

        /// <summary>Saves the transparent capture of the whole screen as a PNG file, creating or
        /// replacing <paramref name="pFileName"/>. A failure is thrown to the caller.</summary>
        public static void captureScreenshot(string pFileName)
        {
            ArgumentException.ThrowIfNullOrEmpty(pFileName);
            var image = captureScreenshot();
            try
            {
                Files.WriteAllBytes(pFileName, image.EncodeToPng());
            }
            finally
            {
                image.Dispose();
            }
        }

        /// <summary>The transparent capture of the whole screen.</summary>
        public static Image captureScreenshot() => capture(new Rect(0, 0, Screen.width, Screen.height));

        /// <summary>The transparent capture of <paramref name="pRect"/> (pixels, origin top left).
        /// The camera's clear mode and background are put back afterwards, also on failure.</summary>
        public static Image capture(Rect pRect)
        {
            var camera = lCamera;
            if (camera == null || camera.IsDestroyed) throw new InvalidOperationException("There is no camera to capture.");
            int x = (int)pRect.x, y = (int)pRect.y, width = (int)pRect.width, height = (int)pRect.height;
            if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(pRect), $"Nothing to capture in {pRect}.");

            var oldFlags = camera.clearFlags;
            var oldBackground = camera.backgroundColor;
            Image overBlack = null, overWhite = null;
            try
            {
                camera.clearFlags = CameraClearFlags.SolidColor;
                camera.backgroundColor = new Color(0, 0, 0, 1);
                overBlack = camera.RenderToImage(x, y, width, height);
                camera.backgroundColor = new Color(1, 1, 1, 1);
                overWhite = camera.RenderToImage(x, y, width, height);
                if (overBlack.Width != overWhite.Width || overBlack.Height != overWhite.Height)
                    throw new InvalidOperationException(
                        $"The renders differ in size ({overBlack.Width}x{overBlack.Height} and {overWhite.Width}x{overWhite.Height}).");

                RecoverTransparency(overBlack, overWhite);
                var result = overWhite;
                overWhite = null;
                return result;
            }
            finally
            {
                overBlack?.Dispose();
                overWhite?.Dispose();
                camera.backgroundColor = oldBackground;
                camera.clearFlags = oldFlags;
            }
        }

        /// <summary>Turns <paramref name="overWhite"/> into the transparent image: every pixel whose
        /// render over black is not transparent black becomes <see cref="getColor"/> of the two renders;
        /// the others keep their white-render colour.</summary>
        internal static void RecoverTransparency(Image overBlack, Image overWhite)
        {
            var b = overBlack.Pixels;
            var w = overWhite.Pixels;
            for (int i = 0; i < w.Length; i++)
            {
                var pb = b[i];
                if (pb.r * pb.r + pb.g * pb.g + pb.b * pb.b + pb.a * pb.a < SameColour) continue;
                w[i] = getColor(pb, w[i]);
            }
        }

        /// <summary>Reads <paramref name="pRect"/> of the frame as drawn so far into a new image.</summary>
        public static Image captureView(Rect pRect) =>
            Engine.Current.Backend.ReadFrame((int)pRect.x, (int)pRect.y, (int)pRect.width, (int)pRect.height);

        /// <summary>The colour of a pixel that rendered as <paramref name="pColorWhenBlack"/> over black and
        /// <paramref name="pColorWhenWhite"/> over white. The red channel decides the transparency;
        /// a pixel with no coverage comes out transparent black.</summary>
        public static Color getColor(Color pColorWhenBlack, Color pColorWhenWhite)
        {
            float alpha = getAlpha(pColorWhenBlack.r, pColorWhenWhite.r);
            if (!(alpha > 0f)) return new Color(0, 0, 0, 0);
            if (alpha > 1f) alpha = 1f;
            return new Color(
                MathF.Min(pColorWhenBlack.r / alpha, 1f),
                MathF.Min(pColorWhenBlack.g / alpha, 1f),
                MathF.Min(pColorWhenBlack.b / alpha, 1f),
                alpha);
        }

        /// <summary>Coverage from one channel rendered over 0 and over 1.</summary>
        public static float getAlpha(float pColorWhenZero, float pColorWhenOne)
        {
            float sum = pColorWhenZero + 1f;
            return sum - pColorWhenOne;
        }
    }
}
