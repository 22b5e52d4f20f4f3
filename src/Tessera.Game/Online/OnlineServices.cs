using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Online;

/// <summary>
/// The game backend and the social network of one run, held by its <see cref="GameServices"/>; tests
/// pass fakes through the public constructor.
/// </summary>
public sealed class OnlineServices : IAsyncDisposable
{
    private readonly IAsyncDisposable? _owned;

    public OnlineServices(IGameBackendClient backend, ISocialNetworkClient social, string deviceId)
        : this(backend, social, deviceId, null)
    {
    }

    private OnlineServices(IGameBackendClient backend, ISocialNetworkClient social, string deviceId, IAsyncDisposable? owned)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Social = social ?? throw new ArgumentNullException(nameof(social));
        ArgumentException.ThrowIfNullOrEmpty(deviceId);
        DeviceId = deviceId;
        _owned = owned;
    }

    public IGameBackendClient Backend { get; }

    public ISocialNetworkClient Social { get; }

    /// <summary>This installation's device identifier, for the device log-in and the guest name. Never log or show it.</summary>
    public string DeviceId { get; }

    // Account answers can overtake each other (a social log-out asks with the old account's ticket just
    // before the device log-in's own request), so each request is numbered and only the latest one counts.
    private int _accountInfoRequests;

    /// <summary>Numbers a new account-information request of this run.</summary>
    internal int NextAccountInfoRequest() => ++_accountInfoRequests;

    /// <summary>True while no account-information request was made after <paramref name="request"/>.</summary>
    internal bool IsLatestAccountInfoRequest(int request) => _accountInfoRequests == request;

    /// <summary>
    /// The embedded backend in <paramref name="dataDir"/> when <paramref name="backendUrl"/> is null, else the
    /// backend server at that address (refused with an <see cref="ArgumentException"/> unless it is an absolute
    /// http or https address). No file or network work is done on the calling thread but reading the device identifier.
    /// </summary>
    /// <param name="openEmbedded">Opens the in-process backend in the data folder; the host's, as the game holds no storage of its own.</param>
    /// <param name="browserSignIn">When given, the social network is this OpenID Connect provider, signed in through the browser, instead of the stand-in network.</param>
    public static OnlineServices Create(string dataDir, Uri? backendUrl, GameRuntime runtime, Func<string, EmbeddedBackend>? openEmbedded, ISocialLoginPrompt? loginPrompt = null, bool withSocialNetwork = true,
        BrowserSignIn? browserSignIn = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentNullException.ThrowIfNull(runtime);
        if (backendUrl is null && openEmbedded is null) throw new ArgumentException("Without a backend address the host must open the embedded backend.", nameof(openEmbedded));
        var prompt = loginPrompt ?? new CancellingSocialLoginPrompt();
        var deviceId = DeviceIdentifier.LoadOrCreate(dataDir, runtime.Log);
        if (backendUrl is null)
        {
            var embedded = openEmbedded!(dataDir);
            var backend = new EmbeddedBackendClient(embedded, runtime.MainThread, ownsBackend: false);
            ISocialNetworkClient social = !withSocialNetwork ? new NoSocialNetworkClient(runtime.MainThread)
                : browserSignIn is not null ? Oidc(browserSignIn, runtime, dataDir)
                : SocialNetworkClient.Embedded(embedded, runtime.MainThread, prompt, dataDir, runtime.Log);
            return new OnlineServices(backend, social, deviceId, new Owned(backend, social, embedded));
        }

        var http = new HttpBackendClient(backendUrl, runtime.MainThread);
        if (http.BaseUrl.Scheme == Uri.UriSchemeHttp && !http.BaseUrl.IsLoopback)
        {
            runtime.Log.Warning("The backend address uses plain http to another machine: log-in tickets and social tokens cross the network unencrypted. Use an https address.");
        }

        ISocialNetworkClient remoteSocial = !withSocialNetwork ? new NoSocialNetworkClient(runtime.MainThread)
            : browserSignIn is not null ? Oidc(browserSignIn, runtime, dataDir)
            : SocialNetworkClient.Http(backendUrl, runtime.MainThread, prompt, dataDir, runtime.Log);
        return new OnlineServices(http, remoteSocial, deviceId, new Owned(http, remoteSocial, null));
    }

    // Apart, so a run with the stand-in network never loads the OpenID Connect client.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static ISocialNetworkClient Oidc(BrowserSignIn signIn, GameRuntime runtime, string dataDir) =>
        new OidcSocialNetworkClient(signIn.Provider, runtime.MainThread, signIn.Browser, signIn.Notice, dataDir, runtime.Log);

    /// <summary>Closes what <see cref="Create"/> opened; fakes passed to the constructor are left alone.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_owned is not null)
        {
            await _owned.DisposeAsync().ConfigureAwait(false);
        }
    }

    private sealed class Owned(BackendClientBase backend, ISocialNetworkClient social, EmbeddedBackend? embedded) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await backend.DisposeAsync().ConfigureAwait(false);
            (social as IDisposable)?.Dispose();
            if (embedded is not null)
            {
                await embedded.DisposeAsync().ConfigureAwait(false);
            }
        }
    }
}

/// <summary>The browser sign-in of a run: which provider, the browser that opens its page, the notice shown meanwhile.</summary>
public sealed record BrowserSignIn(IdentityProviderSettings Provider, ISystemBrowser Browser, IBrowserSignInNotice? Notice);
