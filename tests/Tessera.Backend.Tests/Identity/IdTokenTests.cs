/*
 * Checks which ID tokens count as a sign-in, at two levels. The theory builds a token by hand,
 * changes it per case and gives it straight to an IdTokenVerifier that runs on a fixed clock. The
 * two facts start real servers, get tokens from them through ProviderFlow and post them to
 * /auth/social, where a refusal shows as 401. Each server is an identity provider as well as a
 * game backend, so a second one can play the foreign or the trusted issuer.
 */
using System.Net;
using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Tessera.Backend.Social;

namespace Tessera.Backend.Tests.Identity;

public sealed class IdTokenTests
{
    private const string Issuer = "https://id.example.test/";
    private static readonly DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// A null user id means the verifier must refuse the token. The first string selects the change
    /// made in the test below, so a new case needs a branch there; without one it would build the
    /// valid token.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "valid", "sub-1" },
        { "another audience", null },
        { "another issuer", null },
        { "expired", null },
        { "not yet valid", null },
        { "another key", null },
        { "unsigned", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Only_a_signed_current_token_of_the_trusted_issuer_for_the_game_counts(string change, string? expectedUser)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var verifier = new IdTokenVerifier([], [new LocalIdentityProvider(Issuer, "tessera-desktop", [new ECDsaSecurityKey(key) { KeyId = "k1" }])], new ManualClock(Now));
        // The other key carries the same key id, "k1", so looking the key up by id succeeds and
        // only the signature itself can give the token away.
        var signing = change switch
        {
            "another key" => new ECDsaSecurityKey(otherKey) { KeyId = "k1" },
            _ => new ECDsaSecurityKey(key) { KeyId = "k1" },
        };
        // Null signing credentials produce an unsigned token. The case that is not yet valid moves
        // both ends, to 12:10 and 12:30 against a clock at 12:00, so that only its start is wrong.
        var descriptor = new SecurityTokenDescriptor
        {
            Issuer = change == "another issuer" ? "https://elsewhere.example.test/" : Issuer,
            Audience = change == "another audience" ? "some-other-client" : "tessera-desktop",
            Subject = new ClaimsIdentity([new Claim("sub", "sub-1"), new Claim("name", "Ann Lee")]),
            IssuedAt = Now.UtcDateTime.AddMinutes(-1),
            NotBefore = change == "not yet valid" ? Now.UtcDateTime.AddMinutes(10) : Now.UtcDateTime.AddMinutes(-1),
            Expires = change == "expired" ? Now.UtcDateTime.AddMinutes(-2) : change == "not yet valid" ? Now.UtcDateTime.AddMinutes(30) : Now.UtcDateTime.AddMinutes(20),
            SigningCredentials = change == "unsigned" ? null : new SigningCredentials(signing, SecurityAlgorithms.EcdsaSha256),
        };
        var token = new JsonWebTokenHandler().CreateToken(descriptor);

        var user = await verifier.VerifyAsync(token);

        Assert.Equal(expectedUser, user?.UserId);
        if (user is not null)
        {
            Assert.Equal("Ann Lee", user.Name);
        }
    }

    [Fact]
    public async Task The_server_refuses_its_own_ID_token_once_expired_and_another_providers_always()
    {
        await using var server = await TestServer.StartAsync();
        await using var other = await TestServer.StartAsync();
        using var flow = new ProviderFlow(server.BaseAddress);
        using var otherFlow = new ProviderFlow(other.BaseAddress);
        var tokens = await flow.TokensAsync("Eve");
        var foreign = await otherFlow.TokensAsync("Eve");
        using var client = server.NewClient();

        // The foreign token goes first, before the clock moves, so its refusal can't be put down
        // to its age.
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.SendAsync(HttpMethod.Post, "/auth/social", new Contracts.SocialLoginRequest(foreign.IdToken, true))).StatusCode);
        server.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.SendAsync(HttpMethod.Post, "/auth/social", new Contracts.SocialLoginRequest(tokens.IdToken, true))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.SendAsync(HttpMethod.Post, "/auth/social", new Contracts.SocialLoginRequest(tokens.AccessToken, true))).StatusCode);

        // Refused with nothing stored: no account was made for any of them.
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={server.DatabasePath}");
        await connection.OpenAsync();
        await using var count = connection.CreateCommand();
        count.CommandText = "SELECT count(*) FROM accounts";
        // SQLite returns count(*) as a 64-bit integer, so the unboxing cast and the expected value
        // must both be long.
        Assert.Equal(0L, (long)(await count.ExecuteScalarAsync())!);
    }

    [Fact]
    public async Task A_server_told_to_trust_an_outside_provider_takes_its_ID_tokens_checked_against_its_published_keys()
    {
        await using var outside = await TestServer.StartAsync();
        await using var stranger = await TestServer.StartAsync();
        // The outside provider has to be running first, because its address is the issuer the
        // third server is told to trust.
        await using var server = await TestServer.StartAsync(o => o.TrustedProviders.Add(new(outside.BaseAddress.AbsoluteUri, "tessera-desktop")));
        using var atOutside = new ProviderFlow(outside.BaseAddress);
        using var atStranger = new ProviderFlow(stranger.BaseAddress);
        var trusted = await atOutside.TokensAsync("Fay");
        var untrusted = await atStranger.TokensAsync("Fay");
        using var client = server.NewClient();

        var first = await client.LoginSocialAsync(trusted.IdToken);
        // The first login makes the account and the second must find it again, so the same token
        // has to lead to the same player.
        Assert.Equal(first.PlayerId, (await client.LoginSocialAsync(trusted.IdToken)).PlayerId);
        // The stranger's token has the same name and client as the trusted one; what sets it apart
        // is the provider that issued it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.SendAsync(HttpMethod.Post, "/auth/social", new Contracts.SocialLoginRequest(untrusted.IdToken, true))).StatusCode);
    }
}
