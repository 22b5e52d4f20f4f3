using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>
/// Shows a switch's on or off picture by its stored state, next to the colour that
/// <see cref="HandleSoundButton"/> gives the button: bind <see cref="Refresh"/> after the toggle.
/// </summary>
public sealed class SwitchIcon : Component
{
    public string settingsKey = SoundManager.SFX;
    public UiImage? icon;
    public Sprite? onSprite;
    public Sprite? offSprite;

    protected override void Start() => Refresh();

    public void Refresh()
    {
        if (icon is null) return;
        // Only a stored 1 is on, as for the switches themselves.
        icon.Sprite = Runtime.Settings.GetInt(settingsKey) == SoundManager.ENABLED ? onSprite : offSprite;
    }
}
