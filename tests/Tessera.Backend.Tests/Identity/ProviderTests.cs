/*
 * Tests the server's identity provider from discovery to revocation, and how its sign-ins become
 * game logins. Each test starts its own server and mostly goes through ProviderFlow, then looks at
 * the answers, the captured log or the database rows. The provider's tables normally live in a
 * file of their own beside the backend's database, so the counting helpers take either file. The
 * last test starts with both in one file and restarts the server to see them separated.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Tessera.Backend.Contracts;

namespace Tessera.Backend.Tests.Identity;

public sealed class ProviderTests
{
    [Fact]
    public async Task Discovery_offers_the_code_flow_with_S256_only()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var doc = JsonDocument.Parse(await http.GetStringAsync("/.well-known/openid-configuration"));
        var root = doc.RootElement;
        // Compares the whole list, so offering "plain" as well would fail, whereas the grant types
        // below may include others.
        Assert.Equal(["S256"], root.GetProperty("code_challenge_methods_supported").EnumerateArray().Select(e => e.GetString()));
        Assert.Contains("authorization_code", root.GetProperty("grant_types_supported").EnumerateArray().Select(e => e.GetString()));
        Assert.Contains("refresh_token", root.GetProperty("grant_types_supported").EnumerateArray().Select(e => e.GetString()));
        foreach (var endpoint in new[] { "authorization_endpoint", "token_endpoint", "userinfo_endpoint", "revocation_endpoint", "jwks_uri" })
        {
            Assert.StartsWith(server.BaseAddress.AbsoluteUri, root.GetProperty(endpoint).GetString());
        }
    }

    [Fact]
    public async Task A_signed_in_player_gets_tokens_whose_ID_token_logs_in_to_the_backend_as_the_stand_in_user()
    {
        await using var server = await TestServer.StartAsync();
        // A port other than the flow's default shows that the redirect address is accepted on a
        // different loopback port.
        using var flow = new ProviderFlow(server.BaseAddress) { RedirectPort = 40111 };
        var tokens = await flow.TokensAsync("Ann Lee", "pw-1");
        Assert.NotNull(tokens.RefreshToken);

        using var info = new HttpRequestMessage(HttpMethod.Get, "/connect/userinfo");
        info.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens.AccessToken);
        using var userInfo = JsonDocument.Parse(await (await flow.Http.SendAsync(info)).Content.ReadAsStringAsync());
        Assert.Equal("Ann Lee", userInfo.RootElement.GetProperty("name").GetString());

        // The same account as the stand-in network's sign-in with the same name and password.
        using var client = server.NewClient();
        var viaProvider = await client.LoginSocialAsync(tokens.IdToken);
        var viaStandIn = await client.LoginSocialAsync(await StandInTokenAsync(client, "Ann Lee", "pw-1"));
        // Both tokens must resolve to one player, although the first came from the provider and
        // the second from /social/sign-in.
        Assert.Equal(viaProvider.PlayerId, viaStandIn.PlayerId);
    }

    [Fact]
    public async Task A_wrong_password_shows_the_page_again_and_issues_no_code()
    {
        await using var server = await TestServer.StartAsync();
        using var flow = new ProviderFlow(server.BaseAddress);
        // What is sent is a name of three spaces and no password, and that is what makes the
        // provider show its form again.
        var (redirect, page) = await flow.SignInAsync("   ", null);
        Assert.Null(redirect);
        Assert.Contains("class=\"error\"", page);
        Assert.Contains("value=\"   \"", page); // the typed name stays; the password is never sent back
        // Authorization codes are kept in this table as well, so zero rows means that no code was
        // issued.
        Assert.Equal(0, await CountAsync(IdentityFile(server), "SELECT count(*) FROM OpenIddictTokens"));
    }

    [Fact]
    public async Task Sign_in_pages_count_against_the_log_in_limit_of_the_address()
    {
        await using var server = await TestServer.StartAsync(o => o.LoginPermitsPerMinute = 2);
        using var flow = new ProviderFlow(server.BaseAddress);
        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            // Merely opening the page uses a permit: with two per minute, the third request is
            // refused though no form was ever sent.
            answers.Add((await flow.Http.GetAsync(flow.AuthorizePath())).StatusCode);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], answers);
    }

    [Fact]
    public async Task Refusals_store_nothing()
    {
        await using var server = await TestServer.StartAsync();
        using var flow = new ProviderFlow(server.BaseAddress);

        // A code sent without its verifier, or with another one, is refused; the code is then spent.
        var code = await flow.CodeAsync("Cy");
        Assert.Equal(HttpStatusCode.BadRequest, (await flow.RedeemAsync(code, null)).StatusCode);
        var code2 = await flow.CodeAsync("Cy");
        // Replacing the last two characters keeps the length at 43, so the refusal comes from the
        // hash not matching and not from a malformed verifier.
        Assert.Equal(HttpStatusCode.BadRequest, (await flow.RedeemAsync(code2, flow.Verifier[..^2] + "xx")).StatusCode);

        // No challenge, or the plain method, is refused before the page is shown.
        foreach (var method in new[] { null, "plain" })
        {
            var (redirect, page) = await flow.SignInAsync("Cy", null, flow.AuthorizePath(challengeMethod: method));
            // Two outcomes are fine: an error page without a redirect, or a redirect that carries
            // an error. A redirect with a code would fail.
            Assert.True(redirect is null || redirect.Query.Contains("error=", StringComparison.Ordinal), redirect?.ToString());
            Assert.DoesNotContain("tessera_name", page);
        }

        // A revoked refresh token is refused.
        var tokens = await flow.TokensAsync("Cy");
        Assert.Equal(HttpStatusCode.OK, (await flow.RevokeAsync(tokens.RefreshToken!)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await flow.RefreshAsync(tokens.RefreshToken!)).StatusCode);

        // The refused redemptions issued no refresh token, and the one that was issued has been
        // revoked, so none is left valid.
        Assert.Equal(0, await CountAsync(IdentityFile(server), "SELECT count(*) FROM OpenIddictTokens WHERE Type = 'refresh_token' AND Status = 'valid'"));
        // Signing in at the provider makes no game account; that takes a login at the backend,
        // which this test never does.
        Assert.Equal(0, await CountAsync(server, "SELECT count(*) FROM accounts"));
    }

    [Fact]
    public async Task A_refresh_gives_a_fresh_ID_token_and_the_log_holds_no_token_code_or_verifier()
    {
        await using var server = await TestServer.StartAsync();
        using var flow = new ProviderFlow(server.BaseAddress);
        var code = await flow.CodeAsync("Dee", "pw");
        var tokens = await Tokens.ReadAsync(await flow.RedeemAsync(code, flow.Verifier));
        var refreshed = await Tokens.ReadAsync(await flow.RefreshAsync(tokens.RefreshToken!));
        using var client = server.NewClient();
        await client.LoginSocialAsync(refreshed.IdToken);

        // Read only after the login, so the lines written by the redemption, the refresh and the
        // login are all searched.
        var log = string.Join("\n", server.Logs.Lines);
        foreach (var secret in new[] { code, flow.Verifier, "pw", tokens.IdToken, tokens.AccessToken, tokens.RefreshToken!, refreshed.RefreshToken! })
        {
            Assert.DoesNotContain(secret, log);
        }
    }

    [Fact]
    public async Task A_database_that_still_holds_the_providers_tables_hands_them_to_the_providers_own_file_at_start()
    {
        // The earlier layout: the provider's tables in the backend's file.
        var earlierLayout = true;
        // The lambda captures the variable, not its value, so when the restart configures the
        // server again it sees the flag as false and leaves the provider's path at its default.
        await using var server = await TestServer.StartAsync(o =>
        {
            // A fixed issuer stays the same across the restart, whatever address the server
            // listens on.
            o.Issuer = new Uri("http://games.example.test/");
            if (earlierLayout)
            {
                o.IdentityDatabasePath = o.DatabasePath;
            }
        });
        string refreshToken;
        using (var flow = new ProviderFlow(server.BaseAddress))
        {
            refreshToken = (await Tokens.ReadAsync(await flow.RedeemAsync(await flow.CodeAsync("Dee", "pw"), flow.Verifier))).RefreshToken!;
        }

        var identityFile = IdentityFile(server);
        // Proves that the old layout was really in use; otherwise the restart would have nothing
        // to move.
        Assert.False(File.Exists(identityFile));

        earlierLayout = false;
        await server.RestartAsync();

        // The sign-in goes on: its authorization and refresh token came along, and the game's registration with them.
        using var after = new ProviderFlow(server.BaseAddress);
        var refreshed = await Tokens.ReadAsync(await after.RefreshAsync(refreshToken));
        Assert.NotNull(refreshed.RefreshToken);
        Assert.Contains(server.Logs.Lines, l => l.Contains("identity provider's tables moved", StringComparison.Ordinal));
        // Checked before counting, because opening a SQLite connection creates a missing file.
        Assert.True(File.Exists(identityFile));
        Assert.Equal(1, await CountAsync(identityFile, "SELECT count(*) FROM OpenIddictApplications"));

        // Restarted again, the file it has is kept as it is.
        await server.RestartAsync();
        Assert.Equal(1, await CountAsync(identityFile, "SELECT count(*) FROM OpenIddictApplications"));
        // The log spans both restarts, so exactly one such line means that the second start moved
        // nothing.
        Assert.Single(server.Logs.Lines, l => l.Contains("identity provider's tables moved", StringComparison.Ordinal));
    }

    private static async Task<string> StandInTokenAsync(Client client, string name, string password)
    {
        var answer = await Client.OkAsync<SocialSignInResult>(await client.SendAsync(HttpMethod.Post, "/social/sign-in", new SocialSignInRequest(name, password)));
        return answer.AccessToken;
    }

    private static Task<int> CountAsync(TestServer server, string sql) => CountAsync(server.DatabasePath, sql);

    /// <summary>
    /// The expected place of the provider's file, next to the backend's database in the server's
    /// folder.
    /// </summary>
    private static string IdentityFile(TestServer server) => Path.Combine(server.Folder, "backend.identity.db");

    private static async Task<int> CountAsync(string database, string sql)
    {
        // Without pooling, disposing the connection really closes the file, so this helper holds
        // no handle on it when the server restarts.
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Pooling=false");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt32(await command.ExecuteScalarAsync());
    }
}
