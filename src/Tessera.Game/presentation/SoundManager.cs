/*
 * Each play call reads the effects switch from the run's settings at that moment, so a toggle
 * takes effect from the next sound without any notification.
 */
using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>Plays the game's sound effects when the effects switch ("sfx") is on.</summary>
public sealed class SoundManager : Component
{
    public static readonly string SFX = "sfx";
    public static readonly string MUSIC = "music";
    public static readonly int ENABLED = 1;
    public static readonly int DISABLED = 0;

    public AudioClip? gettingScoreClip;
    public AudioClip? loseClip;
    public AudioClip? buttonClick;
    public AudioClip? emptyLineSound;
    /// <summary>
    /// Null until Awake runs, and afterwards if the object has no AudioSource; PlayOnce then plays
    /// nothing.
    /// </summary>
    private AudioSource? audio;

    protected override void Awake() => audio = GetComponent<AudioSource>();

    private bool IsSfxOn => Runtime.Settings.GetInt(SFX) == ENABLED;

    public void PlayClickButton()
    {
        // Goes through the runtime's audio at this object's position, so the click needs no
        // AudioSource here, unlike the sounds sent through PlayOnce.
        if (IsSfxOn && buttonClick is not null) Runtime.Audio.PlayClipAtPoint(buttonClick, Transform.Position);
    }

    public void PlayGettingScore() => PlayOnce(gettingScoreClip);

    public void PlayEmptyLine() => PlayOnce(emptyLineSound);

    public void PlayGameOver() => PlayOnce(loseClip);

    private void PlayOnce(AudioClip? clip)
    {
        if (IsSfxOn && clip is not null) audio?.PlayOneShot(clip);
    }

    public void TurnOnOffSfx()
    {
        var v = Runtime.Settings.GetInt(SFX);
        // Any value but 1 counts as off, so 1 becomes 0, and 0 or a stray 5 becomes 1.
        Runtime.Settings.SetInt(SFX, v == ENABLED ? DISABLED : ENABLED);
    }

    /// <summary>Flips the stored music switch; the music itself follows once it has its own component.</summary>
    public void TurnOnOffMusic()
    {
        var v = Runtime.Settings.GetInt(MUSIC);
        Runtime.Settings.SetInt(MUSIC, v == ENABLED ? DISABLED : ENABLED);
    }
}
