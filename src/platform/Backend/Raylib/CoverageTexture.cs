using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zenthrall.Platform;

/// <summary>
/// Glyph atlases uploaded at one byte a pixel. raylib's atlas is grey and alpha, two bytes a pixel
/// of which the grey is always white; under software OpenGL a texture lives in the process's own
/// memory, and the main menu's nine atlases took 6.5 MB. Here only the coverage is uploaded (one
/// red channel) and the texture is told to read as white with that coverage for alpha, which is
/// what the shaders saw before: the same picture at half the memory. Where the swizzle cannot be
/// set (no OpenGL 3.3 context reached through libGL, as on other systems than Linux), the atlas is
/// uploaded as raylib makes it.
/// </summary>
internal static unsafe class CoverageTexture
{
    private const int GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_SWIZZLE_RGBA = 0x8E46, GL_ONE = 1, GL_RED = 0x1903;
    private const string Gl = "libGL.so.1";

    [DllImport(Gl)] private static extern void glTexParameteriv(int target, int name, int* values);
    [DllImport(Gl)] private static extern int glGetError();

    /// <summary>False once setting the swizzle failed: every later atlas goes the plain way.</summary>
    private static bool usable = true;

    /// <summary>A texture of a grey-and-alpha glyph atlas (drawing thread only); the image stays the caller's.</summary>
    public static Texture2D Load(Raylib_cs.Image atlas)
    {
        if (usable && atlas.Format == PixelFormat.UncompressedGrayAlpha && atlas.Data != null && OperatingSystem.IsLinux()
            && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43)
        {
            var tex = LoadCoverage(atlas);
            if (tex.Id != 0) return tex;
            usable = false;
        }
        return Raylib.LoadTextureFromImage(atlas);
    }

    private static Texture2D LoadCoverage(Raylib_cs.Image atlas)
    {
        int n = atlas.Width * atlas.Height;
        var coverage = (byte*)NativeMemory.Alloc((nuint)n);
        var grayAlpha = (byte*)atlas.Data;
        for (int i = 0; i < n; i++) coverage[i] = grayAlpha[2 * i + 1];
        var image = new Raylib_cs.Image { Data = coverage, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        var tex = Raylib.LoadTextureFromImage(image);
        NativeMemory.Free(coverage);
        if (tex.Id == 0) return tex;
        bool set = false;
        try
        {
            Rlgl.EnableTexture(tex.Id);
            while (glGetError() != 0) { } // errors of earlier calls are not this one's
            int* swizzle = stackalloc int[] { GL_ONE, GL_ONE, GL_ONE, GL_RED };
            glTexParameteriv(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_RGBA, swizzle);
            set = glGetError() == 0;
            Rlgl.DisableTexture();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        if (set) return tex;
        Log.Info("Glyph atlases are uploaded with two bytes a pixel: this OpenGL cannot read one as white with alpha");
        Raylib.UnloadTexture(tex);
        return default;
    }
}
