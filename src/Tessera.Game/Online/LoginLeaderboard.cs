using Tessera.Engine;

namespace Tessera.Game.Online;

/// <summary>
/// The name the player plays under: the social name while the social network has a logged-in user, else
/// the guest name of the device log-in.
/// </summary>
public sealed class LoginLeaderboard : Component
{
    public const string Prefix = "Playing as ";

    public UiText? text;

    private string? _shownName;
    private GameServices? _services;

    protected override void Awake() => text ??= GetComponent<UiText>();

    protected override void OnEnable() => ChangeDisplayName();

    public void ChangeDisplayName()
    {
        var name = CurrentName();
        _shownName = name;
        if (text is null) return;
        var shown = string.IsNullOrEmpty(name) ? "" : Prefix + name;
        if (shown == text.Text) return;
        text.Text = shown;
        Runtime.Log.Info($"{Name} reads: {shown}");
    }

    // The guest name arrives with the device log-in's answer, after the label has opened; follow it then.
    protected override void Update()
    {
        if (!ReferenceEquals(CurrentName(), _shownName)) ChangeDisplayName();
    }

    // Looked up on first use: a label in a hidden panel is refreshed before it has woken.
    private string? CurrentName() => (_services ??= GameServices.Of(Runtime)).IsSocialUserLoggedIn ? SocialAuth.socialName : AccountLogin.guestUsername;
}
