using Tessera.Engine;

namespace Tessera.Game.Online;

/// <summary>
/// The name the player plays under: the social name while the social network has a logged-in user, else
/// the guest name of the device log-in; while the device log-in finds no server, a line that says so.
/// </summary>
public sealed class LoginLeaderboard : Component
{
    public const string Prefix = "Playing as ";
    /// <summary>Why there is no name and the leaderboard is greyed, until the server answers again.</summary>
    public const string OfflineText = "Offline: the game server cannot be reached";

    public UiText? text;

    private string? _shownName;
    private bool _shownOffline;
    private GameServices? _services;
    private AccountLogin? _account;
    private bool _accountSought;

    protected override void Awake() => text ??= GetComponent<UiText>();

    protected override void OnEnable() => ChangeDisplayName();

    public void ChangeDisplayName()
    {
        var name = CurrentName();
        _shownName = name;
        _shownOffline = IsOffline();
        if (text is null) return;
        var shown = !string.IsNullOrEmpty(name) ? Prefix + name : _shownOffline ? OfflineText : "";
        if (shown == text.Text) return;
        text.Text = shown;
        Runtime.Log.Info($"{Name} reads: {shown}");
    }

    // The guest name arrives with the device log-in's answer, after the label has opened; follow it then.
    protected override void Update()
    {
        if (!ReferenceEquals(CurrentName(), _shownName) || IsOffline() != _shownOffline) ChangeDisplayName();
    }

    // The run's one log-in holder outlives the scenes; a new one is looked up only after it is gone.
    private bool IsOffline()
    {
        if (!_accountSought || _account is { SceneObject.IsDestroyed: true })
        {
            _accountSought = true;
            _account = FindObjectOfType<AccountLogin>();
        }
        return _account is { IsOffline: true };
    }

    // Looked up on first use: a label in a hidden panel is refreshed before it has woken.
    private string? CurrentName() => (_services ??= GameServices.Of(Runtime)).IsSocialUserLoggedIn ? SocialAuth.socialName : AccountLogin.guestUsername;
}
