using Tessera.Desktop.Audio;
using Tessera.Engine;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The sound device opened after the first frame: what the scene asks for meanwhile must neither be
/// lost nor crash, whether a device turns up or not (here, with none, as on the test machines).
/// </summary>
public sealed class AudioOpeningTests
{
    [Fact]
    public void Clips_asked_for_while_the_device_opens_wait_for_it_and_a_stop_cancels_them()
    {
        var sink = new MemoryLogSink();
        var runtime = new GameRuntime(new RuntimeOptions());
        AudioSource Source(string name) => runtime.CreateObject(name).AddComponent<AudioSource>();
        var music = Source("music");
        var stopped = Source("stopped");
        var effect = Source("effect");
        var loop = new AudioClip("loop", 44100, 1, new float[44100]);
        var blip = new AudioClip("blip", 44100, 1, new float[441]);

        using var audio = new RaylibAudioOutput(new Log(sink), openNow: false);
        audio.OpenLater();
        audio.Play(music, loop, loop: true, volume: 1f);
        audio.Play(stopped, loop, loop: true, volume: 1f);
        audio.Stop(stopped);
        audio.Play(effect, blip, loop: false, volume: 1f);
        audio.PlayOneShot(effect, blip, 1f);

        // Looping clips count as playing while they wait, so nobody asks for them again; the rest do not.
        Assert.True(audio.IsPlaying(music));
        Assert.False(audio.IsPlaying(stopped));
        Assert.False(audio.IsPlaying(effect));

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!sink.Entries.Any(e => e.Message.Contains("plays silently", StringComparison.Ordinal)) && !audio.IsReady && DateTime.UtcNow < deadline)
        {
            audio.Update(1f / 60f);
            Thread.Sleep(5);
        }
        audio.Update(1f / 60f);

        Assert.True(audio.IsReady || sink.Entries.Any(e => e.Message.Contains("plays silently", StringComparison.Ordinal)), "the device was never taken into use");
        // Opened, the waiting music plays; without a device nothing plays, and nothing is left waiting.
        Assert.Equal(audio.IsReady, audio.IsPlaying(music));
        Assert.False(audio.IsPlaying(stopped));
    }

    [Fact]
    public void A_device_still_opening_when_the_game_closes_is_closed_cleanly()
    {
        var audio = new RaylibAudioOutput(new Log(new MemoryLogSink()), openNow: false);
        audio.OpenLater();
        audio.Dispose();
        Assert.False(audio.IsPlaying(new GameRuntime(new RuntimeOptions()).CreateObject("late").AddComponent<AudioSource>()));
    }
}
