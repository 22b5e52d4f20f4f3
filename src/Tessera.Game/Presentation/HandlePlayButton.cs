using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>A menu play button: after the scene's own actions (opening the game scene), sets the mode and asks for the player's rank.</summary>
public sealed class HandlePlayButton : Component
{
    public bool isSurvivalMode;

    private IGameFlow _flow = null!;

    protected override void Start()
    {
        _flow = GameServices.Of(Runtime).Flow;
        var button = GetComponent<UiButton>();
        if (button is null)
        {
            Runtime.Log.Error($"Play button '{Name}' has no button to listen to.");
            return;
        }
        button.AddListener(SetMode);
        button.AddListener(RequestOwnRank);
    }

    private void SetMode()
    {
        if (!_flow.SetMode(Runtime, isSurvivalMode))
            Runtime.Log.Error($"Play button '{Name}': no mode holder, the mode stays as it was.");
    }

    private void RequestOwnRank()
    {
        if (!_flow.GetLeaderboardPlayer(Runtime))
            Runtime.Log.Error($"Play button '{Name}': no game session in the scene, the own rank is not asked for.");
    }
}
