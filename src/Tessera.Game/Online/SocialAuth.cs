using Tessera.Backend.Contracts;
using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Online;

/// <summary>
/// Logs the player in with their social-network account: starts the network when created, logs in to the
/// backend with its access token, makes the network's name the display name and links the identity to the
/// account. Pressing the log-in control again logs out and goes back to the device log-in. One instance
/// serves the run; a later one removes itself but still starts the network once more.
/// </summary>
public sealed class SocialAuth : Component
{
    public const string GraphPath = "/me?fields=name";

    public AccountLogin? deviceLogin;
    private string _message = "";
    private GameServices _services = null!;

    /// <summary>The player's name on the social network; the empty text until known.</summary>
    public static string socialName = "";
    public const string socialNameKey = "fbNamePlayerPrefs";
    /// <summary>True while the game counts the player as logged in with the social network.</summary>
    public static bool isLoggedIn;
    /// <summary>True once the social network has finished starting in this run.</summary>
    public static bool isSocialInitialized;
    /// <summary>True when the current social log-in was already in place at start-up: the name is not fetched again.</summary>
    public bool isLoggingOnIntro;

    /// <summary>Back to a fresh application's values; the run's start and tests call it.</summary>
    public static void ResetStatics()
    {
        socialName = "";
        isLoggedIn = false;
        isSocialInitialized = false;
    }

    protected override void Awake()
    {
        var live = 0;
        foreach (var c in Runtime.ComponentsOf<SocialAuth>())
        {
            if (!c.SceneObject.IsDestroyed) live++;
        }

        if (live < 2) Runtime.DontDestroyOnLoad(SceneObject);
        else Runtime.Destroy(SceneObject);

        _services = GameServices.Of(Runtime);
        deviceLogin = FindDeviceLogin();
        isSocialInitialized = false;
        SetMessage("Initializing the social network", false);
        if (_services.Online?.Social is not { } social)
        {
            SetMessage("No online services are set up: the social network is not started.", false);
            return;
        }

        social.Initialize(OnSocialInitialized);
    }

    public void OnSocialInitialized()
    {
        SetMessage("The social network is initialized", false);
        isSocialInitialized = true;
        if (_services.Online?.Social is not { IsUserLoggedIn: true })
        {
            isLoggedIn = false;
            return;
        }

        isLoggingOnIntro = true;
        isLoggedIn = true;
        if (string.IsNullOrEmpty(socialName)) socialName = Runtime.Settings.GetString(socialNameKey);
        LoginToBackend();
    }

    public void HandleLogInOutSocial()
    {
        if (_services.IsSocialUserLoggedIn)
        {
            deviceLogin = FindDeviceLogin();
            if (deviceLogin is null) SetMessage("No device log-in is in the scene: the device log-in is not sent.", true);
            deviceLogin?.LoginWithDeviceID();
            SocialLogOut();
            AccountLogin.GetAccountInfo(_services);
            isLoggedIn = false;
            RefreshNameLabels();
            return;
        }

        isLoggingOnIntro = false;
        LoginWithSocial();
    }

    public void LoginWithSocial()
    {
        if (_services.Online?.Social is not { } social)
        {
            SetMessage("No online services are set up: the social log-in is not started.", true);
            return;
        }

        social.LogInWithReadPermissions(OnSocialLoggedIn);
    }

    public void SocialLogOut() => _services.Online?.Social?.LogOut();

    public void OnSocialLoggedIn(SocialLoginResult? result)
    {
        if (result is not null && !string.IsNullOrEmpty(result.Error))
        {
            SetMessage(result.Error + "\n" + result.RawResult, true);
            return;
        }

        // No token: the player cancelled.
        if (_services.Online?.Social?.AccessToken is not { } token) return;
        SetMessage("The social log-in completed; logging in to the game backend", false);
        if (AccountLogin.isLoggedIn && _services.Backend is { IsLoggedIn: true } backend)
        {
            KeepGuestScores(backend, token);
            return;
        }
        LoginToBackend();
    }

    // A guest signing in for the first time keeps what they scored on this machine: the social identity
    // is linked to the guest's account before the backend log-in with it, which then opens that account.
    // An identity another account already holds is left there (no take-over): the player signs in to
    // their own account, as before.
    private void KeepGuestScores(IGameBackendClient backend, string token) =>
        backend.LinkSocialAccount(new LinkSocialRequest(token, ForceLink: false), result =>
        {
            SetMessage("The social account is linked to the guest's account, which keeps its scores", false);
            LoginToBackend();
        }, error =>
        {
            SetMessage($"The guest's account is not linked ({error.ErrorReport}); the social account's own is used", false);
            LoginToBackend();
        });

    public void OnSocialAuthComplete(PlayerLogin result)
    {
        SetMessage("Logged in to the game backend with the social account", false);
        isLoggedIn = true;
        AccountLogin.GetAccountInfo(_services);
        // At start-up the stored name stands: no name query, display-name update or link.
        if (isLoggingOnIntro) return;
        if (_services.Online?.Social is not { } social) return;
        social.GraphRequest(GraphPath, LoginCallback);
    }

    public void OnSocialAuthFailed(ClientError error)
    {
        SetMessage(error.ErrorReport, true);
        isLoggedIn = false;
    }

    public void LoginCallback(SocialGraphResult result)
    {
        if (result.Error is not null)
        {
            SetMessage("Error Response:\n" + result.Error, true);
            return;
        }

        if (!_services.IsSocialUserLoggedIn)
        {
            SetMessage("Login cancelled by Player", false);
            return;
        }

        // An answer without a usable name changes nothing rather than storing a blank.
        if (result.Name is not { Length: > 0 } name)
        {
            SetMessage("Error Response:\nthe graph answer holds no name", true);
            return;
        }

        socialName = name;
        Runtime.Settings.SetString(socialNameKey, socialName);
        RefreshNameLabels();
        _services.Backend?.UpdateDisplayName(new UpdateDisplayNameRequest(socialName), OnDisplayName, OnLoginMobileFailure);
        LinkSocialAccount(_services.Online?.Social?.AccessToken);
    }

    public void OnDisplayName(UpdateDisplayNameResult result)
    {
        SetMessage(result.DisplayName + " is your username", false);
        // An open leaderboard lists the new name, on the same account when the guest's was kept.
        foreach (var c in Runtime.ComponentsOf<OnlineLeaderBoard>())
            if (!c.SceneObject.IsDestroyed) ((OnlineLeaderBoard)c).MarkStale();
    }

    public void OnLoginMobileFailure(ClientError error)
    {
        SetMessage("Failure on Android Anonymous Login", true);
        SetMessage(error.ErrorReport, true);
    }

    /// <summary>Links the social identity of <paramref name="token"/> to the account logged in now, taking it over from any other account.</summary>
    public void LinkSocialAccount(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            SetMessage("No social access token: the account is not linked.", true);
            return;
        }

        if (_services.Backend is not { } backend)
        {
            SetMessage("No online services are set up: the account is not linked.", true);
            return;
        }

        backend.LinkSocialAccount(new LinkSocialRequest(token, ForceLink: true), OnLinkSocialSuccess, OnLinkSocialError);
    }

    public void OnLinkSocialSuccess(LinkSocialResult result) => SetMessage("Account Linked", false);

    public void OnLinkSocialError(ClientError error) => SetMessage(error.ErrorReport, true);

    public void SetMessage(string message, bool error)
    {
        _message = message;
        if (error) Runtime.Log.Error(message);
        else Runtime.Log.Info(message);
    }

    private void LoginToBackend()
    {
        if (_services.Backend is not { } backend || _services.Online?.Social?.AccessToken is not { } token)
        {
            OnSocialAuthFailed(new ClientError(ClientErrorKind.NotLoggedIn, "Social log-in", "no backend or no social access token"));
            return;
        }

        backend.LoginWithSocialToken(new SocialLoginRequest(token, CreateAccount: true), OnSocialAuthComplete, OnSocialAuthFailed);
    }

    private AccountLogin? FindDeviceLogin()
    {
        if (deviceLogin is { SceneObject.IsDestroyed: false }) return deviceLogin;
        foreach (var c in Runtime.ComponentsOf<AccountLogin>())
        {
            if (!c.SceneObject.IsDestroyed && c.SceneObject.IsPersistent) return (AccountLogin)c;
        }

        return Runtime.FindObjectOfType<AccountLogin>();
    }

    private void RefreshNameLabels()
    {
        foreach (var c in Runtime.ComponentsOf<LoginLeaderboard>())
        {
            if (!c.SceneObject.IsDestroyed) ((LoginLeaderboard)c).ChangeDisplayName();
        }
    }
}
