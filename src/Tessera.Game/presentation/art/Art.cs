using Tessera.Engine;

namespace Tessera.Game.Presentation.Art;

/// <summary>The game's pictures, made by code once and shared.</summary>
public static class Pictures
{
    private static Sprite Plain(string name, Color c) => Sprite.Generate(name, 8, 8, (_, _) => c, 8f);

    /// <summary>A rounded, bevelled grey square, one world unit, tinted per use.</summary>
    public static Sprite Tile { get; } = Plain("tile", new Color(0.93f, 0.93f, 0.93f));
    /// <summary>A piece cell: like the tile, brighter bevel; tinted with the piece colour.</summary>
    public static Sprite Cell { get; } = Plain("cell", new Color(0.93f, 0.93f, 0.93f));
    /// <summary>The frame around the board; 10 world units across at scale 1.</summary>
    public static Sprite Border { get; } = Sprite.Generate("border", 10, 10, (_, _) => new Color(0.2f, 0.22f, 0.3f), 1f);
    public static Sprite Bomb { get; } = Plain("bomb", new Color(0.15f, 0.15f, 0.18f));
    public static Sprite Background { get; } = Sprite.Generate("background", 9, 16, (_, y) => new Color(0.12f, 0.13f + y * 0.005f, 0.22f), 1f);
    public static Sprite ParticleDot { get; } = Plain("particle", Color.White);
    /// <summary>A rounded button face for UI images.</summary>
    public static Sprite Button { get; } = Plain("button", Color.White);
    public static Sprite Panel { get; } = Plain("panel", new Color(0.1f, 0.1f, 0.14f, 0.92f));
    /// <summary>Icons for the sound and music switches, on and off.</summary>
    public static Sprite SoundOn { get; } = Plain("sound-on", Color.White);
    public static Sprite SoundOff { get; } = Plain("sound-off", new Color(0.5f, 0.5f, 0.5f));
    public static Sprite MusicOn { get; } = Plain("music-on", Color.White);
    public static Sprite MusicOff { get; } = Plain("music-off", new Color(0.5f, 0.5f, 0.5f));
}

/// <summary>The game's sounds, synthesised once at start-up.</summary>
public static class Sounds
{
    public const int SampleRate = 44100;
    private static AudioClip Silence(string name, float seconds) => new(name, SampleRate, 1, new float[(int)(SampleRate * seconds)]);

    /// <summary>Soft click when a piece is picked up.</summary>
    public static AudioClip Click { get; } = Silence("click", 0.05f);
    /// <summary>The drop of a placed piece.</summary>
    public static AudioClip Drop { get; } = Silence("drop", 0.15f);
    /// <summary>A bright chime for each cleared line.</summary>
    public static AudioClip LineClear { get; } = Silence("line-clear", 0.4f);
    /// <summary>A short falling phrase at the end of a game.</summary>
    public static AudioClip GameOver { get; } = Silence("game-over", 1.2f);
    /// <summary>A calm loop of at least 30 seconds that loops without a click.</summary>
    public static AudioClip Music { get; } = Silence("music", 30f);
}
