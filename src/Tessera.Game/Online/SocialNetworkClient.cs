using System.Text.Json;
using Tessera.Backend.Contracts;
using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Online;

/// <summary>
/// The social-network client over the stand-in network, in-process or over HTTP. A log-in asks the
/// player's name (and optional password) through <see cref="ISocialLoginPrompt"/>. The session (token and expiry) is kept in a
/// file only this user may read, so a user stays logged in across runs until the token expires or they
/// log out, as the network's own clients do.
/// </summary>
public sealed class SocialNetworkClient : ISocialNetworkClient, IDisposable
{
    public const string SessionFileName = "social-session";

    private readonly ISocialNetworkTransport _transport;
    private readonly MainThreadQueue _mainThread;
    private readonly ISocialLoginPrompt _prompt;
    private readonly KeptSessionFile _kept;
    private readonly Log? _log;
    private readonly TimeProvider _time;
    private readonly CancellationTokenSource _closing = new();
    private volatile Session? _session;

    private SocialNetworkClient(ISocialNetworkTransport transport, MainThreadQueue mainThread, ISocialLoginPrompt prompt, string? sessionPath, Log? log, TimeProvider? time)
    {
        _transport = transport;
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _prompt = prompt ?? throw new ArgumentNullException(nameof(prompt));
        _kept = new KeptSessionFile(sessionPath, mainThread, log, "social-network session");
        _log = log;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>Over the in-process backend's network; the session is kept in &lt;dataDir&gt;/social-session (no file when dataDir is null).</summary>
    public static SocialNetworkClient Embedded(EmbeddedBackend backend, MainThreadQueue mainThread, ISocialLoginPrompt prompt, string? dataDir, Log? log = null, TimeProvider? time = null) =>
        new(new EmbeddedSocialTransport(backend ?? throw new ArgumentNullException(nameof(backend))), mainThread, prompt,
            dataDir is null ? null : Path.Combine(dataDir, SessionFileName), log, time);

    /// <summary>Over a backend server's network. Its tokens are signed by that server, so the session file is kept per server address.</summary>
    public static SocialNetworkClient Http(Uri baseUrl, MainThreadQueue mainThread, ISocialLoginPrompt prompt, string? dataDir, Log? log = null, TimeSpan? timeout = null, TimeProvider? time = null)
    {
        var http = new BackendHttpTransport(baseUrl, timeout ?? HttpBackendClient.DefaultTimeout);
        var server = new string(http.BaseUrl.Authority.Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' ? char.ToLowerInvariant(c) : '_').ToArray());
        return new(new HttpSocialTransport(http), mainThread, prompt, dataDir is null ? null : Path.Combine(dataDir, $"{SessionFileName}-{server}"), log, time);
    }

    public bool IsInitialized { get; private set; }

    public bool IsUserLoggedIn => IsInitialized && Current is not null;

    public string? AccessToken => IsInitialized ? Current?.AccessToken : null;

    private Session? Current => _session is { } s && s.ExpiresAt > _time.GetUtcNow() ? s : null;

    public void Initialize(Action onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        _ = Task.Run(() =>
        {
            var (kept, problem) = ReadSession();
            _mainThread.Post(() =>
            {
                if (problem is not null)
                {
                    _log?.Warning(problem);
                }

                // A log-in that finished while the file was read wins over the file.
                _session ??= kept;
                IsInitialized = true;
                onInitialized();
            });
        });
    }

    public void LogInWithReadPermissions(Action<SocialLoginResult> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Ask(refusal: null, onComplete);
    }

    // A refused sign-in asks again with the reason; the log-in ends on a sign-in that goes through or on a
    // cancel, which reports the last refusal, if any, as the error.
    private void Ask(string? refusal, Action<SocialLoginResult> onComplete)
    {
        var answered = 0;
        void OnAnswer(SocialCredentials? credentials)
        {
            if (Interlocked.Exchange(ref answered, 1) != 0)
            {
                return; // a prompt answers once
            }

            if (credentials is not { Name: var name } || string.IsNullOrWhiteSpace(name))
            {
                _mainThread.Post(() => onComplete(refusal is null ? new SocialLoginResult(null, """{"cancelled":true}""", true) : Failed(refusal)));
                return;
            }

            var ct = _closing.Token;
            _ = Task.Run(async () =>
            {
                SocialSignInResult? signedIn = null;
                string? problem;
                try
                {
                    var answer = await _transport.SignInAsync(new SocialSignInRequest(name, string.IsNullOrEmpty(credentials.Password) ? null : credentials.Password), ct).ConfigureAwait(false);
                    signedIn = answer.IsSuccess ? answer.Value : null;
                    problem = answer.IsSuccess ? null : answer.Error!.Message;
                }
                catch (OperationCanceledException) when (ct.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e)
                {
                    // The player reads a short line in the dialog; the detail goes to the log.
                    _log?.Warning($"Signing in to the social network failed: {Describe(e)}");
                    problem = ForThePlayer(e);
                }

                _mainThread.Post(() =>
                {
                    if (signedIn is not { } s)
                    {
                        Ask(problem, onComplete);
                        return;
                    }

                    _session = new Session(s.AccessToken, s.ExpiresAt);
                    KeepSession();
                    _prompt.SignedIn();
                    onComplete(new SocialLoginResult(null, JsonSerializer.Serialize(new { userId = s.UserId, name = s.Name, grantedPermissions = new[] { "public_profile" } }), false));
                });
            }, CancellationToken.None);
        }

        if (refusal is null)
        {
            _prompt.AskForCredentials(OnAnswer);
        }
        else
        {
            _prompt.AskAgain(refusal, OnAnswer);
        }
    }

    public void LogOut()
    {
        var ended = _session;
        _session = null;
        KeepSession();
        if (ended is not null)
        {
            // The network forgets the token too, so a copy of it left anywhere stops working. Nobody waits for it.
            var ct = _closing.Token;
            _ = Task.Run(async () =>
            {
                try
                {
                    await _transport.RevokeAsync(ended.AccessToken, ct).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Offline or closed: the token still runs out at its expiry.
                }
            }, CancellationToken.None);
        }
    }

    public void GraphRequest(string path, Action<SocialGraphResult> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (!TryParseGraphPath(path, out var fields))
        {
            _mainThread.Post(() => onComplete(GraphFailed("Only the graph path /me, with an optional fields=... query, is available.")));
            return;
        }

        if (AccessToken is not { } token)
        {
            _mainThread.Post(() => onComplete(GraphFailed("No user is logged in to the social network.")));
            return;
        }

        var ct = _closing.Token;
        _ = Task.Run(async () =>
        {
            SocialGraphResult result;
            try
            {
                var answer = await _transport.MeAsync(token, fields, ct).ConfigureAwait(false);
                result = answer.IsSuccess ? new SocialGraphResult(null, JsonSerializer.Serialize(answer.Value)) : GraphFailed(answer.Error!.Message);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                result = GraphFailed(Describe(e));
            }

            _mainThread.Post(() => onComplete(result));
        }, CancellationToken.None);
    }

    /// <summary>The stand-in network keeps no event intake; its app events go to the game's log.</summary>
    public void LogAppEvent(string eventName)
    {
        if (!string.IsNullOrWhiteSpace(eventName))
        {
            _log?.Info($"Social app event: {eventName}");
        }
    }

    /// <summary>Ends requests in flight unanswered and waits (briefly) for the session file to be written.</summary>
    public void Dispose()
    {
        _closing.Cancel();
        _kept.Flush(TimeSpan.FromSeconds(5));
        _transport.Dispose();
    }

    /// <summary>"/me" or "/me?fields=a,b"; the fields are handed on as a value, never as part of a route.</summary>
    internal static bool TryParseGraphPath(string? path, out string? fields)
    {
        fields = null;
        if (path is null)
        {
            return false;
        }

        var q = path.IndexOf('?', StringComparison.Ordinal);
        var route = q < 0 ? path : path[..q];
        if (route is not ("/me" or "me"))
        {
            return false;
        }

        if (q < 0)
        {
            return true;
        }

        foreach (var pair in path[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0 || pair[..eq] != "fields")
            {
                return false;
            }

            fields = Uri.UnescapeDataString(pair[(eq + 1)..]);
        }

        return true;
    }

    private static SocialLoginResult Failed(string message) => new(message, JsonSerializer.Serialize(new { error = message }), false);

    private static SocialGraphResult GraphFailed(string message) => new(message, JsonSerializer.Serialize(new { error = message }));

    public const string UnreachableText = "The server cannot be reached. Try again later.";
    public const string NoAnswerText = "The server did not answer. Try again later.";
    public const string FailedText = "Signing in did not work. Try again later.";

    private static string ForThePlayer(Exception e) => (e as ClientFailureException)?.Kind switch
    {
        ClientErrorKind.Unreachable => UnreachableText,
        ClientErrorKind.Timeout => NoAnswerText,
        _ => FailedText,
    };

    private static string Describe(Exception e) => e is ClientFailureException ? e.Message : $"unexpected {e.GetType().Name}: {e.Message}";

    private (Session? Session, string? Problem) ReadSession()
    {
        var (text, unreadable) = _kept.Read();
        if (unreadable is not null)
        {
            return (null, $"The kept social-network session could not be read ({unreadable}); no user is logged in.");
        }

        if (text is null)
        {
            return (null, null);
        }

        try
        {
            var kept = JsonSerializer.Deserialize<Session>(text);
            return kept is { AccessToken.Length: > 0 } ? (kept, null) : (null, "The kept social-network session is malformed; no user is logged in.");
        }
        catch (JsonException e)
        {
            return (null, $"The kept social-network session could not be read ({e.GetType().Name}); no user is logged in.");
        }
    }

    // Off the main thread, one write after another; each keeps whatever the session is when it runs.
    private void KeepSession() => _kept.Keep(() => _session is { } s ? JsonSerializer.Serialize(s) : null);

    private sealed record Session(string AccessToken, DateTimeOffset ExpiresAt)
    {
        // The token must not reach a log through a record's generated text.
        public override string ToString() => $"Session until {ExpiresAt:u}";
    }
}
