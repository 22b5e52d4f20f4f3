/*
 * Checks the game's pictures and sounds by their raw data, reading pixel bytes and samples instead
 * of comparing with stored files. Theories carry a name and its limits, and Picture or Effect
 * turns the name into the cached asset. The helpers Alpha, OpaqueShare, AssertLevels and
 * ZeroCrossings reduce an asset to numbers that can be bounded. The last test goes past the caches
 * to the generators and compares two separate runs.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Presentation.Art;

namespace Tessera.Game.Tests.Presentation;

public class ArtTests
{
    /// <summary>
    /// A pixel is four bytes with alpha last, stored row by row. In a picture 10 wide, (3, 2) is
    /// pixel 23, so its alpha is byte 95.
    /// </summary>
    private static byte Alpha(Sprite s, int x, int y) => s.Pixels[(y * s.Width + x) * 4 + 3];

    /// <summary>
    /// Gives the share, from 0 to 1, of pixels more than half opaque, so the faint part of a soft
    /// edge counts as clear. The cast keeps the division from being a whole-number one, which would
    /// round nearly every share down to 0.
    /// </summary>
    private static float OpaqueShare(Sprite s)
    {
        var n = 0;
        for (var i = 3; i < s.Pixels.Length; i += 4) if (s.Pixels[i] > 128) n++;
        return (float)n / (s.Width * s.Height);
    }

    /// <summary>
    /// Each name needs a case in Picture, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string, float, float> Shapes => new()
    {
        // name, world width, world height
        { "tile", 1f, 1f }, { "cell", 1f, 1f }, { "bomb", 1f, 1f }, { "particle", 1f, 1f },
        { "border", 10.5f, 10.5f }, { "background", 9f, 16f },
    };

    private static Sprite Picture(string name) => name switch
    {
        "tile" => PictureCache.Tile,
        "cell" => PictureCache.Cell,
        "bomb" => PictureCache.Bomb,
        "particle" => PictureCache.ParticleDot,
        "border" => PictureCache.Border,
        "background" => PictureCache.Background,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Pictures_have_their_world_size_an_opaque_centre_and_clear_corners_where_rounded(string name, float w, float h)
    {
        var s = Picture(name);
        Assert.Equal(new Vector2(w, h), s.WorldSize);
        Assert.Equal(s.Width * s.Height * 4, s.Pixels.Length);
        Assert.True(Alpha(s, s.Width / 2, s.Height / 2) > 200, "centre should be opaque");
        var corner = Alpha(s, 0, 0);
        // The background has no rounded corners, so even its first pixel must be fully opaque.
        if (name == "background") Assert.Equal(255, corner);
        else Assert.True(corner < 8, $"corner alpha {corner}");
    }

    [Fact]
    public void Board_pictures_fit_their_places()
    {
        // The frame's panel spans 10 units: opaque just inside its edge, clear beyond it except for the shadow.
        var b = PictureCache.Border;
        var ppu = b.PixelsPerUnit;
        var mid = b.Height / 2;
        // Half the panel is 5 units and half the picture 5.25. So 4.97 left of centre is 0.03
        // inside the edge, and 5.2 falls in the 0.25 margin that holds only the shadow.
        Assert.Equal(255, Alpha(b, (int)(b.Width / 2f - 4.97f * ppu), mid));
        Assert.True(Alpha(b, (int)(b.Width / 2f - 5.2f * ppu), mid) < 128);
        // Tiles and cells share one outline, so a placed cell covers its slot exactly.
        for (var i = 3; i < PictureCache.Tile.Pixels.Length; i += 4) Assert.Equal(PictureCache.Tile.Pixels[i], PictureCache.Cell.Pixels[i]);
        // The bomb's centre stays dark for the light counter drawn over it.
        var bomb = PictureCache.Bomb;
        // Byte offset of the centre pixel's red; green and blue are the two bytes after it.
        var o = (bomb.Height / 2 * bomb.Width + bomb.Width / 2) * 4;
        Assert.True(bomb.Pixels[o] < 80 && bomb.Pixels[o + 1] < 80 && bomb.Pixels[o + 2] < 90);
    }

    [Fact]
    public void Stretched_faces_have_nine_slice_borders_inside_their_size()
    {
        foreach (var s in new[] { PictureCache.Button, PictureCache.Panel, PictureCache.Border })
        {
            var (l, btm, r, t) = (s.Border.X, s.Border.Y, s.Border.Z, s.Border.W);
            Assert.True(l > 0 && btm > 0 && r > 0 && t > 0, s.Name);
            // Opposite borders must leave at least one pixel between them, or a stretched face
            // would have no middle to stretch.
            Assert.True(l + r < s.Width && btm + t < s.Height, s.Name);
            Assert.True(Alpha(s, s.Width / 2, s.Height / 2) > 200, s.Name);
            Assert.True(Alpha(s, 0, 0) < 8, s.Name);
        }
    }

    [Fact]
    public void Icons_are_white_shapes_on_clear_ground_and_each_is_distinct()
    {
        Sprite[] icons =
        [
            PictureCache.SoundOn, PictureCache.SoundOff, PictureCache.MusicOn, PictureCache.MusicOff, PictureCache.Close, PictureCache.ArrowLeft,
            PictureCache.ArrowRight, PictureCache.Back, PictureCache.Restart, PictureCache.Trophy, PictureCache.Star, PictureCache.Warning,
        ];
        foreach (var s in icons)
        {
            Assert.Equal(Vector2.One, s.WorldSize);
            var share = OpaqueShare(s);
            // Rules out a nearly empty picture and a nearly solid one. At 64 by 64 pixels the
            // limits would be about 164 and 2457 opaque pixels.
            Assert.InRange(share, 0.04f, 0.6f);
            // Wherever a pixel shows at all it must be pure white, so soft edges get their
            // softness from alpha alone. The colour of a fully clear pixel does not matter.
            for (var i = 0; i < s.Pixels.Length; i += 4)
                if (s.Pixels[i + 3] > 0) Assert.True(s.Pixels[i] == 255 && s.Pixels[i + 1] == 255 && s.Pixels[i + 2] == 255, s.Name);
        }
        // Arrays compare by reference, so Distinct would count equal pictures as different; as
        // strings they compare by content.
        Assert.Equal(icons.Length, icons.Select(s => Convert.ToBase64String(s.Pixels)).Distinct().Count());
    }

    public static TheoryData<string, float, float> Effects => new()
    {
        // name, shortest and longest length in seconds
        { "click", 0.02f, 0.06f }, { "drop", 0.1f, 0.2f }, { "line-clear", 0.3f, 0.5f },
        { "game-over", 1.0f, 1.4f }, { "warning", 0.15f, 0.5f }, { "explosion", 0.5f, 1.5f },
    };

    private static AudioClip Effect(string name) => name switch
    {
        "click" => SoundCache.Click,
        "drop" => SoundCache.Drop,
        "line-clear" => SoundCache.LineClear,
        "game-over" => SoundCache.GameOver,
        "warning" => SoundCache.Warning,
        "explosion" => SoundCache.Explosion,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_are_audible_unclipped_centred_and_start_and_end_silent(string name, float min, float max)
    {
        var c = Effect(name);
        Assert.Equal((44100, 1), (c.SampleRate, c.Channels));
        Assert.InRange(c.Length, min, max);
        AssertLevels(c.Samples);
        Assert.True(MathF.Abs(c.Samples[0]) < 0.02f && MathF.Abs(c.Samples[^1]) < 0.01f, "ends should be faded");
    }

    /// <summary>
    /// The peak must be loud enough to hear yet stay well below full scale at 1, and the mean must
    /// sit near zero. Max passes over NaN among floats, so the peak alone would not reveal one.
    /// </summary>
    private static void AssertLevels(float[] s)
    {
        var peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.4f, 0.75f);
        Assert.True(MathF.Abs(s.Average()) < 0.005f, "DC offset");
        Assert.DoesNotContain(s, float.IsNaN);
    }

    [Fact]
    public void Line_chimes_rise_in_pitch()
    {
        var notes = SoundCache.LineClearNotes;
        Assert.True(notes.Count >= 5);
        Assert.Same(SoundCache.LineClear, notes[0]);
        // The index lies past Count, where an ordinary list would throw, so callers can count
        // lines without capping the number themselves.
        Assert.Same(notes[^1], notes[notes.Count + 3]); // further lines repeat the top note
        // Crossings stand in for pitch: a plain tone of 440 Hz crosses zero about 880 times a
        // second. These are totals and not rates, so a note made much shorter would count lower
        // even at a higher pitch.
        var crossings = notes.Select(n => ZeroCrossings(n.Samples)).ToArray();
        for (var i = 1; i < crossings.Length; i++) Assert.True(crossings[i] > crossings[i - 1], $"note {i} is not higher");
        foreach (var n in notes) AssertLevels(n.Samples);
    }

    private static int ZeroCrossings(float[] s)
    {
        var n = 0;
        // Zero counts as not negative, so -0.1, 0, 0.1 is one crossing and not two.
        for (var i = 1; i < s.Length; i++) if (s[i - 1] < 0f != s[i] < 0f) n++;
        return n;
    }

    [Fact]
    public async Task Music_is_long_and_loops_without_a_step()
    {
        var m = SoundCache.Music;
        Assert.True(m.Length >= 30f, $"{m.Length} s");
        // The music comes as a task of 16-bit samples. Dividing by 32768 brings them into the
        // range from -1 to just under 1 that AssertLevels expects.
        var pcm = await m.Pcm16!;
        Assert.Equal(m.FrameCount, pcm.Length);
        var s = Array.ConvertAll(pcm, v => v / 32768f);
        AssertLevels(s);
        // The average change between neighbouring samples is the yardstick for the seam, so the
        // limits scale with how loud and busy the music is.
        var meanStep = 0.0;
        for (var i = 1; i < s.Length; i++) meanStep += MathF.Abs(s[i] - s[i - 1]);
        meanStep /= s.Length - 1;
        // Across the seam the wave moves like anywhere else: the same size of step, and the same slope.
        var seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= 3 * meanStep, $"seam step {seam}, typical {meanStep}");
        // A small step can still hide a kink. With a mean step of 0.005 the limit is 0.015: going
        // from +0.01 to -0.01 passes the step check at 0.01 but fails here at 0.02.
        var slopeBefore = s[^1] - s[^2];
        var slopeAcross = s[0] - s[^1];
        Assert.True(MathF.Abs(slopeAcross - slopeBefore) <= 3 * meanStep, "slope changes at the seam");
        // It is not silent for long anywhere, including its first and last seconds.
        for (var start = 0; start + 44100 <= s.Length; start += 44100)
            Assert.True(s.AsSpan(start, 44100).ToArray().Max(MathF.Abs) > 0.05f, $"near-silence at {start / 44100} s");
    }

    // The build bans unseeded randoms in game code; this guards the fixed-seed noise the art uses itself,
    // on a small picture and a short sound with noise in it (the music and background cost seconds).
    [Fact]
    public void Generation_is_deterministic()
    {
        // Both generators are called directly, twice each, because a cached picture would equal
        // itself whatever the generator did.
        Assert.Equal(PicturePainting.Bomb().Pixels, PicturePainting.Bomb().Pixels);
        Assert.Equal(SoundSynthesis.Explosion(), SoundSynthesis.Explosion());
    }
}
