using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>
/// Escape, the desktop's back key: presses the scene's back control (the game's pause button), so the
/// key and a click do the same thing. An open panel, or a piece held by the keyboard, takes the key
/// first. A scene without a back control ignores it.
/// </summary>
public sealed class BackKey : Component
{
    public UiButton? backButton;

    protected override void Update()
    {
        if (!Runtime.Ui.IsKeyFree(Key.Escape) || Runtime.Ui.TopPanel is not null) return;
        // Click itself refuses a hidden or switched-off control.
        backButton?.Click();
    }
}
