/*
 * Stands in for a social network by posting each completion to the main-thread queue instead of
 * calling it directly, which keeps the interface's rule that none arrives during the call.
 */
using Tessera.Engine;

namespace Tessera.Game.Platform;

/// <summary>No social network: it initialises, never has a logged-in user, and answers every log-in with an error.</summary>
public sealed class NoSocialNetworkClient(MainThreadQueue mainThread) : ISocialNetworkClient
{
    private const string Unavailable = "No social network is available in this game.";

    public bool IsInitialized { get; private set; }

    public bool IsUserLoggedIn => false;

    public string? AccessToken => null;

    public void Initialize(Action onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        mainThread.Post(() =>
        {
            // Set before the callback, so a handler that reads IsInitialized already sees true.
            IsInitialized = true;
            onInitialized();
        });
    }

    public void LogInWithReadPermissions(Action<SocialLoginResult> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        // Cancelled is false, so the caller sees a failure and not a player's cancel.
        mainThread.Post(() => onComplete(new SocialLoginResult(Unavailable, "{}", false)));
    }

    public void LogOut()
    {
    }

    public void GraphRequest(string path, Action<SocialGraphResult> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        // The path is not read; "{}" parses as an object without "name", so the result's Name is
        // null.
        mainThread.Post(() => onComplete(new SocialGraphResult(Unavailable, "{}")));
    }

    public void LogAppEvent(string eventName)
    {
    }
}
