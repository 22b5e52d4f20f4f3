/*
 * Runs the game in a real window beside Chromium to check sign-in through the system browser from
 * end to end. The game is given BrowserCommand as its browser, which only writes addresses down;
 * SignInAsync takes the recorded address, opens it in Chromium, sends the form and waits for the
 * game's output to confirm the link. The first test talks to a ProviderHost in this process and
 * starts the game twice over one data folder, so its second half depends on the session the first
 * half left. The second test talks to OtherProvider, a server in a separate process. Steps are
 * ordered by waiting for lines the game prints, because the window shares no memory with the test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Playwright;
using Tessera.Browser.Testing;
using Tessera.Desktop.Tests.Harness;
using Tessera.Game.Online;
using Tessera.Game.Platform;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;

namespace Tessera.Desktop.Tests.BrowserSignIn;

/// <summary>
/// The game signs in through the system browser, here Chromium driven as a player would: the log-in
/// control opens the provider's page, the player fills it in, and the game is signed in under the
/// provider's name; the next start is signed in without a browser, and Unlink ends it at the provider.
/// </summary>
public sealed class BrowserSignInWindowTests
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(15);
    /// <summary>
    /// What the menu control reads while nobody is signed in. The same control reads UnlinkText
    /// afterwards, so its printed text tells which state the game is in.
    /// </summary>
    private static readonly string Prompt = LoginWithSocialButton.LoginPrefix + SocialNetworkName.Default;

    [SkippableFact]
    public async Task Signing_in_in_the_browser_names_the_player_on_the_leaderboard_and_lasts_until_unlinked()
    {
        // The first reason found wins, and Chromium is asked about only when windows are
        // available. Skip.If leaves the test here, before a server, browser or folder exists.
        var why = Tools.WhyNoWindows() ?? Chromium.WhyUnavailable();
        Skip.If(why is not null, why);
        // Declared outside the try, so the provider outlives both game sessions and can still be
        // asked about tokens after the last one has closed.
        await using var provider = await ProviderHost.StartAsync();
        await using var chromium = await Chromium.LaunchAsync();
        using var browser = new BrowserCommand();
        var dataDir = Path.Combine(Path.GetTempPath(), "tessera-browser-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        // One server plays both parts here, backend and identity provider. Both starts use the
        // same arguments, so only the contents of the data folder differ between them.
        var args = new[] { "--seed", "7", "--backend", provider.Address.AbsoluteUri, "--identity-provider", provider.Address.AbsoluteUri };
        try
        {
            // Written before the game starts. The score becomes culture-independent text because
            // it is compared with a printed line further down.
            var score = SavedBoards.WriteVerifiableEnd(dataDir).ToString(System.Globalization.CultureInfo.InvariantCulture);
            using (var s = WindowSession.StartWithEnvironment(browser.Environment, dataDir, args))
            {
                var layout = new SocialLoginWindowTests.Layout(s.WindowSize());
                await SignInAsync(s, layout, browser, chromium, "Ann Lee", "pw-42", "tessera-browser-sign-in");

                // The saved board ends the game at once; its score, verified by the backend's replay, goes up as the signed-in player's.
                s.Click(layout.Classic.X, layout.Classic.Y);
                SocialLoginWindowTests.WaitForLine(s, "Stats Updated");
                SocialLoginWindowTests.WaitForLine(s, "The backend verified a classic game");
                s.Keys("Escape");
                // The control already read the unlink text once during sign-in. Without the after
                // argument that older line would satisfy the wait before the menu is back.
                SocialLoginWindowTests.WaitForLine(s, $"{SocialUi.MenuLoginControl} reads: {LoginWithSocialButton.UnlinkText}", after: "Stats Updated");
                s.Click(layout.LeaderboardButton.X, layout.LeaderboardButton.Y);
                var rows = SocialLoginWindowTests.WaitForLine(s, $"Leaderboard {GameSession.remoteHighestScoreClassicMode} page 1 shows:");
                // Matching the end of the line pins the whole page: rank 1, the provider's name,
                // the score and the own-row mark, with no second row behind them. A score of 1240
                // would have to end in "1. Ann Lee 1240 (you)".
                Assert.EndsWith($"shows: 1. Ann Lee {score} (you)", rows);
                s.RequestClose();
                Assert.Equal(0, s.WaitForExit(ExitTimeout));
                // Checked once the process has ended, so this is what the next start will really
                // find.
                Assert.True(File.Exists(Path.Combine(dataDir, OidcSocialNetworkClient.SessionFileName)), s.Program.Output);
            }

            var sessionPath = Path.Combine(dataDir, OidcSocialNetworkClient.SessionFileName);
            // Read while no game is running. The next start may put another token in the file, so
            // the one it keeps is read separately and both are tried at the end.
            var keptBefore = KeptRefreshToken(sessionPath);
            string keptAfter;
            using (var s = WindowSession.StartWithEnvironment(browser.Environment, dataDir, args))
            {
                var layout = new SocialLoginWindowTests.Layout(s.WindowSize());
                SocialLoginWindowTests.WaitForLine(s, "Logged in to the game backend with the social account");
                SocialLoginWindowTests.WaitForLine(s, $"{SocialUi.MenuNameLabel} reads: Playing as Ann Lee");
                SocialLoginWindowTests.WaitForLine(s, "Updated account info");
                // The list of addresses spans both sessions because they share one BrowserCommand.
                // The single entry is the one from the first sign-in, and a second would mean this
                // start had opened the browser again.
                Assert.Single(browser.Opened()); // no browser this time
                keptAfter = KeptRefreshToken(sessionPath);
                s.Click(layout.LeaderboardButton.X, layout.LeaderboardButton.Y);
                Assert.EndsWith($"shows: 1. Ann Lee {score} (you)", SocialLoginWindowTests.WaitForLine(s, $"Leaderboard {GameSession.remoteHighestScoreClassicMode} page 1 shows:"));
                s.Click(layout.PanelClose.X, layout.PanelClose.Y);
                // Leaves the panel time to go away, so that the next click reaches the menu
                // control.
                Thread.Sleep(300);

                s.Click(layout.MenuLogin.X, layout.MenuLogin.Y);
                // Only a prompt that follows the unlink text proves the change, as the control can
                // have shown the prompt earlier in this session.
                SocialLoginWindowTests.WaitForLine(s, $"{SocialUi.MenuLoginControl} reads: {Prompt}", after: $"{SocialUi.MenuLoginControl} reads: {LoginWithSocialButton.UnlinkText}");
                // The trailing space belongs to the match: a line that stops right after Guest
                // does not count.
                SocialLoginWindowTests.WaitForLine(s, $"{SocialUi.MenuNameLabel} reads: Playing as Guest ", after: "Playing as Ann Lee");
                // The labels can change before the file is gone and the provider has been told, so
                // both effects are polled for up to ten seconds. The provider is asked by trying
                // the token, and the call blocks because the condition is synchronous.
                Assert.True(Tools.WaitUntil(() => !File.Exists(sessionPath), TimeSpan.FromSeconds(10)));
                Assert.True(Tools.WaitUntil(() => !provider.RefreshWorksAsync(keptAfter).GetAwaiter().GetResult(), TimeSpan.FromSeconds(10)));
                s.RequestClose();
                Assert.Equal(0, s.WaitForExit(ExitTimeout));
            }

            // Asked again after the exit: closing must not write the session back, and the token
            // kept by the first run must be refused as well as the later one.
            Assert.False(File.Exists(sessionPath));
            Assert.False(await provider.RefreshWorksAsync(keptBefore));
            var log = File.ReadAllText(Path.Combine(dataDir, "tessera.log"));
            // Besides the two tokens and the password, this looks for "eyJ", the way an encoded
            // JSON Web Token begins, and for "code=", the parameter that carries the authorization
            // code in the redirect.
            foreach (var secret in new[] { keptBefore, keptAfter, "pw-42", "eyJ", "code=" }) Assert.DoesNotContain(secret, log);
        }
        finally
        {
            // A file still in use must not fail the test or replace the assertion that brought
            // control here, so a leftover folder is accepted. Exceptions other than IOException
            // still surface.
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public async Task The_game_signs_in_at_another_provider_named_only_by_its_issuer_and_client_id()
    {
        var why = Tools.WhyNoWindows() ?? Chromium.WhyUnavailable();
        Skip.If(why is not null, why);
        using var other = OtherProvider.Start();
        await using var chromium = await Chromium.LaunchAsync();
        using var browser = new BrowserCommand();
        var dataDir = Path.Combine(Path.GetTempPath(), "tessera-other-provider-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        // The window session is declared inside the try, so it is disposed before the finally
        // block deletes the folder it works in.
        try
        {
            // The embedded backend: it knows the provider only from its published discovery document and keys.
            using var s = WindowSession.StartWithEnvironment(browser.Environment, dataDir,
                "--seed", "7", "--identity-provider", other.Issuer.AbsoluteUri, "--identity-client-id", IdentityProviderSettings.DefaultClientId);
            var layout = new SocialLoginWindowTests.Layout(s.WindowSize());
            await SignInAsync(s, layout, browser, chromium, "Bea Ortiz", null, "tessera-other-provider");
            // Single also demands that exactly one address was opened, and the prefix shows that
            // it belongs to the other provider.
            Assert.StartsWith(other.Issuer.AbsoluteUri, browser.Opened().Single());
            s.RequestClose();
            Assert.Equal(0, s.WaitForExit(ExitTimeout));
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Needs a signed-out game and a BrowserCommand that has recorded nothing yet: the wait is for
    /// exactly one address, so a second sign-in over the same command would see two and run into
    /// the timeout. A null password leaves that field of the form untouched.
    /// </summary>
    private static async Task SignInAsync(WindowSession s, SocialLoginWindowTests.Layout layout, BrowserCommand browser, Chromium chromium, string name, string? password, string shots)
    {
        SocialLoginWindowTests.WaitForLine(s, $"{SocialUi.MenuLoginControl} reads: {Prompt}");
        SocialLoginWindowTests.WaitForLine(s, "Updated account info");
        s.Click(layout.MenuLogin.X, layout.MenuLogin.Y);
        // The message is put together after the wait has ended, so it holds what the game printed
        // during those 45 seconds too.
        Assert.True(Tools.WaitUntil(() => browser.Opened().Count == 1, TimeSpan.FromSeconds(45)), "the game opened no browser\n" + s.Program.Output);
        Thread.Sleep(300);
        s.Screenshot(Path.Combine(Path.GetTempPath(), shots + "-notice.png"));

        var page = await chromium.NewPageAsync();
        await page.GotoAsync(browser.Opened()[0]);
        await page.FillAsync("#name", name);
        if (password is not null) await page.FillAsync("#password", password);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Path.GetTempPath(), shots + "-page.png") });
        await page.ClickAsync("button[type=submit]");
        await page.WaitForURLAsync(url => url.StartsWith("http://127.0.0.1:", StringComparison.Ordinal) && url.Contains("/callback?", StringComparison.Ordinal));
        Assert.Contains("go back to Tessera", await page.ContentAsync());

        // The page in the browser does not prove that the game finished its side, so the game's
        // own lines have to show the link, the changed control and the name.
        SocialLoginWindowTests.WaitForLine(s, "Account Linked");
        SocialLoginWindowTests.WaitForLine(s, $"{SocialUi.MenuLoginControl} reads: {LoginWithSocialButton.UnlinkText}");
        SocialLoginWindowTests.WaitForLine(s, $"{SocialUi.MenuNameLabel} reads: Playing as {name}");
        await page.Context.CloseAsync();
    }

    /// <summary>
    /// Expects a finished session file. A missing file, broken JSON or an absent RefreshToken
    /// property throws and fails the test at this point.
    /// </summary>
    private static string KeptRefreshToken(string sessionPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(sessionPath));
        return doc.RootElement.GetProperty("RefreshToken").GetString()!;
    }

    /// <summary>The game's BROWSER: a command that writes down each address it is given, for the test's Chromium to open.</summary>
    private sealed class BrowserCommand : IDisposable
    {
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-browser-command-" + Guid.NewGuid().ToString("N"));

        public BrowserCommand()
        {
            Directory.CreateDirectory(_folder);
            var script = Path.Combine(_folder, "open-browser");
            // The address is passed to printf as an argument and not as the format, so percent
            // escapes in it are written unchanged. Appending keeps earlier addresses, which is
            // what lets Opened count the launches.
            File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{Path.Combine(_folder, "opened")}'\n");
            // The script can only be started with its execute bit set. Unix file modes are not
            // supported on Windows, hence the condition.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Environment = new Dictionary<string, string> { ["BROWSER"] = script };
        }

        public IReadOnlyDictionary<string, string> Environment { get; }

        /// <summary>
        /// Reads the file afresh on each call, so it can be polled. Before the first launch there
        /// is no file, and that counts as an empty list and not as an error.
        /// </summary>
        public List<string> Opened()
        {
            var file = Path.Combine(_folder, "opened");
            return File.Exists(file) ? [.. File.ReadAllLines(file).Where(l => l.Length > 0)] : [];
        }

        public void Dispose()
        {
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Another instance of our provider in a process of its own, with its own secret, keys and issuer.</summary>
    private sealed class OtherProvider : IDisposable
    {
        private readonly Process _process;
        private readonly string _folder;

        private OtherProvider(Process process, string folder, Uri issuer)
        {
            _process = process;
            _folder = folder;
            Issuer = issuer;
        }

        public Uri Issuer { get; }

        /// <summary>
        /// Returns only when the server answers its discovery request. The port is chosen first
        /// because the listening address and the issuer both have to be on the command line. The
        /// caller owns the result and ends the process by disposing it.
        /// </summary>
        public static OtherProvider Start()
        {
            var folder = Path.Combine(Path.GetTempPath(), "tessera-other-provider-server-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            var port = FreePort();
            var issuer = new Uri($"http://127.0.0.1:{port}/");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tessera.Server.dll"), "--urls", $"http://127.0.0.1:{port}", "--db", Path.Combine(folder, "backend.db"), "--issuer", issuer.AbsoluteUri })
            {
                start.ArgumentList.Add(a);
            }

            var process = Process.Start(start)!;
            // The two handlers run on other threads while this one may read the lines for its
            // message, so the queue has to be concurrent. Reading both streams also keeps the
            // server from blocking on a full pipe.
            var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
            process.OutputDataReceived += (_, e) => output.Enqueue(e.Data ?? "");
            process.ErrorDataReceived += (_, e) => output.Enqueue(e.Data ?? "");
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Built before the wait so that a server that never answers can be killed, and its
            // folder removed, through the same Dispose.
            var provider = new OtherProvider(process, folder, issuer);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            if (!Tools.WaitUntil(() => Up(http, issuer), TimeSpan.FromSeconds(30), 100))
            {
                provider.Dispose();
                throw new TimeoutException("The second provider did not start:\n" + string.Join("\n", output));
            }

            return provider;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                // The process must be gone before the folder is deleted, since its database lies
                // there. Killing the whole tree takes any children with it, and the wait is
                // limited to ten seconds.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }

            _process.Dispose();
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        }

        /// <summary>
        /// One attempt of the polling in Start. A refused connection or a request that exceeds the
        /// client's two seconds means "not yet", as does any status other than 200.
        /// </summary>
        private static bool Up(HttpClient http, Uri issuer)
        {
            try
            {
                return http.GetAsync(new Uri(issuer, ".well-known/openid-configuration")).GetAwaiter().GetResult().StatusCode == HttpStatusCode.OK;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                return false;
            }
        }

        /// <summary>
        /// Binding to port 0 makes the system pick an unused port. The listener closes on return,
        /// which leaves the number for the server to bind.
        /// </summary>
        private static int FreePort()
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }
    }
}
