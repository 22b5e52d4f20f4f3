using Tessera.Backend.Embedded;
using Tessera.Engine;
using Tessera.Game;
using Tessera.Game.Ads;
using Tessera.Game.Online;
using Tessera.Game.Platform;
using Tessera.Game.Reporting;

namespace Tessera.Desktop;

/// <summary>
/// The composition of a desktop run: the embedded backend in the data folder with its event intakes and
/// push hub, or the game server at --backend; the social network; the event, push and remote-configuration
/// clients over the same backend; the reachability of the configured server.
/// </summary>
internal static class DesktopServices
{
    /// <param name="openAfter">The embedded backend opens once this has ended.</param>
    public static GameServices Compose(GameRuntime runtime, DesktopOptions options, IAdMediation ads, AdSettings adSettings, Task? openAfter = null)
    {
        IEventServer events;
        Func<string, EmbeddedBackend> openEmbedded;
        var provider = IdentityProvider(options, runtime.Settings);
        if (options.Backend is null)
        {
            var (backend, embeddedEvents) = EmbeddedEvents.Open(options.DataDir, provider, openAfter);
            events = embeddedEvents;
            openEmbedded = _ => backend;
        }
        else
        {
            events = RemoteEvents(options.Backend);
            openEmbedded = EmbeddedBackends.Open;
        }

        var browserSignIn = provider is null ? null : new BrowserSignIn(provider, new SystemBrowser(), new Game.Online.BrowserSignInNotice(runtime));
        var online = OnlineServices.Create(options.DataDir, options.Backend, runtime, openEmbedded, new Game.Online.SocialSignInDialog(runtime), browserSignIn: browserSignIn);
        var reporting = ReportingServices.Create(options.DataDir, events, online.Social, runtime.Settings, runtime.Log, [RemoteConfigs.cohortName]);
        return reporting.ComposeInto(runtime, online, new DesktopReachability(options.Backend), ads, adSettings, new Input.RaylibClipboard());
    }

    /// <summary>The command line's provider, else the stored settings' one, else none (the stand-in network).</summary>
    private static IdentityProviderSettings? IdentityProvider(DesktopOptions options, ISettingsStore settings)
    {
        var issuer = options.IdentityProvider ?? IdentityProviderSettings.ParseIssuer(settings.GetString(IdentityProviderSettings.IssuerKey));
        if (issuer is null) return null;
        var clientId = options.IdentityClientId
            ?? (settings.GetString(IdentityProviderSettings.ClientIdKey) is { Length: > 0 } stored ? stored : IdentityProviderSettings.DefaultClientId);
        return new IdentityProviderSettings(issuer, clientId);
    }

    // Apart, so a run on the embedded backend never loads the HTTP library for it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static IEventServer RemoteEvents(Uri backend) => new HttpEventServer(backend);
}
