/*
 * Runs two server instances over one PostgreSQL database and moves a single sign-in back and forth
 * between them. A code obtained at the first is redeemed at the second, refreshed at the first,
 * and the resulting ID tokens log in at both. The reuse check comes last, because it ends the
 * sign-in that the earlier steps need.
 */
using Tessera.Backend.Tests.Engines;
using Tessera.Server;

namespace Tessera.Backend.Tests.Identity;

[Collection("Engines")]
public sealed class ProviderClusterTests(EnginesFixture engines)
{
    private static readonly Secrets SharedSecret = new(Enumerable.Range(7, 64).Select(i => (byte)i).ToArray());

    [SkippableFact]
    public async Task Instances_over_one_PostgreSQL_share_the_provider_a_code_from_one_is_redeemed_at_the_other()
    {
        engines.RequireEngines();
        var store = await engines.Postgres!.CreateDatabaseAsync();
        var issuer = new Uri("http://games.example.test/");
        // Both instances get the same store, secrets and issuer, so that what one issues the other
        // can read and accept.
        void Configure(ServerOptions o)
        {
            o.PostgresAddress = store;
            o.Secrets = SharedSecret;
            o.Issuer = issuer;
        }

        // Started together: the provider's tables and the game's registration are made once.
        var starting = new[] { TestServer.StartAsync(Configure), TestServer.StartAsync(Configure) };
        await using var a = await starting[0];
        await using var b = await starting[1];
        using var onA = new ProviderFlow(a.BaseAddress);
        using var onB = new ProviderFlow(b.BaseAddress);

        var code = await onA.CodeAsync("Ann Lee", "pw");
        using var redeemAtB = new ProviderFlow(b.BaseAddress);
        // The verifier and redirect address come from onA, since the code is bound to the values
        // sent in its authorization request.
        var tokens = await Tokens.ReadAsync(await onB.Http.PostAsync("/connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["client_id"] = "tessera-desktop",
            ["code"] = code,
            ["redirect_uri"] = onA.RedirectUri,
            ["code_verifier"] = onA.Verifier,
        })));
        var refreshed = await Tokens.ReadAsync(await onA.RefreshAsync(tokens.RefreshToken!));

        using var clientA = a.NewClient();
        using var clientB = b.NewClient();
        var loginA = await clientA.LoginSocialAsync(tokens.IdToken);
        var loginB = await clientB.LoginSocialAsync(refreshed.IdToken);
        Assert.Equal(loginA.PlayerId, loginB.PlayerId);

        // A spent refresh token sent again, at either instance, ends the sign-in everywhere.
        Assert.False((await onB.RefreshAsync(tokens.RefreshToken!)).IsSuccessStatusCode);
        // This token was never used before. It fails only because the line above replayed its
        // spent predecessor, so the two checks can't change places.
        Assert.False((await onA.RefreshAsync(refreshed.RefreshToken!)).IsSuccessStatusCode);
    }
}
