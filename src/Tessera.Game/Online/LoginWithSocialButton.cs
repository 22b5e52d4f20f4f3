using Tessera.Engine;

namespace Tessera.Game.Online;

/// <summary>
/// The log-in control: a press logs in with the social network, or out while logged in. Its first child
/// holds the label, which follows the log-in state every frame.
/// </summary>
public sealed class LoginWithSocialButton : Component
{
    public const string UnlinkText = "Unlink account";
    public const string LoginPrefix = "Log in with ";

    private UiText? _label;
    private string? _networkName;
    private string _loginText = "";

    protected override void Awake()
    {
        if (Transform.ChildCount > 0) _label = Transform.GetChild(0).Owner.GetComponent<UiText>();
    }

    public void LoginWithSocial()
    {
        if (Runtime.FindObjectOfType<SocialAuth>() is { } auth) auth.HandleLogInOutSocial();
        else Runtime.Log.Warning("No social log-in in the scene: the log-in control does nothing.");
    }

    protected override void Update()
    {
        if (_label is null) return;
        var text = SocialAuth.isLoggedIn ? UnlinkText : LoginText();
        if (ReferenceEquals(text, _label.Text)) return;
        _label.Text = text;
        // Said once per change, so a run's log shows what the player was offered.
        Runtime.Log.Info($"{Name} reads: {text}");
    }

    // Built again only when the setting changes, so the label costs nothing per frame.
    private string LoginText()
    {
        var name = SocialNetworkName.Read(Runtime.Settings);
        if (!ReferenceEquals(name, _networkName))
        {
            _networkName = name;
            _loginText = LoginPrefix + name;
        }

        return _loginText;
    }
}
