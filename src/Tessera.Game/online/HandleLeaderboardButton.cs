using Tessera.Engine;

namespace Tessera.Game.Online;

/// <summary>The leaderboard button is usable only once the device log-in has succeeded.</summary>
public sealed class HandleLeaderboardButton : Component
{
    private UiButton? _button;

    protected override void Awake()
    {
        _button = GetComponent<UiButton>();
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (_button is not null) _button.Interactable = AccountLogin.isLoggedIn;
    }
}
