/*
 * Checks that generated music is stored on disk and reused only while the stored copy still
 * matches the clip. Clip builds a small predictable sound and counts each time its samples are
 * made, while Samples plays the part of one program run by opening a new KeptSounds over the
 * test's folder. The tests call Samples repeatedly, sometimes damaging the file in between, and
 * read the counter to tell a disk read from a remake. xUnit builds a new instance for each test
 * case, so folder and counter start fresh.
 */
using Tessera.Desktop.Audio;
using Tessera.Engine;

namespace Tessera.Desktop.Tests;

/// <summary>The music kept between runs: read back only when it is exactly what would be made now.</summary>
public sealed class KeptSoundsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-kept-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new(new MemoryLogSink());
    private int _made;

    private AudioClip Clip(string version, short first = 7) => new("music", 44100, 1, 1001, () =>
    {
        Interlocked.Increment(ref _made);
        var pcm = new short[1001];
        // The largest value is 7 + 1000 * 31 = 31007, which fits a short, so all samples differ
        // and a read from the wrong offset shows up.
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)(first + i * 31);
        return pcm;
    }, version);

    private string KeptFile => Path.Combine(_folder, "music.pcm");

    private async Task<short[]> Samples(AudioClip clip)
    {
        using var kept = new KeptSounds(_folder, _log);
        // ToArray runs before the using disposes the store, so the result no longer depends on it.
        return (await kept.For(clip)!).ToArray();
    }

    [Fact]
    public async Task A_kept_file_is_read_as_it_is_played_and_fails_cleanly_once_it_is_cut()
    {
        var made = await Samples(Clip("v1"));
        using var kept = new KeptSounds(_folder, _log);
        var samples = await kept.For(Clip("v1"))!;
        Assert.IsType<PcmSamples.InFile>(samples);
        var piece = new short[100];
        // 950 + 51 = 1001 ends exactly on the last sample; the full 100 would run to 1050 and must
        // throw.
        samples.Read(950, piece.AsSpan(0, 51));
        Assert.Equal(made[950..], piece[..51]);
        Assert.Throws<ArgumentOutOfRangeException>(() => samples.Read(950, piece));

        // Cut by another program while it plays: an error the stream turns into silence, not wrong samples.
        using (var file = new FileStream(KeptFile, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) file.SetLength(100);
        // 100 samples need 200 bytes, more than the cut file holds.
        Assert.Throws<IOException>(() => samples.Read(0, piece));
    }

    [Fact]
    public async Task Made_once_then_read_back_by_the_next_run()
    {
        var first = await Samples(Clip("v1"));
        Assert.True(File.Exists(KeptFile));
        var again = await Samples(Clip("v1"));
        Assert.Equal(first, again);
        Assert.Equal(1, _made);
    }

    [Theory]
    [InlineData("version")]
    [InlineData("flipped sample")]
    [InlineData("cut short")]
    [InlineData("not a kept file")]
    public async Task A_kept_file_that_does_not_match_is_made_again_and_written_over(string fault)
    {
        await Samples(Clip("v1"));
        var version = "v1";
        switch (fault)
        {
            case "version": version = "v2"; break;
            case "flipped sample":
                var bytes = File.ReadAllBytes(KeptFile);
                // Flips one bit and leaves the length unchanged, so a size check alone would not
                // notice.
                bytes[^100] ^= 0x40;
                File.WriteAllBytes(KeptFile, bytes);
                break;
            case "cut short":
                File.WriteAllBytes(KeptFile, File.ReadAllBytes(KeptFile)[..^2]);
                break;
            default:
                File.WriteAllText(KeptFile, "garbage");
                break;
        }
        var pcm = await Samples(Clip(version));
        Assert.Equal(2, _made);
        // Calling Make16 directly runs the maker again, taking the count from 2 to 3.
        Assert.Equal(Clip(version).Make16!(), pcm);
        // What was made is kept in place of the bad file.
        Assert.Equal(pcm, await Samples(Clip(version)));
        Assert.Equal(3, _made); // only the comparison above made it again
    }

    [Fact]
    public async Task A_folder_that_cannot_be_written_still_gives_the_samples()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_folder)!);
        File.WriteAllText(_folder, "a file where the folder would be");
        try
        {
            var pcm = await Samples(Clip("v1"));
            Assert.Equal(1001, pcm.Length);
        }
        finally { File.Delete(_folder); }
    }

    public void Dispose()
    {
        // False when a plain file held this path, as that test deletes its own file.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }
}
