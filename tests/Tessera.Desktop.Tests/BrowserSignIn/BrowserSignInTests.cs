/*
 * Drives OidcSocialNetworkClient through whole sign-ins against a provider host started by the
 * test, with a scripted browser in place of the system one. Start builds a fresh headless game and
 * client, so calling it twice with one data folder imitates a program restart in which only the
 * session file carries over. Step then advances frames until a callback or state change arrives.
 * The tests compare the client's state with that file and with what the provider still accepts,
 * covering rotation, revocation, tampering, an unreachable provider, cancelling and background
 * renewal.
 */
using System.Text.Json;
using Tessera.Engine.Testing;
using Tessera.Game;
using Tessera.Game.Online;
using Tessera.Game.Platform;
using Tessera.Game.Scenes;

namespace Tessera.Desktop.Tests.BrowserSignIn;

/// <summary>The browser sign-in's client against our provider, with a form-filling browser: what it keeps and what it refuses.</summary>
public sealed class BrowserSignInTests
{
    [Fact]
    public async Task A_sign_in_keeps_only_the_refresh_token_and_the_next_start_uses_it_until_it_is_revoked()
    {
        await using var provider = await ProviderHost.StartAsync();
        var dataDir = TempFolder();
        var browser = new FormBrowser("Ann Lee", "pw-7");
        var settings = new IdentityProviderSettings(provider.Address, IdentityProviderSettings.DefaultClientId);

        var (game, client) = Start(settings, browser, dataDir);
        SocialLoginResult? result = null;
        client.LogInWithReadPermissions(r => result = r);
        // The client was handed the game's main thread for its callbacks, so the wait has to keep
        // stepping frames; a plain blocking wait could hold up the result.
        Step(game, () => result is not null);
        Assert.Null(result!.Error);
        Assert.True(client.IsUserLoggedIn);
        SocialGraphResult? me = null;
        client.GraphRequest(SocialAuth.GraphPath, r => me = r);
        Step(game, () => me is not null);
        Assert.Equal("Ann Lee", me!.Name);
        // The first client is disposed before its successor opens the same folder, and disposing
        // must leave the session file in place, unlike logging out.
        client.Dispose();

        var sessionPath = Path.Combine(dataDir, OidcSocialNetworkClient.SessionFileName);
        var kept = KeptRefreshToken(sessionPath);
        // The file holds a usable credential, so on Unix its mode must be exactly owner read and
        // write. Windows has no such mode to read.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(sessionPath));

        // The next start is signed in without a browser; the refresh token was rotated and the new one kept.
        var quiet = new FormBrowser("nobody", null);
        (game, client) = Start(settings, quiet, dataDir);
        Step(game, () => client.IsInitialized);
        Assert.True(client.IsUserLoggedIn);
        // An empty list shows that the sign-in came from the kept token alone, without opening a
        // page.
        Assert.Empty(quiet.Opened);
        Assert.NotNull(client.AccessToken);
        // Read before the log-out, which deletes the file; the value is needed afterwards to ask
        // the provider whether it still works.
        var rotated = KeptRefreshToken(sessionPath);

        // Log-out revokes it at the provider and removes the file.
        client.LogOut();
        // The log-out finishes in the background, so the file and the provider are each polled for
        // up to ten seconds.
        Assert.True(SpinWait.SpinUntil(() => !File.Exists(sessionPath), TimeSpan.FromSeconds(10)));
        Assert.True(SpinWait.SpinUntil(() => !provider.RefreshWorksAsync(rotated).GetAwaiter().GetResult(), TimeSpan.FromSeconds(10)));
        // The token from the first sign-in must be dead too, not just the one that replaced it.
        Assert.False(await provider.RefreshWorksAsync(kept));
        client.Dispose();
    }

    [Fact]
    public async Task A_redirect_with_another_state_is_refused_and_nothing_is_kept()
    {
        await using var provider = await ProviderHost.StartAsync();
        var dataDir = TempFolder();
        // Puts an x in front of the returned value, so state=abc comes back as state=xabc and no
        // longer equals what the client sent.
        var browser = new FormBrowser("Mallory", null) { Tamper = back => new Uri(back.AbsoluteUri.Replace("state=", "state=x", StringComparison.Ordinal)) };
        var (game, client) = Start(new IdentityProviderSettings(provider.Address, IdentityProviderSettings.DefaultClientId), browser, dataDir);

        SocialLoginResult? result = null;
        client.LogInWithReadPermissions(r => result = r);
        Step(game, () => result is not null);

        Assert.Contains("state", result!.Error, StringComparison.OrdinalIgnoreCase);
        Assert.False(client.IsUserLoggedIn);
        Assert.Null(client.AccessToken);
        Assert.False(File.Exists(Path.Combine(dataDir, OidcSocialNetworkClient.SessionFileName)));
        client.Dispose();
    }

    [Fact]
    public async Task A_kept_refresh_token_the_provider_revoked_ends_the_kept_sign_in()
    {
        await using var provider = await ProviderHost.StartAsync();
        var dataDir = TempFolder();
        var settings = new IdentityProviderSettings(provider.Address, IdentityProviderSettings.DefaultClientId);
        var (game, client) = Start(settings, new FormBrowser("Bo", null), dataDir);
        SocialLoginResult? result = null;
        client.LogInWithReadPermissions(r => result = r);
        Step(game, () => result is not null);
        client.Dispose();
        var sessionPath = Path.Combine(dataDir, OidcSocialNetworkClient.SessionFileName);
        // Revokes the token directly at the provider after the client is gone, so the session file
        // still holds a token that looks usable and the next start has to find out by trying it.
        using (var http = new HttpClient { BaseAddress = provider.Address })
        {
            using var revoked = await http.PostAsync("connect/revoke", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["client_id"] = IdentityProviderSettings.DefaultClientId,
                ["token"] = KeptRefreshToken(sessionPath),
            }));
            Assert.True(revoked.IsSuccessStatusCode);
        }

        (game, client) = Start(settings, new FormBrowser("Bo", null), dataDir);
        // Initialization must complete even when the kept token is refused; otherwise this wait
        // would time out.
        Step(game, () => client.IsInitialized);

        Assert.False(client.IsUserLoggedIn);
        Assert.False(File.Exists(sessionPath));
        Assert.Contains(game.LogSink.Entries, l => l.Message.Contains("ended the kept sign-in", StringComparison.Ordinal));
        client.Dispose();
    }

    [Fact]
    public void A_provider_out_of_reach_leaves_the_player_logged_out_and_keeps_the_session_for_later()
    {
        var dataDir = TempFolder();
        var sessionPath = Path.Combine(dataDir, OidcSocialNetworkClient.SessionFileName);
        // Relies on nothing listening on this loopback port, so that connecting fails without a
        // provider being started.
        var issuer = new Uri("http://127.0.0.1:9/");
        // Written by hand in the client's own format, with the issuer and client id equal to the
        // settings passed below, so the session belongs to this provider.
        File.WriteAllText(sessionPath, JsonSerializer.Serialize(new { Issuer = issuer.AbsoluteUri, ClientId = "tessera-desktop", RefreshToken = "kept" }));
        var (game, client) = Start(new IdentityProviderSettings(issuer, "tessera-desktop"), new FormBrowser("x", null), dataDir);

        Step(game, () => client.IsInitialized);

        Assert.False(client.IsUserLoggedIn);
        // An unreachable provider says nothing about the token, so the file stays, whereas a
        // refusal by the provider removes it.
        Assert.True(File.Exists(sessionPath));
        Assert.DoesNotContain(game.LogSink.Entries, l => l.Message.Contains("kept", StringComparison.Ordinal) && l.Message.Contains("RefreshToken", StringComparison.Ordinal));
        client.Dispose();
    }

    [Fact]
    public async Task Cancel_on_the_notice_ends_the_wait_with_a_cancel_and_closes_the_redirect_listener()
    {
        await using var provider = await ProviderHost.StartAsync();
        var dataDir = TempFolder();
        var browser = new IdleBrowser();
        var (game, client) = Start(new IdentityProviderSettings(provider.Address, IdentityProviderSettings.DefaultClientId), browser, dataDir, withNotice: true);
        game.WithServices().Load(GameScenes.MenuName);
        SocialLoginResult? result = null;
        client.LogInWithReadPermissions(r => result = r);
        // The panel is looked up only after the browser has been asked to open, when the sign-in
        // is waiting for its redirect.
        Step(game, () => browser.Opened is not null);
        var panel = game.Find<BrowserSignInPanel>();
        Assert.Contains(game.Runtime.FindObjectsOfType<Tessera.Engine.UiText>(), t => t.Text == BrowserNoticeUi.ContinueText);

        panel.Cancel();
        Step(game, () => result is not null);

        Assert.True(result!.Cancelled);
        Assert.Null(result.Error);
        Assert.False(client.IsUserLoggedIn);
        Assert.Null(game.Runtime.FindObjectOfType<BrowserSignInPanel>());
        // The listener's address is taken from the redirect_uri in the page the client opened.
        // GetAsync throws only when no response arrives, so even an error status from a listener
        // still running would fail the check below.
        var redirect = ProviderFlowQuery(browser.Opened!)["redirect_uri"];
        using var http = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(redirect + "?code=x&state=y"));
        Assert.False(File.Exists(Path.Combine(dataDir, OidcSocialNetworkClient.SessionFileName)));
        client.Dispose();
    }

    [Fact]
    public async Task An_ID_token_near_its_expiry_is_renewed_in_the_background_and_the_new_refresh_token_kept()
    {
        await using var provider = await ProviderHost.StartAsync();
        var dataDir = TempFolder();
        var clock = new MovedClock();
        var (game, client) = Start(new IdentityProviderSettings(provider.Address, IdentityProviderSettings.DefaultClientId), new FormBrowser("Gus", null), dataDir, time: clock);
        SocialLoginResult? result = null;
        client.LogInWithReadPermissions(r => result = r);
        Step(game, () => result is not null);
        var sessionPath = Path.Combine(dataDir, OidcSocialNetworkClient.SessionFileName);
        var first = client.AccessToken!;
        Assert.True(SpinWait.SpinUntil(() => File.Exists(sessionPath), TimeSpan.FromSeconds(10)));
        var firstRefresh = KeptRefreshToken(sessionPath);
        Assert.Same(first, client.AccessToken); // far from its expiry: no refresh

        // Moves the client's clock forward without waiting. No frames are stepped from here on, so
        // the renewal has to complete without the game loop.
        clock.By = TimeSpan.FromMinutes(19);
        Assert.Equal(first, client.AccessToken); // still the old one while the refresh runs
        Assert.True(SpinWait.SpinUntil(() => client.AccessToken != first, TimeSpan.FromSeconds(10)));
        // Polled separately from the access token, because the file may be written a moment after
        // the new token is in use.
        Assert.True(SpinWait.SpinUntil(() => KeptRefreshToken(sessionPath) != firstRefresh, TimeSpan.FromSeconds(10)));
        client.Dispose();
    }

    /// <summary>
    /// Real time plus an adjustable offset, zero until set. Only the UTC time is shifted; timers
    /// and timestamps from the base class keep their real pace.
    /// </summary>
    private sealed class MovedClock : TimeProvider
    {
        public TimeSpan By { get; set; }

        public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + By;
    }

    /// <summary>
    /// Reports success but never visits the address, so the sign-in stays pending until the test
    /// cancels it.
    /// </summary>
    private sealed class IdleBrowser : ISystemBrowser
    {
        public Uri? Opened { get; private set; }

        public bool Open(Uri address)
        {
            Opened = address;
            return true;
        }
    }

    /// <summary>
    /// Splits each pair at its first equals sign and unescapes the value: ?a=1&amp;b=x%3Dy gives a
    /// as 1 and b as x=y. A repeated key or a part without an equals sign throws.
    /// </summary>
    private static Dictionary<string, string> ProviderFlowQuery(Uri address) =>
        address.Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));

    /// <summary>
    /// Initialize is called but not awaited, so a test that depends on a kept session must step
    /// until IsInitialized. The caller disposes the client.
    /// </summary>
    private static (HeadlessGame Game, OidcSocialNetworkClient Client) Start(IdentityProviderSettings settings, ISystemBrowser browser, string dataDir, bool withNotice = false, TimeProvider? time = null)
    {
        var game = new HeadlessGame(GameScenes.BuildList());
        var notice = withNotice ? new BrowserSignInNotice(game.Runtime) : null;
        var client = new OidcSocialNetworkClient(settings, game.Runtime.MainThread, browser, notice, dataDir, game.Runtime.Log, time: time);
        client.Initialize(() => { });
        return (game, client);
    }

    /// <summary>
    /// Checks the condition before the first frame, so one already met costs nothing. The short
    /// sleep gives background network work time between frames, and a timeout reports the game's
    /// log.
    /// </summary>
    private static void Step(HeadlessGame game, Func<bool> until)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!until())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out\n" + string.Join("\n", game.LogSink.Entries.Select(e => e.Message)));
            game.StepFrames();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Expects a complete session file; a missing file or property throws instead of returning
    /// null.
    /// </summary>
    private static string KeptRefreshToken(string sessionPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(sessionPath));
        return doc.RootElement.GetProperty("RefreshToken").GetString()!;
    }

    /// <summary>
    /// A new name on each call keeps tests from seeing one another's session file.
    /// </summary>
    private static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessera-browser-sign-in-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
