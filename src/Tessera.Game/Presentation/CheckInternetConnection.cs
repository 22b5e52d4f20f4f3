using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Presentation;

/// <summary>Switches off the buttons that need the network, by the network state at the moment the panel is shown.</summary>
public sealed class CheckInternetConnection : Component
{
    public UiButton[] buttons = [];

    private INetworkReachability? _network;

    protected override void Awake() => _network = GameServices.Of(Runtime).Reachability;

    protected override void OnEnable() =>
        TurnOnOffButtons(_network!.Current != Reachability.NotReachable);

    public void TurnOnOffButtons(bool val)
    {
        foreach (var b in buttons)
            if (b is not null) b.Interactable = val;
    }
}
