using Tessera.Game.Platform;

namespace Tessera.Backend.Embedded;

/// <summary>The embedded backend together with its event intakes and push hub, over one open of the database.</summary>
public static class EmbeddedEvents
{
    /// <summary>Starts opening &lt;dataDir&gt;/backend.db on the thread pool; the call itself does no file work.</summary>
    /// <param name="identityProvider">An OpenID Connect provider whose ID tokens count as social identities.</param>
    /// <param name="openAfter">The database is opened once this has ended (the window's first frame, so the opening does not compete with it); now when null.</param>
    public static (Game.Online.EmbeddedBackend Backend, EmbeddedEventServer Events) Open(string dataDir, IdentityProviderSettings? identityProvider = null, Task? openAfter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        var path = Path.Combine(dataDir, Game.Online.EmbeddedBackend.DatabaseFileName);
        var opening = Task.Run(async () =>
        {
            if (openAfter is not null) await openAfter.ConfigureAwait(false);
            return await BackendService.OpenAsync(EmbeddedBackends.Options(path, identityProvider)).ConfigureAwait(false);
        });
        return (EmbeddedBackends.Over(opening), new EmbeddedEventServer(opening));
    }
}
