/*
 * Holds the current sign-in as one immutable Tokens record: Initialize restores it,
 * LogInWithReadPermissions replaces it, reading AccessToken may renew it, and LogOut clears it.
 * Network work runs on the thread pool and posts its results to the MainThreadQueue, where
 * callbacks run. Because the record is swapped whole, reference comparison shows whether another
 * sign-in or a log-out came in between. Code that changes _tokens calls KeepSession afterwards,
 * which stores what is current when the write runs. Initialize has to complete before a user is
 * reported, and Dispose cancels the shared _closing token.
 */
using System.Text.Json;
using Duende.IdentityModel.Client;
using Duende.IdentityModel.OidcClient;
using Tessera.Engine;

using Tessera.Game.Platform;

namespace Tessera.Game.Online;

/// <summary>
/// The social network as an OpenID Connect provider, signed in through the system browser (a native app's
/// way: a loopback redirect on a free port, PKCE with S256, the state checked). The provider is found from
/// its issuer's discovery document. The ID token is what the backend takes as the social identity; the name
/// comes from user info; the refresh token is kept in a file only this user may read and signs the player in
/// at the next start, and a log-out revokes it. No token, code or verifier is logged.
/// </summary>
public sealed class OidcSocialNetworkClient : ISocialNetworkClient, IDisposable
{
    /// <summary>
    /// Joined to the data directory in the constructor; under another name, sign-ins kept earlier
    /// are not found.
    /// </summary>
    public const string SessionFileName = "identity-session";
    /// <summary>
    /// "openid" brings the ID token, "profile" the name, and "offline_access" asks for the refresh
    /// token without which nothing can be kept between runs.
    /// </summary>
    private const string Scopes = "openid profile offline_access";
    /// <summary>
    /// Covers the whole attempt, including the time the player spends in the browser.
    /// </summary>
    private static readonly TimeSpan SignInTimeout = TimeSpan.FromMinutes(10);
    /// <summary>
    /// With two minutes, a token that expires at 12:00:00 is left alone when read at 11:57:59 and
    /// renewed when read at 11:58:01.
    /// </summary>
    private static readonly TimeSpan RenewBefore = TimeSpan.FromMinutes(2);

    private readonly IdentityProviderSettings _provider;
    private readonly MainThreadQueue _mainThread;
    private readonly ISystemBrowser _browser;
    private readonly IBrowserSignInNotice _notice;
    private readonly KeptSessionFile _kept;
    private readonly Log? _log;
    private readonly HttpClient _http;
    private readonly TimeProvider _time;
    /// <summary>
    /// 1 while a renewal runs, else 0, so that reads of AccessToken in quick succession start one
    /// renewal.
    /// </summary>
    private int _renewing;
    /// <summary>
    /// UTC ticks before which Renew does nothing; the initial 0 lets the first attempt through.
    /// </summary>
    private long _noRenewalBefore;
    private readonly CancellationTokenSource _closing = new();
    /// <summary>
    /// One slot that guards the filling of _info and _revocationEndpoint.
    /// </summary>
    private readonly SemaphoreSlim _discovery = new(1, 1);
    private ProviderInformation? _info;
    private string? _revocationEndpoint;
    /// <summary>
    /// Read and replaced from the main thread and from pool threads, hence volatile; take a local
    /// copy before using more than one of its values.
    /// </summary>
    private volatile Tokens? _tokens;
    /// <summary>
    /// The newest attempt, null when none is open; its identity tells a finished attempt whether it
    /// has been replaced.
    /// </summary>
    private CancellationTokenSource? _signingIn;
    /// <summary>
    /// Set by the first Initialize and kept, so that later calls can wait on it.
    /// </summary>
    private Task? _starting;

    public OidcSocialNetworkClient(IdentityProviderSettings provider, MainThreadQueue mainThread, ISystemBrowser browser, IBrowserSignInNotice? notice, string? dataDir, Log? log = null, HttpMessageHandler? handler = null, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _provider = provider ?? throw new ArgumentNullException(nameof(provider));
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _browser = browser ?? throw new ArgumentNullException(nameof(browser));
        _notice = notice ?? new NoBrowserSignInNotice();
        // A null data directory becomes a null path, with which nothing is read or written: the
        // sign-in then lasts for this run.
        _kept = new KeptSessionFile(dataDir is null ? null : Path.Combine(dataDir, SessionFileName), mainThread, log, "sign-in");
        _log = log;
        // By default redirects are not followed, so a request carrying a code or token is not
        // passed on to another address. The timeout surfaces as a TaskCanceledException, which is
        // why the catch filters below also look at the cancellation token.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(20) };
    }

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// RefreshAsync stores tokens on a pool thread before the completion is posted; testing
    /// IsInitialized too keeps the user from appearing before that.
    /// </summary>
    public bool IsUserLoggedIn => IsInitialized && _tokens is not null;

    /// <summary>
    /// The ID token: the identity the backend checks against the provider's keys. Near its expiry a refresh
    /// starts in the background, so later requests (app events, a link) carry a current one.
    /// </summary>
    public string? AccessToken
    {
        get
        {
            if (!IsInitialized || _tokens is not { } tokens)
            {
                return null;
            }

            // Also true for a token without a readable expiry, as that counts as long past;
            // Renew's own checks then limit how often the provider is asked.
            if (tokens.IdTokenExpires - _time.GetUtcNow() < RenewBefore)
            {
                Renew(tokens);
            }

            // The present token is returned without waiting, even when a renewal has just begun; a
            // later read sees the new one.
            return tokens.IdToken;
        }
    }

    /// <summary>The provider's host, for the notice and the log.</summary>
    public string ProviderName => _provider.Issuer.Host;

    public void Initialize(Action onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        // A later start (a second SocialAuth) only waits for the first: the kept refresh token is spent once.
        if (_starting is { } first)
        {
            // The first task ends after posting its own completion, so this callback is queued
            // behind the one that sets IsInitialized. A task that has already ended still runs the
            // continuation.
            first.ContinueWith(_ => _mainThread.Post(onInitialized), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return;
        }

        var ct = _closing.Token;
        _starting = Task.Run(async () =>
        {
            Tokens? kept = null;
            string? problem = null;
            // Without a usable kept session both values stay null and the completion is posted
            // with no network call.
            if (ReadSession() is { } refreshToken)
            {
                (kept, problem) = await RefreshAsync(refreshToken, ct).ConfigureAwait(false);
            }

            _mainThread.Post(() =>
            {
                if (problem is not null)
                {
                    _log?.Warning(problem);
                }

                // RefreshAsync has normally stored this same record already; a browser sign-in
                // that completed first is left in place.
                _tokens ??= kept;
                IsInitialized = true;
                onInitialized();
            });
        }, CancellationToken.None);
    }

    public void LogInWithReadPermissions(Action<SocialLoginResult> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        // Ends an attempt still waiting for its browser. Its posted part finds another source in
        // _signingIn and returns, so the earlier onComplete is not called.
        _signingIn?.Cancel();
        // One token now stands for three endings: Dispose, the ten minute limit and the cancel
        // action handed to the notice.
        var signingIn = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        signingIn.CancelAfter(SignInTimeout);
        _signingIn = signingIn;
        _notice.Show(ProviderName, signingIn.Cancel);
        _ = Task.Run(async () =>
        {
            SocialLoginResult result;
            Tokens? signedIn = null;
            try
            {
                (signedIn, var error) = await SignInAsync(signingIn.Token).ConfigureAwait(false);
                // SignInAsync gives an error text whenever it gives no tokens, hence the "!". The
                // permission list is fixed here, not read from the provider's answer.
                result = signedIn is { } s
                    ? new SocialLoginResult(null, JsonSerializer.Serialize(new { userId = s.Subject, grantedPermissions = new[] { "openid", "profile" } }), false)
                    : Failed(error!);
            }
            catch (OperationCanceledException) when (_closing.IsCancellationRequested)
            {
                // Shutting down: nobody is told. This case has to come before the next one,
                // because the linked source is cancelled as well and the attempt would be reported
                // as cancelled by the player.
                return;
            }
            catch (OperationCanceledException) when (signingIn.IsCancellationRequested)
            {
                // Reached by the notice's cancel and by the time limit alike; both count as
                // cancelled, with no error message.
                result = new SocialLoginResult(null, """{"cancelled":true}""", true);
            }
            catch (Exception e) when (e is HttpRequestException or InvalidOperationException or OperationCanceledException or IOException or System.Net.Sockets.SocketException)
            {
                // The provider went away mid-way (the code's redemption timed out, the listener failed).
                result = Failed(Describe(e));
            }

            _mainThread.Post(() =>
            {
                // Tested before the notice is closed, since the notice on screen by then belongs
                // to the newer attempt.
                if (!ReferenceEquals(_signingIn, signingIn))
                {
                    return; // a newer sign-in replaced this one
                }

                _signingIn = null;
                _notice.Close();
                if (signedIn is not null)
                {
                    // Assigned before KeepSession, whose queued write reads this field.
                    _tokens = signedIn;
                    KeepSession();
                }

                onComplete(result);
            });
        }, CancellationToken.None);
    }

    public void LogOut()
    {
        // Copied because the revocation needs the refresh token after the field is cleared. With
        // the field null, KeepSession removes the file, so the local log-out does not depend on
        // the provider answering.
        var tokens = _tokens;
        _tokens = null;
        KeepSession();
        if (tokens?.RefreshToken is { } refreshToken)
        {
            _ = Task.Run(() => RevokeAsync(refreshToken), CancellationToken.None);
        }
    }

    public void GraphRequest(string path, Action<SocialGraphResult> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (!SocialNetworkClient.TryParseGraphPath(path, out var fields))
        {
            // Refusals go through the queue as answers do, which gives onComplete one calling
            // path.
            _mainThread.Post(() => onComplete(GraphFailed("Only the graph path /me, with an optional fields=... query, is available.")));
            return;
        }

        // The local copy lets the request finish with these tokens even if a log-out clears the
        // field meanwhile.
        if (!IsUserLoggedIn || _tokens is not { } tokens)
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
                var client = await ClientAsync(null, ct).ConfigureAwait(false);
                var info = await client.GetUserInfoAsync(tokens.AccessToken, ct).ConfigureAwait(false);
                if (info.IsError)
                {
                    result = GraphFailed($"The provider refused the user info request: {info.Error}");
                }
                else
                {
                    var answer = new Dictionary<string, string>(StringComparer.Ordinal);
                    // Blank fields mean id and name. For "id,name,email" and a provider that sends
                    // sub=42 and name=Guest, the answer is {"id":"42","name":"Guest"}: a claim
                    // that is missing is left out, not reported.
                    foreach (var field in string.IsNullOrWhiteSpace(fields) ? ["id", "name"] : fields.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                    {
                        var claim = field == "id" ? "sub" : field;
                        if (info.Claims.FirstOrDefault(c => c.Type == claim)?.Value is { } value)
                        {
                            answer[field] = value;
                        }
                    }

                    result = new SocialGraphResult(null, JsonSerializer.Serialize(answer));
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                // The client is closing, so the callback is dropped.
                return;
            }
            catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TaskCanceledException)
            {
                result = GraphFailed(Describe(e));
            }

            _mainThread.Post(() => onComplete(result));
        }, CancellationToken.None);
    }

    /// <summary>
    /// The event goes to the log and not to the provider; a blank name is ignored.
    /// </summary>
    public void LogAppEvent(string eventName)
    {
        if (!string.IsNullOrWhiteSpace(eventName))
        {
            _log?.Info($"Social app event: {eventName}");
        }
    }

    public void Dispose()
    {
        // Cancelling first stops the work in flight; the flush then gives a queued session write
        // up to five seconds, and the HTTP client shared by the requests goes last.
        _closing.Cancel();
        _kept.Flush(TimeSpan.FromSeconds(5));
        _http.Dispose();
    }

    /// <summary>
    /// Returns tokens or an error text, the other being null. A cancelled ct leaves as an
    /// exception, which the caller sorts into closing or cancelled.
    /// </summary>
    private async Task<(Tokens? Tokens, string? Error)> SignInAsync(CancellationToken ct)
    {
        // Has to listen before the client is built, because its port is part of the redirect
        // address; the using frees the port on every way out.
        using var redirect = new LoopbackRedirect();
        OidcClient client;
        AuthorizeState state;
        try
        {
            // The same client must later process the answer: the redirect address sent with the
            // code has to match the one in the start address.
            client = await ClientAsync(redirect.RedirectUri, ct).ConfigureAwait(false);
            state = await client.PrepareLoginAsync(cancellationToken: ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException || (e is TaskCanceledException && !ct.IsCancellationRequested))
        {
            // A TaskCanceledException while ct is not cancelled is the HTTP client's own timeout,
            // so it becomes an error text instead of a cancellation.
            return (null, Describe(e));
        }

        if (state.IsError)
        {
            return (null, $"The sign-in could not start: {state.Error}");
        }

        // Without a browser no answer can be expected, and waiting would last until the time
        // limit.
        if (!_browser.Open(new Uri(state.StartUrl)))
        {
            return (null, "No browser could be opened for the sign-in.");
        }

        var answer = await redirect.WaitAsync(ct).ConfigureAwait(false);
        // Checks the state against ours and redeems the code with our verifier.
        var result = await client.ProcessResponseAsync(answer, state, cancellationToken: ct).ConfigureAwait(false);
        if (result.IsError)
        {
            return (null, $"The sign-in was refused: {result.Error}{(string.IsNullOrEmpty(result.ErrorDescription) ? "" : " (" + result.ErrorDescription + ")")}");
        }

        // Both tokens are required, but the refresh token may be missing: the sign-in then works
        // for this run and KeepSession leaves no file.
        return result.IdentityToken is { Length: > 0 } id && result.AccessToken is { Length: > 0 } access
            ? (new Tokens(id, access, result.RefreshToken, result.User?.FindFirst("sub")?.Value ?? ""), null)
            : (null, "The provider's answer holds no ID token.");
    }

    private async Task<(Tokens? Tokens, string? Problem)> RefreshAsync(string refreshToken, CancellationToken ct)
    {
        try
        {
            // No redirect address is given, as a refresh has no browser step.
            var client = await ClientAsync(null, ct).ConfigureAwait(false);
            var result = await client.RefreshTokenAsync(refreshToken, cancellationToken: ct).ConfigureAwait(false);
            if (result.IsError)
            {
                // Refused (revoked, expired): the kept session is over. A provider out of reach keeps it for the next start.
                if (result.Error is "invalid_grant" or "invalid_client" or "unauthorized_client" or "invalid_scope")
                {
                    KeepSession(); // no tokens now: the file goes, unless a sign-in meanwhile put new ones there
                    return (null, $"The identity provider ended the kept sign-in ({result.Error}); no user is logged in.");
                }

                return (null, $"The identity provider could not be reached ({result.Error}); no user is logged in for now.");
            }

            // A provider that does not rotate sends no new refresh token, so the old one is
            // carried on. Subject stays empty because it is read for the log-in result, which a
            // restored session does not produce.
            var tokens = new Tokens(result.IdentityToken, result.AccessToken, result.RefreshToken ?? refreshToken, "");
            if (tokens.IdToken is not { Length: > 0 })
            {
                return (null, "The identity provider's refresh answer holds no ID token; no user is logged in.");
            }

            // A browser sign-in may have stored its tokens first. The comparison below then fails
            // and the restored record is not installed.
            _tokens ??= tokens;
            if (ReferenceEquals(_tokens, tokens))
            {
                KeepSession(); // a rotated refresh token replaces the spent one
            }

            return (tokens, null);
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException || (e is TaskCanceledException && !ct.IsCancellationRequested))
        {
            return (null, $"The identity provider could not be reached ({Describe(e)}); no user is logged in for now.");
        }
    }

    private void Renew(Tokens current)
    {
        // The flag is taken last because Exchange sets it as it tests it; taken earlier, a return
        // for one of the other reasons would leave it at 1 and block later renewals.
        if (current.RefreshToken is not { } refreshToken || _time.GetUtcNow().UtcTicks < Interlocked.Read(ref _noRenewalBefore)
            || Interlocked.Exchange(ref _renewing, 1) != 0)
        {
            return;
        }

        var ct = _closing.Token;
        _ = Task.Run(async () =>
        {
            string? problem = null;
            try
            {
                var client = await ClientAsync(null, ct).ConfigureAwait(false);
                var result = await client.RefreshTokenAsync(refreshToken, cancellationToken: ct).ConfigureAwait(false);
                // An answer without an ID token counts as no renewal, since that token is what
                // AccessToken hands out; the old record stays.
                if (!result.IsError && result.IdentityToken is { Length: > 0 } id)
                {
                    // Only over the same sign-in: a log-out or a new sign-in meanwhile wins.
                    if (ReferenceEquals(Interlocked.CompareExchange(ref _tokens, new Tokens(id, result.AccessToken, result.RefreshToken ?? refreshToken, current.Subject), current), current))
                    {
                        KeepSession();
                    }
                }
                else
                {
                    problem = $"The identity provider did not renew the sign-in ({result.Error}).";
                }
            }
            catch (Exception e) when (e is HttpRequestException or InvalidOperationException or OperationCanceledException)
            {
                // While closing, the cancellation is expected and gives no warning.
                problem = ct.IsCancellationRequested ? null : $"The sign-in could not be renewed: {Describe(e)}";
            }
            finally
            {
                // In the finally, so that a failed renewal also reopens the gate.
                Volatile.Write(ref _renewing, 0);
            }

            if (problem is not null)
            {
                // A provider out of reach is asked again a minute later, not at every read.
                Interlocked.Exchange(ref _noRenewalBefore, (_time.GetUtcNow() + TimeSpan.FromMinutes(1)).UtcTicks);
                _mainThread.Post(() => _log?.Warning(problem));
            }
        }, CancellationToken.None);
    }

    /// <summary>
    /// Runs after the local log-out is done, so a failure is a warning in the log and changes
    /// nothing for the player.
    /// </summary>
    private async Task RevokeAsync(string refreshToken)
    {
        try
        {
            // Called for its side effect: it loads the discovery document and with it
            // _revocationEndpoint. The client it returns is not needed.
            await ClientAsync(null, _closing.Token).ConfigureAwait(false);
            if (_revocationEndpoint is not { } endpoint)
            {
                _mainThread.Post(() => _log?.Warning("The identity provider offers no revocation; its sign-in ends when it expires."));
                return;
            }

            using var answer = await _http.RevokeTokenAsync(new TokenRevocationRequest
            {
                Address = endpoint,
                ClientId = _provider.ClientId,
                Token = refreshToken,
                TokenTypeHint = "refresh_token",
            }, _closing.Token).ConfigureAwait(false);
            if (answer.IsError)
            {
                _mainThread.Post(() => _log?.Warning($"The identity provider did not revoke the sign-in: {answer.Error}"));
            }
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or OperationCanceledException)
        {
            _mainThread.Post(() => _log?.Warning($"The sign-in could not be revoked: {Describe(e)}"));
        }
    }

    // The provider's discovery document is read once; each sign-in gets a client for its own redirect port.
    private async Task<OidcClient> ClientAsync(string? redirectUri, CancellationToken ct)
    {
        // Outside the try, so that a cancelled wait does not release a slot it never took.
        await _discovery.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            // Of two callers at once, the second waits and then finds _info filled. A failed read
            // leaves it null, and the next call tries again.
            if (_info is null)
            {
                // Plain http is accepted for a loopback issuer alone, and a document without a key
                // set is an error.
                var disco = await _http.GetDiscoveryDocumentAsync(new DiscoveryDocumentRequest
                {
                    Address = _provider.Issuer.AbsoluteUri,
                    Policy = new DiscoveryPolicy { RequireHttps = true, AllowHttpOnLoopback = true, RequireKeySet = true },
                }, ct).ConfigureAwait(false);
                if (disco.IsError)
                {
                    throw new InvalidOperationException($"the discovery document of {_provider.Issuer.Host} could not be read: {disco.Error}");
                }

                _info = new ProviderInformation
                {
                    IssuerName = disco.Issuer,
                    KeySet = disco.KeySet,
                    AuthorizeEndpoint = disco.AuthorizeEndpoint,
                    TokenEndpoint = disco.TokenEndpoint,
                    UserInfoEndpoint = disco.UserInfoEndpoint,
                    TokenEndPointAuthenticationMethods = disco.TokenEndpointAuthenticationMethodsSupported,
                };
                _revocationEndpoint = disco.RevocationEndpoint;
            }
        }
        finally
        {
            _discovery.Release();
        }

        // The fixed redirect address serves refresh, user info and revocation, which involve no
        // browser. LoadProfile is off, so the name is fetched by GraphRequest and not during the
        // sign-in. The factory hands out _http, which applies its timeout and redirect rule here
        // too.
        return new OidcClient(new OidcClientOptions
        {
            Authority = _provider.Issuer.AbsoluteUri,
            ProviderInformation = _info,
            ClientId = _provider.ClientId,
            Scope = Scopes,
            RedirectUri = redirectUri ?? "http://127.0.0.1/callback",
            LoadProfile = false,
            DisablePushedAuthorization = true,
            // The ID token comes straight from the token endpoint; the backend checks its signature, issuer,
            // audience and expiry against the provider's published keys before it counts.
            IdentityTokenValidator = new NoValidationIdentityTokenValidator(),
            HttpClientFactory = _ => _http,
        });
    }

    /// <summary>
    /// The message travels twice, as plain text and as the "error" property of the JSON.
    /// </summary>
    private static SocialLoginResult Failed(string message) => new(message, JsonSerializer.Serialize(new { error = message }), false);

    private static SocialGraphResult GraphFailed(string message) => new(message, JsonSerializer.Serialize(new { error = message }));

    /// <summary>
    /// ClientAsync throws InvalidOperationException with a finished sentence part, so its message
    /// stands alone; other kinds get their type name in front.
    /// </summary>
    private static string Describe(Exception e) => e is InvalidOperationException ? e.Message : $"{e.GetType().Name}: {e.Message}";

    /// <summary>
    /// Gives the refresh token, or null when the session is absent, unreadable, malformed or made
    /// for another issuer or client. The warning names the exception type and not the content.
    /// </summary>
    private string? ReadSession()
    {
        var (text, unreadable) = _kept.Read();
        Session? kept = null;
        try
        {
            kept = text is null ? null : JsonSerializer.Deserialize<Session>(text);
        }
        catch (JsonException)
        {
            // Malformed JSON takes the same way out as a failed read.
            unreadable = nameof(JsonException);
        }

        if (unreadable is not null)
        {
            _mainThread.Post(() => _log?.Warning($"The kept sign-in could not be read ({unreadable}); no user is logged in."));
            return null;
        }

        // A session of another provider or client is not ours to use.
        return kept is { RefreshToken.Length: > 0 } && kept.Issuer == _provider.Issuer.AbsoluteUri && kept.ClientId == _provider.ClientId
            ? kept.RefreshToken
            : null;
    }

    /// <summary>
    /// The lambda reads _tokens when the write runs, not when it is queued: after a sign-in and a
    /// quick log-out, both writes may already find null and remove the file. A missing or empty
    /// refresh token removes it too.
    /// </summary>
    private void KeepSession() => _kept.Keep(() => _tokens is { RefreshToken: { Length: > 0 } refresh }
        ? JsonSerializer.Serialize(new Session(_provider.Issuer.AbsoluteUri, _provider.ClientId, refresh))
        : null);

    /// <summary>
    /// The property names are also the JSON names in the kept text, so renaming one makes existing
    /// sessions unusable.
    /// </summary>
    private sealed record Session(string Issuer, string ClientId, string RefreshToken)
    {
        /// <summary>
        /// Replaces the record's generated text, which would print the refresh token.
        /// </summary>
        public override string ToString() => $"Session of {ClientId} at {Issuer}";
    }

    /// <summary>
    /// A record's == compares values, so code asking whether this is still the same sign-in has to
    /// compare references.
    /// </summary>
    private sealed record Tokens(string IdToken, string AccessToken, string? RefreshToken, string Subject)
    {
        /// <summary>The ID token's "exp", read without a check (the backend checks it); the past when it has none.</summary>
        public DateTimeOffset IdTokenExpires { get; } = Expiry(IdToken);

        /// <summary>
        /// A JWT has three parts joined by dots, the middle one being the payload. A payload of
        /// {"exp":3600} gives one hour after the Unix epoch; another number of parts, bad
        /// Base64Url, bad JSON or no whole-number "exp" gives MinValue, which AccessToken treats as
        /// due for renewal.
        /// </summary>
        private static DateTimeOffset Expiry(string jwt)
        {
            var parts = jwt.Split('.');
            try
            {
                using var payload = JsonDocument.Parse(System.Buffers.Text.Base64Url.DecodeFromChars(parts.Length == 3 ? parts[1] : ""));
                return payload.RootElement.TryGetProperty("exp", out var exp) && exp.TryGetInt64(out var seconds)
                    ? DateTimeOffset.FromUnixTimeSeconds(seconds)
                    : DateTimeOffset.MinValue;
            }
            catch (Exception e) when (e is FormatException or JsonException)
            {
                return DateTimeOffset.MinValue;
            }
        }

        /// <summary>
        /// Keeps the token values out of any text built from this record.
        /// </summary>
        public override string ToString() => "Tokens";
    }
}
