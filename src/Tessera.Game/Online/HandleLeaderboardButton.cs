using Tessera.Engine;

namespace Tessera.Game.Online;

/// <summary>
/// The leaderboard button is usable only once a log-in has succeeded: the device log-in, or the backend
/// log-in with the social account, which stands alone when the run starts signed in.
/// </summary>
public sealed class HandleLeaderboardButton : Component
{
    private UiButton? _button;
    private GameServices? _services;

    protected override void Awake()
    {
        _button = GetComponent<UiButton>();
        _services = Runtime.Services.TryGet<GameServices>(out var s) ? s : null;
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (_button is not null) _button.Interactable = AccountLogin.isLoggedIn || _services?.Backend is { IsLoggedIn: true };
    }
}
