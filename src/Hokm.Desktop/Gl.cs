/*
 * Binds functions of the system's OpenGL library directly through P/Invoke. Most calls act on
 * state held in the context: an object is generated, bound to a target, and then changed by the
 * calls that name that target. A blit therefore copies from whatever is bound to ReadFramebuffer
 * into whatever is bound to DrawFramebuffer. Generated names are not recorded here, so the caller
 * keeps and deletes them.
 */
using System.Runtime.InteropServices;

namespace Hokm.Desktop;

/// <summary>The few OpenGL calls raylib does not offer: a BGRA texture and a framebuffer blit. They act on
/// raylib's context, which is current on the main thread.</summary>
internal static partial class Gl
{
    public const int Texture2D = 0x0DE1;
    public const int Rgba = 0x1908;
    public const int Bgra = 0x80E1;
    public const int UnsignedByte = 0x1401;
    /// <summary>
    /// The default minifying filter reads mipmaps, so a texture with only level 0 is incomplete
    /// until this is set to Nearest.
    /// </summary>
    public const int TextureMinFilter = 0x2801;
    public const int TextureMagFilter = 0x2800;
    public const int Nearest = 0x2600;
    /// <summary>
    /// Counted in pixels, not bytes, and kept until set again; 0 means rows are as wide as the
    /// upload. A 100-pixel-wide part of a 1280-pixel-wide buffer needs 1280.
    /// </summary>
    public const int UnpackRowLength = 0x0CF2;
    public const int Framebuffer = 0x8D40;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int ColorAttachment0 = 0x8CE0;
    public const int FramebufferComplete = 0x8CD5;
    public const int ColorBufferBit = 0x4000;

    private const string Library = "libGL.so.1";

    [LibraryImport(Library, EntryPoint = "glGenTextures")]
    public static unsafe partial void GenTextures(int n, uint* textures);

    [LibraryImport(Library, EntryPoint = "glDeleteTextures")]
    public static unsafe partial void DeleteTextures(int n, uint* textures);

    [LibraryImport(Library, EntryPoint = "glBindTexture")]
    public static partial void BindTexture(int target, uint texture);

    [LibraryImport(Library, EntryPoint = "glTexParameteri")]
    public static partial void TexParameteri(int target, int name, int value);

    [LibraryImport(Library, EntryPoint = "glPixelStorei")]
    public static partial void PixelStorei(int name, int value);

    /// <summary>
    /// Allocates the level's storage anew; a zero pointer leaves its contents undefined.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glTexImage2D")]
    public static partial void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, nint pixels);

    /// <summary>
    /// Overwrites a rectangle inside storage that TexImage2D has already allocated.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glTexSubImage2D")]
    public static partial void TexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, nint pixels);

    [LibraryImport(Library, EntryPoint = "glGenFramebuffers")]
    public static unsafe partial void GenFramebuffers(int n, uint* framebuffers);

    [LibraryImport(Library, EntryPoint = "glDeleteFramebuffers")]
    public static unsafe partial void DeleteFramebuffers(int n, uint* framebuffers);

    [LibraryImport(Library, EntryPoint = "glBindFramebuffer")]
    public static partial void BindFramebuffer(int target, uint framebuffer);

    [LibraryImport(Library, EntryPoint = "glFramebufferTexture2D")]
    public static partial void FramebufferTexture2D(int target, int attachment, int textureTarget, uint texture, int level);

    [LibraryImport(Library, EntryPoint = "glCheckFramebufferStatus")]
    public static partial int CheckFramebufferStatus(int target);

    /// <summary>
    /// Takes corners, not sizes, so swapping srcY0 and srcY1 flips the picture vertically.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);
}
