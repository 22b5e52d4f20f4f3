using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>
/// Shows the settings store's notice (a damaged settings file set aside, saves that keep failing)
/// in one short line, so the player learns of it without reading the log.
/// </summary>
public sealed class SettingsNotice : Component
{
    public UiText? text;
    private string? shown;

    protected override void Start() => Show();

    // Saves fail and recover off the main thread; the line follows within a frame.
    protected override void Update() => Show();

    private void Show()
    {
        var notice = Runtime.Settings.Notice;
        if (text is null || ReferenceEquals(notice, shown)) return;
        shown = notice;
        text.Text = notice ?? "";
    }
}
