using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>Gives the keyboard focus to a button whenever this object is shown: Enter then presses it at once.</summary>
public sealed class FocusOnShow : Component
{
    public UiButton? button;

    protected override void OnEnable()
    {
        if (button is not null) Runtime.Ui.Focused = button;
    }
}
