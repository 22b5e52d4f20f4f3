using Tessera.Backend.Contracts;
using Tessera.Engine;
using Tessera.Game.Platform;
using Tessera.Game.Rules;

namespace Tessera.Game.Online;

/// <summary>
/// Logs the player in to the game backend silently with the device identifier (the first run creates the
/// account), names the account after the device as a guest, and fetches the backend's player identifier.
/// One instance serves the whole run: the first one kept across scene loads, later ones remove themselves.
/// </summary>
public sealed class AccountLogin : Component
{
    public int guestRandomNumberLength = GuestName.DefaultLength;
    /// <summary>How long the start-up waits, in seconds, for the social network to say whether a user is kept.</summary>
    public float socialStartWait = 5f;
    /// <summary>After a device log-in that found no server, the least time, in seconds, before it is sent again once the network check finds the server.</summary>
    public float offlineRetrySeconds = 10f;

    /// <summary>True once a device log-in has succeeded in this run; enables the leaderboard button.</summary>
    public static bool isLoggedIn;
    /// <summary>"Guest " and the guest number; null until the first successful device log-in of the run.</summary>
    public static string? guestUsername;
    /// <summary>The backend's identifier of the logged-in account; null until the first account answer of the run.</summary>
    public static string? playerID;

    private GameServices _services = null!;
    private bool _isOffline;
    private bool _hasSeenServerGone;
    private float _retryAt;

    /// <summary>The last device log-in found no server, and none has succeeded since.</summary>
    public bool IsOffline => _isOffline && !isLoggedIn;

    /// <summary>Back to a fresh application's values, at the start of a run.</summary>
    public static void ResetStatics()
    {
        isLoggedIn = false;
        guestUsername = null;
        playerID = null;
    }

    protected override void Awake()
    {
        if (!Runtime.KeepFirst(this))
        {
            Runtime.DestroyNow(SceneObject);
            return;
        }

        isLoggedIn = false;
        _services = GameServices.Of(Runtime);
    }

    protected override void Start()
    {
        if (_services.Online is null)
        {
            Runtime.Log.Warning("No online services are set up: no log-in, the game plays offline.");
            return;
        }

        // The network starts asynchronously; deciding before it has would send a device log-in beside the
        // social one, and whichever answered last would be the run's account.
        if (_services.Online?.Social is { IsInitialized: false } && Runtime.FindObjectOfType<SocialAuth>() is not null)
        {
            StartRoutine(LoginOnceSocialStarted());
            return;
        }

        LoginUnlessSocialUser();
    }

    // The menu says the game is offline; when the network check finds the server again the log-in goes
    // once more, so the name line and the leaderboard come back without a restart.
    // Only after the check has seen the server gone and back: a backend that fails while the check finds
    // it (a local one that cannot be opened) is not asked again and again.
    protected override void Update()
    {
        if (!IsOffline || _services.IsSocialUserLoggedIn) return;
        if (_services.Reachability.Current == Reachability.NotReachable)
        {
            _hasSeenServerGone = true;
            return;
        }
        if (!_hasSeenServerGone || Runtime.Time.Now < _retryAt) return;
        _hasSeenServerGone = false;
        _retryAt = Runtime.Time.Now + offlineRetrySeconds;
        Runtime.Log.Info("The game server can be reached again: the device log-in is sent once more.");
        LoginWithDeviceID();
    }

    private System.Collections.IEnumerator LoginOnceSocialStarted()
    {
        var until = Runtime.Time.Now + socialStartWait;
        yield return new WaitUntil(() => _services.Online?.Social is null or { IsInitialized: true } || Runtime.Time.Now >= until);
        LoginUnlessSocialUser();
    }

    private void LoginUnlessSocialUser()
    {
        // A social user already logged in gets the social log-in instead.
        if (_services.IsSocialUserLoggedIn) return;
        LoginWithDeviceID();
    }

    public void LoginWithDeviceID()
    {
        if (_services.Online is not { } services)
        {
            Runtime.Log.Warning("No online services are set up: the device log-in is not sent.");
            return;
        }

        services.Backend.LoginWithDeviceId(new DeviceLoginRequest(services.DeviceId, CreateAccount: true), OnLoginMobileSuccess, OnLoginMobileFailure);
    }

    /// <param name="services">The services of the run that asks.</param>
    public static void GetAccountInfo(GameServices services)
    {
        var log = services.Log;
        if (services.Online is not { } online)
        {
            log.Warning("No online services are set up: the account information is not asked for.");
            return;
        }

        var request = online.NextAccountInfoRequest();
        online.Backend.GetAccountInfo(r =>
        {
            if (online.IsLatestAccountInfoRequest(request)) Success(log, r);
            else log.Info("An account answer overtaken by a later request is set aside");
        }, e => Fail(log, e));
    }

    /// <summary>The device identifier of this installation. Never log or show it.</summary>
    public static string ReturnMobileID(GameServices services) => services.Online?.DeviceId ?? "";

    public string GenerateUniqueGuestID() => GuestName.GenerateUniqueGuestID(ReturnMobileID(_services), guestRandomNumberLength);

    public void OnLoginMobileSuccess(PlayerLogin result)
    {
        var log = Runtime.Log;
        log.Info("Success on Android Anonymous Login");
        _isOffline = false;
        guestUsername = GuestName.Prefix + GenerateUniqueGuestID();
        isLoggedIn = true;
        _services.Runs.OnLoggedIn();
        _services.Daily.Refresh();
        _services.Backend?.UpdateDisplayName(new UpdateDisplayNameRequest(guestUsername), OnDisplayName, OnLoginMobileFailure);
        if (!_services.IsSocialUserLoggedIn) GetAccountInfo(_services);

        // The first scene asks for the rank itself, from its play buttons.
        if (Runtime.Scenes.ActiveSceneIndex != 0)
        {
            Runtime.FindObjectOfType<GameSession>()?.GetLeaderboardPlayer(playerID);
        }
    }

    public void OnLoginMobileFailure(ClientError error)
    {
        var log = Runtime.Log;
        log.Error("Failure on Android Anonymous Login");
        log.Error(error.ErrorReport);
        if (error.Kind is ClientErrorKind.Unreachable or ClientErrorKind.Timeout && !isLoggedIn)
        {
            _isOffline = true;
            _retryAt = Runtime.Time.Now + offlineRetrySeconds;
        }
    }

    public void OnDisplayName(UpdateDisplayNameResult result) => Runtime.Log.Info(result.DisplayName + " is your username");

    public static void Success(Log log, AccountInfoResult result)
    {
        log.Info("Updated account info");
        playerID = result.PlayerId;
    }

    public static void Fail(Log log, ClientError error) => log.Error(error.ErrorReport);
}
