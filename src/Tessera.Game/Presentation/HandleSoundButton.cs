using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>Colours a switch button's image by the stored state of its switch.</summary>
public sealed class HandleSoundButton : Component
{
    public const int ENABLED = 1;
    public const int DISABLED = 0;

    public Color soundOn = Color.White;
    public Color soundOff = Color.Black;
    public string settingsKey = SoundManager.SFX;

    protected override void Start() => ChangeSoundSprite(settingsKey);

    public void ChangeSoundSprite(string settingsKey)
    {
        var image = GetComponent<UiImage>();
        if (image is null) return;
        // A value the game never writes leaves the colour as it is.
        switch (Runtime.Settings.GetInt(settingsKey))
        {
            case ENABLED: image.Color = soundOn; break;
            case DISABLED: image.Color = soundOff; break;
        }
    }
}
