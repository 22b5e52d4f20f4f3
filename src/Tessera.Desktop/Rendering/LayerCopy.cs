using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessera.Desktop.Rendering;

/// <summary>
/// Copies a render texture onto the draw target with a framebuffer blit rather than a textured
/// quad through raylib's batch: no blending, no tint, point for point. Under software GL the copy
/// of the still layer is the largest part of a drag's frame; the blit took it from 1.40x to 1.24x
/// the bare window (one run each, same build otherwise).
/// </summary>
internal static partial class LayerCopy
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    /// <summary>The whole texture onto the draw target now bound (the window or a render texture).</summary>
    public static void Blit(RenderTexture2D source, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        var drawTarget = Rlgl.GetActiveFramebuffer();
        Rlgl.BindFramebuffer(ReadFramebuffer, source.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, drawTarget);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, drawTarget);
    }

    // Raylib-cs declares rlBlitFramebuffer without its arguments; the native one takes the two
    // rectangles (as corners) and the buffers to copy.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}
