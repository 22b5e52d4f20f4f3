using System.Text.Json;

namespace Tessera.Game.Platform;

/// <summary>
/// The social network as the game uses it. Completions arrive on the main thread between frames, never
/// during the call. Before <see cref="Initialize"/> has completed no user counts as logged in.
/// </summary>
public interface ISocialNetworkClient
{
    bool IsInitialized { get; }

    bool IsUserLoggedIn { get; }

    /// <summary>The current access token string, or null when no user is logged in. Never log or show it.</summary>
    string? AccessToken { get; }

    void Initialize(Action onInitialized);

    /// <summary>Logs a user in with the network's default read permissions.</summary>
    void LogInWithReadPermissions(Action<SocialLoginResult> onComplete);

    void LogOut();

    /// <summary>A GET on the graph, e.g. "/me?fields=name".</summary>
    void GraphRequest(string path, Action<SocialGraphResult> onComplete);

    void LogAppEvent(string eventName);
}

/// <summary>
/// Where the log-in asks the player who they are: the game's log-in dialog implements it. Called on the
/// main thread; <c>answer</c> may be called later (once), with null when the player cancels.
/// </summary>
public interface ISocialLoginPrompt
{
    void AskForCredentials(Action<SocialCredentials?> answer);

    /// <summary>
    /// The network refused the last answer: ask again, showing <paramref name="refusal"/>. A prompt that
    /// cannot show it cancels, and the refusal becomes the log-in's error.
    /// </summary>
    void AskAgain(string refusal, Action<SocialCredentials?> answer) => answer(null);

    /// <summary>The network took the last answer: the prompt closes.</summary>
    void SignedIn()
    {
    }
}

/// <summary>
/// What the player typed. Without a password anyone who types the same name is the same user;
/// with one, only who knows it. The password is never logged, shown back or kept.
/// </summary>
public sealed record SocialCredentials(string Name, string? Password = null)
{
    public override string ToString() => $"SocialCredentials {{ Name = {Name}, Password = {(Password is null ? "none" : "***")} }}";
}

/// <summary>A prompt that always cancels, for runs without a log-in dialog.</summary>
public sealed class CancellingSocialLoginPrompt : ISocialLoginPrompt
{
    public void AskForCredentials(Action<SocialCredentials?> answer) => answer(null);
}

/// <summary>
/// The end of a log-in: <see cref="Error"/> is null or empty on success and on a cancel; the raw result is
/// JSON text that never holds the access token.
/// </summary>
public sealed record SocialLoginResult(string? Error, string RawResult, bool Cancelled);

/// <summary>A graph answer: <see cref="Error"/> null on success, <see cref="RawResult"/> the JSON object text.</summary>
public sealed record SocialGraphResult(string? Error, string RawResult)
{
    /// <summary>The member "name" of the answer as text, or null when it is absent or the answer is not a JSON object.</summary>
    public string? Name
    {
        get
        {
            try
            {
                using var doc = JsonDocument.Parse(RawResult);
                return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                    ? n.GetString()
                    : null;
            }
            catch (JsonException)
            {
                return null;
            }
        }
    }
}
