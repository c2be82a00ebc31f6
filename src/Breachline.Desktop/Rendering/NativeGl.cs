using System.Runtime.InteropServices;

namespace Breachline.Desktop.Rendering;

/// <summary>The few OpenGL calls the window library does not wrap.</summary>
internal static partial class NativeGl
{
    private const string Library = "libGL.so.1";
    private const int Texture2D = 0x0DE1;
    private const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;
    private const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;

    [LibraryImport(Library, EntryPoint = "glFinish")]
    public static partial void Finish();

    private const int Triangles = 0x0004, UnsignedShort = 0x1403;

    [LibraryImport(Library, EntryPoint = "glDrawElements")]
    private static partial void DrawElements(int mode, int count, int type, nint offset);

    [LibraryImport(Library, EntryPoint = "glDrawArrays")]
    private static partial void DrawArrays(int mode, int first, int count);

    /// <summary>Draws the bound vertex array's first <paramref name="indices"/> 16-bit indices as triangles.</summary>
    public static void DrawTriangles(int indices) => DrawElements(Triangles, indices, UnsignedShort, 0);

    /// <summary>Draws the bound vertex array's first <paramref name="vertices"/> vertices as triangles.</summary>
    public static void DrawTriangleArray(int vertices) => DrawArrays(Triangles, 0, vertices);

    [LibraryImport(Library, EntryPoint = "glBindTexture")]
    private static partial void BindTexture(int target, uint texture);

    [LibraryImport(Library, EntryPoint = "glTexParameteri")]
    private static partial void TexParameter(int target, int name, int value);

    /// <summary>Makes a depth texture a shadow sampler's: compared against the looked-up depth, with the 2x2 blend.</summary>
    public static void ShadowCompare(uint depthTexture)
    {
        BindTexture(Texture2D, depthTexture);
        TexParameter(Texture2D, TextureCompareMode, CompareRefToTexture);
        TexParameter(Texture2D, TextureCompareFunc, LessOrEqual);
        TexParameter(Texture2D, TextureMinFilter, Linear);
        TexParameter(Texture2D, TextureMagFilter, Linear);
        BindTexture(Texture2D, 0);
    }
}
