using Tessera.Engine;
using Tessera.Game.Platform;
using Tessera.Game.Presentation;
using Tessera.Game.Rules;

namespace Tessera.Game.Online;

/// <summary>
/// Connects the online components to the run: the services they talk to, the log their static answer
/// handlers write to, and the presentation's rank query hook.
/// </summary>
public static class OnlineWiring
{
    private static readonly Log Silent = new();
    private static Log? _log;

    /// <summary>The log of the run for static answer handlers; silent until a runtime is wired.</summary>
    internal static Log Log => _log ?? Silent;

    internal static IGameBackendClient? Backend => OnlineServices.Current?.Backend;

    internal static ISocialNetworkClient? Social => OnlineServices.Current?.Social;

    /// <summary>False without services, and before the social network has finished starting.</summary>
    internal static bool IsSocialUserLoggedIn => OnlineServices.Current?.Social.IsUserLoggedIn ?? false;

    /// <summary>
    /// Opens the embedded backend in <paramref name="dataDir"/> (or the server at <paramref name="backendUrl"/>),
    /// makes it the run's services, wires the hooks and puts the leaderboard in the menu. Call it before the
    /// first scene loads; the caller disposes the result when the game closes.
    /// </summary>
    public static OnlineServices Install(GameRuntime runtime, string dataDir, Uri? backendUrl, ISocialLoginPrompt? loginPrompt = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var services = OnlineServices.Create(dataDir, backendUrl, runtime, loginPrompt);
        OnlineServices.Current = services;
        Wire(runtime);
        Scenes.LeaderboardUi.RegisterWithMenu();
        return services;
    }

    /// <summary>Wires the hooks for services that are already in <see cref="OnlineServices.Current"/> (or none: the game then stays offline).</summary>
    public static void Wire(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _log = runtime.Log;
        // The game scene may be the first one (the --mode shortcut): it logs in too, so the end of
        // that game can upload its score; the holder keeps itself once per run.
        if (!Scenes.BasicModeScene.ExtraObjects.Contains(AddAccountLogin)) Scenes.BasicModeScene.ExtraObjects.Add(AddAccountLogin);
        PresentationHooks.GetLeaderboardPlayer = static rt =>
        {
            var session = rt.FindObjectOfType<GameSession>();
            if (session is null) return false;
            session.GetLeaderboardPlayer(AccountLogin.playerID);
            return true;
        };
    }

    internal static void UseLogOf(GameRuntime runtime) => _log = runtime.Log;

    private static void AddAccountLogin(GameRuntime rt)
    {
        rt.CreateObject("Account Login").AddComponent<AccountLogin>();
        Scenes.SocialUi.AddHolder(rt);
    }

    /// <summary>Back to no log and no services; for tests.</summary>
    public static void Reset()
    {
        Scenes.BasicModeScene.ExtraObjects.Remove(AddAccountLogin);
        _log = null;
        OnlineServices.Current = null;
    }

    /// <summary>
    /// A request refused because no log-in has succeeded yet: written as a plain line, and its answer
    /// handler is skipped, as the request never reached the backend.
    /// </summary>
    internal static bool IsRefusedBeforeLogin(ClientError error, Log log)
    {
        if (error.Kind != ClientErrorKind.NotLoggedIn) return false;
        log.Info(error.ErrorReport);
        return true;
    }
}
