using Tessera.Engine;
using Tessera.Game.Rules;

namespace Tessera.Game.Presentation;

/// <summary>
/// The pause panel of a running game. Opening it saves the board first, as leaving for the menu does,
/// so a game closed or killed while paused comes back; while it is open the board takes no input.
/// </summary>
public sealed class PausePanel : Component
{
    private SetupStartingPointsBlocks? dealer;

    protected override void Start() => dealer = FindObjectOfType<SetupStartingPointsBlocks>();

    public bool IsOpen => SceneObject.ActiveSelf;

    public void Open()
    {
        dealer ??= FindObjectOfType<SetupStartingPointsBlocks>();
        // A finished game has its own panel; a second one over it would only hide it.
        if (IsOpen || dealer is { isGameOver: true }) return;
        if (!GameServices.Of(Runtime).Flow.SaveValues(Runtime, false))
            Runtime.Log.Warning("No board saver in this scene: the board is not saved on pause.");
        SceneObject.SetActive(true);
    }

    public void Resume() => SceneObject.SetActive(false);
}
