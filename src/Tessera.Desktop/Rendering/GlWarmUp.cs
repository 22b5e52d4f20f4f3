using System.Numerics;
using Raylib_cs;

namespace Tessera.Desktop.Rendering;

/// <summary>
/// Draws once, fully transparent, in each way the scenes draw: pictures (RGBA, smooth, clamped), text
/// (grey and alpha, smooth), shapes (the plain white texture) and a cut to a rectangle. The software
/// GL compiles or loads a shader per such way on its first use; done while the window waits for the
/// first scene, the first frame does not wait for it. Transparent over the background, the picture
/// stays exactly as it was.
/// </summary>
internal static class GlWarmUp
{
    public static unsafe void DrawUnseen()
    {
        var unseen = new Raylib_cs.Color(0, 0, 0, 0);
        var rgba = stackalloc byte[] { 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255 };
        var grey = stackalloc byte[] { 255, 255, 255, 255, 255, 255, 255, 255 };
        var picture = Raylib.LoadTextureFromImage(new Image { Data = rgba, Width = 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(picture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(picture, TextureWrap.Clamp);
        var glyphs = Raylib.LoadTextureFromImage(new Image { Data = grey, Width = 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
        Raylib.SetTextureFilter(glyphs, TextureFilter.Bilinear);

        var source = new Rectangle(0, 0, 2, 2);
        var dest = new Rectangle(0, 0, 8, 8);
        Raylib.DrawTexturePro(picture, source, dest, Vector2.Zero, 0f, unseen);
        Raylib.DrawTexturePro(glyphs, source, dest, Vector2.Zero, 0f, unseen);
        Raylib.DrawRectangleRec(dest, unseen);
        Raylib.BeginScissorMode(0, 0, 8, 8);
        Raylib.DrawTexturePro(picture, source, dest, Vector2.Zero, 0f, unseen);
        Raylib.DrawTexturePro(glyphs, source, dest, Vector2.Zero, 0f, unseen);
        Raylib.EndScissorMode();
        // The batch must be drawn before its textures go.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(picture);
        Raylib.UnloadTexture(glyphs);
    }
}
