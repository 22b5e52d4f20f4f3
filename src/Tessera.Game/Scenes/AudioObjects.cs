using Tessera.Engine;
using Tessera.Game.Presentation;
using Tessera.Game.Presentation.Art;

namespace Tessera.Game.Scenes;

/// <summary>The scene objects that carry the effects and the music, with the game's clips.</summary>
public static class AudioObjects
{
    public static SoundManager CreateSoundManager(GameRuntime runtime)
    {
        var obj = runtime.CreateObject("Sound Manager");
        obj.AddComponent<AudioSource>();
        return obj.AddComponent<SoundManager>(s =>
        {
            s.gettingScoreClip = SoundCache.Drop;
            s.loseClip = SoundCache.GameOver;
            s.buttonClick = SoundCache.Click;
            s.emptyLineSound = SoundCache.LineClear;
        });
    }

    /// <summary>The music, kept across scenes; put one in every scene that may be the first one loaded.</summary>
    public static MusicManager CreateMusic(GameRuntime runtime, float volume = 0.5f)
    {
        var obj = runtime.CreateObject("Music");
        obj.AddComponent<AudioSource>(a =>
        {
            a.Clip = SoundCache.Music;
            a.Loop = true;
            a.PlayOnAwake = true;
            a.Volume = volume;
        });
        return obj.AddComponent<MusicManager>();
    }
}
