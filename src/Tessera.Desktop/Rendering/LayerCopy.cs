using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessera.Desktop.Rendering;

/// <summary>
/// Copies between the still layer's textures and onto the window with framebuffer blits. A window's
/// pixels are stored top row first, a texture's bottom row first, so an ordinary copy of a texture onto
/// the window is a flip, which a software GL (Mesa's llvmpipe) does with a pixel shader over the whole
/// window on all its threads. A texture kept upside down, in the window's byte order (blue, green,
/// red, alpha), needs neither flip nor conversion, and the same GL copies it row by row with a memory
/// copy: a drag's process CPU fell to about a third. On any other GL the blit is a plain copy too.
/// </summary>
internal static partial class LayerCopy
{
    private const int Texture2D = 0x0DE1;
    private const int Rgba = 0x1908;
    private const int Rgba8 = 0x8058;
    private const int Bgra = 0x80E1;
    private const int UnsignedByte = 0x1401;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    /// <summary>A render texture whose colour is stored blue first where the GL takes that (else as raylib makes it).</summary>
    public static RenderTexture2D LoadWindowOrder(int w, int h, Engine.Log log)
    {
        var target = Raylib.LoadRenderTexture(w, h);
        if (TexImage() is not { } texImage) return target;
        // Given an unsized format, the GL picks the storage that matches the pixels' order.
        Specify(texImage, target, Rgba, Bgra);
        if (Rlgl.FramebufferComplete(target.Id)) return target;
        log.Info("The still layer cannot be stored blue first here; it is copied through the GL's converting path.");
        Specify(texImage, target, Rgba8, Rgba);
        return target;
    }

    private static unsafe void Specify(nint texImage, RenderTexture2D target, int internalFormat, int format)
    {
        var f = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)texImage;
        Rlgl.EnableTexture(target.Texture.Id);
        f(Texture2D, 0, internalFormat, target.Texture.Width, target.Texture.Height, 0, format, UnsignedByte, null);
        Rlgl.DisableTexture();
    }

    // glTexImage2D is a GL 1.1 function, which the system's GL library exports by name.
    private static nint? TexImage()
    {
        var library = OperatingSystem.IsLinux() ? "libGL.so.1" : OperatingSystem.IsWindows() ? "opengl32.dll" : null;
        if (library is null || !NativeLibrary.TryLoad(library, out var handle)) return null;
        return NativeLibrary.TryGetExport(handle, "glTexImage2D", out var f) ? f : null;
    }

    /// <summary>
    /// Copies a rectangle (in screen pixels) of a texture drawn as raylib draws (bottom row first) into
    /// one of the same size kept upside down (top row first), pixel for pixel.
    /// </summary>
    public static void TurnOver(RenderTexture2D drawn, RenderTexture2D upsideDown, int x0, int y0, int x1, int y1)
    {
        var h = drawn.Texture.Height;
        Copy(drawn.Id, upsideDown.Id, x0, h - y1, x1, h - y0, x0, y1, x1, y0);
    }

    /// <summary>An upside-down texture, the right way up, onto the draw target now bound (the window or a render texture).</summary>
    public static void Show(RenderTexture2D upsideDown)
    {
        var w = upsideDown.Texture.Width;
        var h = upsideDown.Texture.Height;
        Copy(upsideDown.Id, Rlgl.GetActiveFramebuffer(), 0, 0, w, h, 0, h, w, 0);
    }

    private static void Copy(uint from, uint to, int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1)
    {
        Rlgl.DrawRenderBatchActive();
        var drawTarget = Rlgl.GetActiveFramebuffer();
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(sx0, sy0, sx1, sy1, dx0, dy0, dx1, dy1, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, drawTarget);
        Rlgl.BindFramebuffer(DrawFramebuffer, drawTarget);
    }

    // Raylib-cs declares rlBlitFramebuffer without its arguments; the native one takes the two
    // rectangles (as corners) and the buffers to copy, nearest pixel.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}
