using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>Plays the four effects when the effects switch is on, and toggles both switches.</summary>
public sealed class SoundManager : Component
{
    public const string SFX = "sfx";
    public const string MUSIC = "music";
    public const int ENABLED = 1;
    public const int DISABLED = 0;

    public AudioClip? gettingScoreClip;
    public AudioClip? loseClip;
    public AudioClip? buttonClick;
    public AudioClip? emptyLineSound;
    public AudioSource audio = null!;

    protected override void Awake() => audio = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();

    // Only a stored 1 is on: a new installation, or a value the game never wrote, stays quiet.
    private bool IsSfxOn => Runtime.Settings.GetInt(SFX) == ENABLED;

    public void PlayClickButton()
    {
        // Its own short-lived source at this object, untouched by the settings of audio.
        if (IsSfxOn && buttonClick is not null) Runtime.Audio.PlayClipAtPoint(buttonClick, Transform.Position);
    }

    public void PlayGettingScore() => PlayOverlapping(gettingScoreClip);

    public void PlayEmptyLine() => PlayOverlapping(emptyLineSound);

    public void PlayGameOver() => PlayOverlapping(loseClip);

    private void PlayOverlapping(AudioClip? clip)
    {
        if (IsSfxOn && clip is not null) audio.PlayOneShot(clip);
    }

    public void TurnOnOffSfx()
    {
        var v = Runtime.Settings.GetInt(SFX);
        Runtime.Settings.SetInt(SFX, v == ENABLED ? DISABLED : ENABLED);
    }

    public void TurnOnOffMusic()
    {
        var turnOff = Runtime.Settings.GetInt(MUSIC) == ENABLED;
        Runtime.Settings.SetInt(MUSIC, turnOff ? DISABLED : ENABLED);
        var music = FindObjectOfType<MusicManager>();
        if (music?.audio is null)
        {
            Runtime.Log.Error("Music switch changed, but there is no music in this scene to follow it.");
            return;
        }
        if (turnOff) music.audio.Stop();
        else
        {
            // Play starts the clip from its beginning.
            music.audio.Stop();
            music.audio.Play();
        }
    }
}
