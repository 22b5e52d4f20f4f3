using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>
/// The background music. The first one created survives scene changes and keeps playing; one that
/// a later scene brings along removes itself at the end of its first frame.
/// </summary>
public sealed class MusicManager : Component
{
    public const string MUSIC = "music";
    public const int DISABLED = 0;

    public AudioSource? audio;


    protected override void Awake()
    {
        // The one already kept wins; objects of one scene wake in order, so the first of them is kept.
        var isFirst = Runtime.KeepFirst(this);
        audio = GetComponent<AudioSource>();
        if (!isFirst) Destroy(SceneObject);

        if (audio is null)
        {
            Runtime.Log.Error($"Music '{Name}' has no audio source.");
            return;
        }
        // A duplicate stays silent for its one frame, so the music is never doubled or restarted.
        if (!isFirst || Runtime.Settings.GetInt(MUSIC) != SoundManager.ENABLED)
        {
            audio.PlayOnAwake = false;
            audio.Stop();
        }
    }
}
