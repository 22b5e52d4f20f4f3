using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>
/// Escape, the desktop's back key: presses the scene's back control, so the key and a click do the
/// same thing (saving first, where the control saves). A scene without a back control ignores it.
/// </summary>
public sealed class BackKey : Component
{
    public UiButton? backButton;

    protected override void Update()
    {
        if (!Runtime.Input.GetKeyDown(Key.Escape)) return;
        // Click itself refuses a hidden or switched-off control.
        backButton?.Click();
    }
}
