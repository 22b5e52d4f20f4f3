/*
 * Checks how the social network keeps passwords and tokens, and what it refuses, through its HTTP
 * routes and by looking at what is left behind. Each test starts its own server and signs in with
 * a name and password; the first sign-in under a name creates the user with that password. Stored
 * rows, the raw database files and the captured log lines are then read directly, since the HTTP
 * answers cannot show what was written there. Lockouts and expiry are reached by advancing the
 * server's manual clock.
 */
using System.Net;
using System.Text;
using Tessera.Backend.Contracts;
using Tessera.Backend.Storage;

namespace Tessera.Backend.Tests;

/// <summary>The stand-in social network's users: slow salted hashes, a lockout per name, tokens that can be revoked.</summary>
public sealed class SocialSecurityTests
{
    /// <summary>
    /// Returns the raw response, so a test can check a refusal as well as a success; TokenOf is for
    /// sign-ins that must succeed.
    /// </summary>
    private static Task<HttpResponseMessage> SignIn(Client client, string name, string? password) =>
        client.SendAsync(HttpMethod.Post, "/social/sign-in", new SocialSignInRequest(name, password));

    private static async Task<string> TokenOf(Client client, string name, string? password) =>
        (await Client.OkAsync<SocialSignInResult>(await SignIn(client, name, password))).AccessToken;

    /// <summary>
    /// Asks the network itself about a token, apart from the backend's own log-in route, which may
    /// be checked separately.
    /// </summary>
    private static async Task<HttpStatusCode> MeStatus(Client client, string token) =>
        (await client.SendAsync(HttpMethod.Get, "/social/me?fields=name", ticket: token)).StatusCode;

    // Users were a fast keyed hash of name and password: whoever held the secret and the database tested passwords at HMAC speed.
    [Fact]
    public async Task A_password_is_stored_only_as_a_salted_pbkdf2_hash_and_tokens_only_as_hashes()
    {
        await using var server = await TestServer.StartAsync(o => o.PasswordHashIterations = 600_000);
        using var client = server.NewClient();
        const string password = "correct horse battery";
        var ann = await Client.OkAsync<SocialSignInResult>(await SignIn(client, "Ann Lee", password));
        // The same password as Ann's, so only a salt can make the two stored hashes differ.
        await TokenOf(client, "Bob", password);

        var annRow = await server.Backend.Store.FindSocialUserAsync("Ann Lee");
        var bobRow = await server.Backend.Store.FindSocialUserAsync("Bob");

        // The stored text is split by '$': the scheme comes first, then the iteration count, here
        // the 600,000 set in the options above. Keeping the count in the row ties each hash to the
        // work it was made with.
        Assert.StartsWith("pbkdf2-sha256$600000$", annRow!.PasswordHash);
        // A salt per user: the same password hashes differently.
        Assert.NotEqual(annRow.PasswordHash.Split('$')[3], bobRow!.PasswordHash.Split('$')[3]);
        Assert.Equal(ann.UserId, annRow.UserId);
        // The rows could look right while a plain copy sat in another table or in the WAL, so the
        // files' bytes are searched as a whole.
        var bytes = await ReadAllAsync(server);
        Assert.False(Contains(bytes, password), "the password is in the database");
        Assert.False(Contains(bytes, ann.AccessToken), "the token is in the database");
    }

    [Fact]
    public async Task Wrong_passwords_in_a_row_lock_the_name_for_a_while_even_for_the_right_password()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        await TokenOf(client, "Ann Lee", "right");
        await TokenOf(client, "Bob", "bobs");

        var answers = new List<HttpStatusCode>();
        // Five wrong guesses in a row and no right one between them, since a right password would
        // clear the count.
        for (var i = 0; i < 5; i++)
        {
            answers.Add((await SignIn(client, "Ann Lee", "guess-" + i)).StatusCode);
        }

        // Sent while the clock stands still, so the lock is surely on. Bob's sign-in next shows
        // that the lock belongs to the name and not to the client, which is the same for both.
        var rightWhileLocked = await SignIn(client, "Ann Lee", "right");
        var otherName = await SignIn(client, "Bob", "bobs");
        server.Clock.Advance(TimeSpan.FromMinutes(16));
        var rightAfter = await SignIn(client, "Ann Lee", "right");
        // The right password cleared the count: one wrong one no longer locks.
        var wrongOnce = await SignIn(client, "Ann Lee", "guess");

        // The fifth wrong password is itself answered with TooManyRequests; only the four before
        // it get Unauthorized.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Unauthorized, 4), HttpStatusCode.TooManyRequests], answers);
        Assert.Contains("Too many wrong passwords", await Client.ProblemAsync(rightWhileLocked, HttpStatusCode.TooManyRequests));
        Assert.Equal(HttpStatusCode.OK, otherName.StatusCode);
        Assert.Equal(HttpStatusCode.OK, rightAfter.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, wrongOnce.StatusCode);
    }

    [Fact]
    public async Task A_revoked_token_is_refused_everywhere_and_revoking_all_ends_every_token_of_the_user()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        var one = await TokenOf(client, "Ann Lee", "pw");
        var two = await TokenOf(client, "Ann Lee", "pw");
        var three = await TokenOf(client, "Ann Lee", "pw");
        // A user may sign in without a password; Bob's token is the one that must outlive the
        // revocations.
        var bob = await TokenOf(client, "Bob", null);
        // Made before the token is revoked, so its session can be checked afterwards.
        var login = await client.LoginSocialAsync(one);

        await Client.OkAsync<RevokeSessionResult>(await client.SendAsync(HttpMethod.Delete, "/social/token", ticket: one));
        var all = await Client.OkAsync<RevokeAllSessionsResult>(await client.SendAsync(HttpMethod.Delete, "/social/tokens", ticket: two));

        // Token one was already revoked by itself, which leaves two and three, and two is the
        // token that asked.
        Assert.Equal(2, all.Revoked);
        foreach (var token in new[] { one, two, three })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, await MeStatus(client, token));
            // The token must fail at the backend's log-in too, not only at the network's own
            // route.
            await Client.ProblemAsync(await client.SendAsync(HttpMethod.Post, "/auth/social", new SocialLoginRequest(token)), HttpStatusCode.Unauthorized);
        }

        Assert.Equal(HttpStatusCode.OK, await MeStatus(client, bob));
        // The backend session made with a token lives on; the token no longer makes new ones.
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(HttpMethod.Get, "/account", ticket: login.SessionTicket)).StatusCode);

        // Bob's token was never revoked, so this refusal comes from its age alone.
        server.Clock.Advance(TimeSpan.FromHours(12));
        Assert.Equal(HttpStatusCode.Unauthorized, await MeStatus(client, bob));
    }

    // Accounts linked under the earlier scheme's user id (a keyed hash of name and password) must keep their player.
    [Fact]
    public async Task An_identity_of_the_earlier_scheme_signs_in_keeps_its_player_and_is_moved_to_a_random_id()
    {
        await using var server = await TestServer.StartAsync();
        // Reads the server's own secret file, so the hashes computed here match those the server
        // computes. Other keys would give an identity the server could not find.
        var secrets = Secrets.LoadOrCreate(Path.Combine(server.Folder, "backend.secret"));
        // The earlier user id is the first 16 hex digits of the HMAC, so it follows from the name
        // and password alone.
        var earlierId = Convert.ToHexStringLower(Hashes.HmacSha256(secrets.SocialSigningKey, Encoding.UTF8.GetBytes("user:7:Ann Lee:old-pw")))[..16];
        // The store holds an identity only as a peppered hash of its id, so the row has to be
        // seeded in that form.
        var earlierHash = Convert.ToHexStringLower(Hashes.HmacSha256(secrets.IdentityPepper, Encoding.UTF8.GetBytes("2:" + earlierId)));
        // Writes the account straight into the store, with a player id that is easy to recognise
        // in the assertions below.
        await server.Backend.Store.LoginWithIdentityAsync(IdentityKind.Social, earlierHash, true, "EARLIERPLAYER001", server.Clock.GetUtcNow());
        using var client = server.NewClient();

        var signedIn = await Client.OkAsync<SocialSignInResult>(await SignIn(client, "Ann Lee", "old-pw"));
        var login = await client.LoginSocialAsync(signedIn.AccessToken);
        // A second sign-in comes after the move, so it must find the same player through the new
        // id.
        var again = await client.LoginSocialAsync(await TokenOf(client, "Ann Lee", "old-pw"));
        // Under the earlier scheme another password meant another user id; now the name has one
        // password, and a different one is refused.
        var wrong = await SignIn(client, "Ann Lee", "other-pw");

        Assert.NotEqual(earlierId, signedIn.UserId);
        Assert.Equal(("EARLIERPLAYER001", false), (login.PlayerId, login.NewlyCreated));
        Assert.Equal("EARLIERPLAYER001", again.PlayerId);
        // The earlier identity is moved, not copied: nobody holds the old hash any more.
        Assert.Null(await server.Backend.Store.FindIdentityHolderAsync(IdentityKind.Social, earlierHash));
        Assert.StartsWith("pbkdf2-sha256$", (await server.Backend.Store.FindSocialUserAsync("Ann Lee"))!.PasswordHash);
        await Client.ProblemAsync(wrong, HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task A_failed_log_in_is_logged_with_name_address_and_time_and_no_secret()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        await TokenOf(client, "Ann Lee", "the-right-password");
        const string guess = "a-guessed-password";
        const string device = "a-device-that-never-logged-in";

        await SignIn(client, "Ann Lee", guess);
        // The name holds a control character. It must be refused, and the log must say so without
        // repeating the name.
        await SignIn(client, "Bad\u0007Name", guess);
        await client.SendAsync(HttpMethod.Post, "/auth/social", new SocialLoginRequest("sn2.forged-token-value"));
        // With CreateAccount false an unknown device is a failed log-in; otherwise it would simply
        // make a new account.
        await client.SendAsync(HttpMethod.Post, "/auth/device", new DeviceLoginRequest(device, CreateAccount: false));

        var failed = server.Logs.Lines.Where(l => l.Contains("Failed ", StringComparison.Ordinal)).ToList();
        // The time is that of the server's manual clock, which this test never moves.
        Assert.Contains(failed, l => l.Contains("Failed social sign-in as \"Ann Lee\" from 127.0.0.1 at 2026-06-01T12:00:00", StringComparison.Ordinal));
        Assert.Contains(failed, l => l.Contains("Failed social sign-in under a malformed name from 127.0.0.1", StringComparison.Ordinal));
        Assert.Contains(failed, l => l.Contains("Failed social log-in from 127.0.0.1", StringComparison.Ordinal));
        Assert.Contains(failed, l => l.Contains("Failed device log-in from 127.0.0.1", StringComparison.Ordinal));
        // Looks through all the lines, not just the failures, because a secret written by any
        // other message would be as bad.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains(guess, StringComparison.Ordinal) || l.Contains("the-right-password", StringComparison.Ordinal)
            || l.Contains("forged-token-value", StringComparison.Ordinal) || l.Contains(device, StringComparison.Ordinal) || l.Contains('\u0007'));
    }

    /// <summary>
    /// Joins the bytes of the database file and its companions such as the WAL, where recent
    /// commits may still be. The server has the files open, so the streams share reading, writing
    /// and deleting; a stricter share mode could make the open fail.
    /// </summary>
    private static async Task<byte[]> ReadAllAsync(TestServer server)
    {
        using var buffer = new MemoryStream();
        foreach (var file in Directory.GetFiles(server.Folder, "backend.db*"))
        {
            await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            await stream.CopyToAsync(buffer);
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Finds the text only where its UTF-8 bytes stand in one unbroken run.
    /// </summary>
    private static bool Contains(byte[] haystack, string needle) => haystack.AsSpan().IndexOf(Encoding.UTF8.GetBytes(needle)) >= 0;
}
