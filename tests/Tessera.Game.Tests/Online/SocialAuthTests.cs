/*
 * Plays log-in, log-out and start-up of the menu against an embedded backend, checking what the
 * player sees, which account is in use and which requests went out. An Installation holds what
 * outlives a run (session file, settings, device identifier), and its Start opens a game at the
 * menu. Started steps until the start-up log-in is answered; PressLogin then clicks the control
 * and waits for the answers. Backend and network requests land in one list, so Operations gives
 * their order across both. SocialAuth and AccountLogin expose static state, so a value needed
 * later is copied before the next log-in replaces it.
 */
using Tessera.Backend.Contracts;
using Tessera.Engine;
using Tessera.Game.Online;
using Tessera.Game.Platform;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Online;

public sealed class SocialAuthTests
{
    private const string Prompt = "Log in with " + SocialNetworkName.Default;

    [Fact]
    public async Task A_fresh_log_in_through_the_control_goes_in_order_and_makes_the_graph_name_the_social_name_the_stored_name_and_the_display_name()
    {
        await using var folder = await BackendFolder.OpenAsync();
        using var install = new Installation(folder);
        await using var g = install.Start(new FixedNamePrompt("Ann Lee")).Started();
        Assert.Equal(Prompt, g.MenuLoginLabel());
        Assert.Equal("Playing as Guest 12345678", g.MenuNameLabel());
        // Started has already put the start-up requests in the list, so the count taken here lets
        // Skip(before) leave just those the press causes.
        var before = g.Backend.Sent.Count;

        // What the player sees has changed before the display-name update goes out.
        (string Stored, string Label)? atUpdate = null;
        // The hook looks at the stored name and the label at the moment of sending. A check after
        // the press could not show the order, as both would be set by then. If no display-name
        // update goes out, atUpdate stays null and the comparison below fails.
        g.Backend.OnSend = op =>
        {
            if (op == "display name") atUpdate = (install.Settings.GetString(SocialAuth.socialNameKey), g.MenuNameLabel());
        };
        g.PressLogin();

        // The guest's account takes the social identity first, so the backend log-in with it opens that account.
        Assert.Equal(["network log-in", "link", "social log-in", "account info", "graph", "display name", "link"], g.Operations().Skip(before));
        Assert.Equal(("Ann Lee", "Playing as Ann Lee"), atUpdate);
        Assert.Equal(SocialAuth.GraphPath, g.Backend.Sent.Single(s => s.Operation == "graph").Request);
        // The two values belong to the two "link" entries above: the one before the social log-in
        // does not force, the one after the display-name update does.
        Assert.Equal([false, true], g.Backend.SentOf<LinkSocialRequest>().Select(r => r.ForceLink));
        Assert.True(Assert.Single(g.Backend.SentOf<SocialLoginRequest>()).CreateAccount);
        Assert.Equal("Ann Lee", SocialAuth.socialName);
        Assert.True(SocialAuth.isLoggedIn);
        Assert.False(g.Game.Find<SocialAuth>().isLoggingOnIntro);
        Assert.Contains("Account Linked", g.LogText);
        Assert.Contains("Ann Lee is your username", g.LogText);

        // playerID is the guest's account, now the social account too, which the backend names Ann Lee and lists so.
        var account = await folder.Service.Store.GetAccountAsync(AccountLogin.playerID!);
        Assert.Equal("Ann Lee", account!.DisplayName);
        // The test logs in at the service itself with the kept token, outside the game, so this
        // request is not in the game's list. Getting the same player id back shows that the social
        // identity now opens the guest's account.
        var ticket = (await folder.Service.LoginWithSocialAsync(new SocialLoginRequest(install.KeptToken()!))).Value!;
        Assert.Equal(AccountLogin.playerID, ticket.PlayerId);
        // The score is written straight to the service, so the row found below can have its name
        // and its 120 only from what the backend holds for this account.
        await folder.Service.UpdateStatisticsAsync(ticket.SessionTicket, new UpdateStatisticsRequest([new StatisticUpdate(GameSession.remoteHighestScoreClassicMode, 120)]));
        g.Game.Find<OnlineLeaderBoard>().GetLeaderboard(GameSession.remoteHighestScoreClassicMode);
        g.Settle();
        Assert.Contains(g.Runtime.FindObjectsOfType<LeaderboardListing>(), row => row.playerNameText!.Text == "Ann Lee" && row.playerScoreText!.Text == "120");
        Assert.Equal("Playing as Ann Lee", g.Runtime.FindObjectsOfType<UiText>().Single(t => t.Name == SocialUi.PanelNameLabel).Text);

        // A graph answer without a name changes nothing and sends nothing.
        var sent = g.Backend.Sent.Count;
        // The callback is called directly with a null name. The count in the tuple shows that no
        // request followed, and the other two values that neither the name in memory nor the
        // stored one was cleared.
        g.Game.Find<SocialAuth>().LoginCallback(new SocialGraphResult(null, "{}"));
        Assert.Equal(("Ann Lee", "Ann Lee", sent), (SocialAuth.socialName, install.Settings.GetString(SocialAuth.socialNameKey), g.Backend.Sent.Count));

        // Never a token or a ticket in the log.
        Assert.DoesNotContain(install.KeptToken()!, g.LogText);
        Assert.DoesNotContain("sn1.", g.LogText);
        Assert.DoesNotContain(ticket.SessionTicket, g.LogText);
    }

    // A guest's first sign-in started a new player: YOUR BEST showed "-" and the guest's scores stayed with the guest.
    // Only the first: an identity another account holds already is that player's own, and is not taken over.
    [Fact]
    public async Task Only_a_first_sign_in_keeps_the_guests_account_a_known_identity_opens_its_own()
    {
        await using var folder = await BackendFolder.OpenAsync();
        // Declared outside the block because the first game must be over before the second starts,
        // while Ann's account id is still needed for the comparison afterwards.
        string annId;
        using (var first = new Installation(folder, deviceId: "11111111111111111111111111111111"))
        await using (var g = first.Start(new FixedNamePrompt("Ann Lee")).Started())
        {
            var guest = AccountLogin.playerID!;
            g.PressLogin();
            annId = AccountLogin.playerID!;
            Assert.Equal(guest, annId);
        }

        // Another device identifier makes this a different guest, and the new installation has its
        // own folder and settings, so nothing of the first sign-in is known here except at the
        // shared backend.
        using var second = new Installation(folder, deviceId: "22222222222222222222222222222222");
        await using var h = second.Start(new FixedNamePrompt("Ann Lee")).Started();
        // Must be read before the press, which replaces playerID with the id of Ann's account.
        var otherGuest = AccountLogin.playerID!;
        h.PressLogin();

        Assert.Equal(annId, AccountLogin.playerID);
        Assert.NotEqual(otherGuest, annId);
        // The second guest's account is left in the store under its guest name: it is neither
        // renamed nor merged into Ann's.
        var kept = await folder.Service.Store.GetAccountAsync(otherGuest);
        Assert.StartsWith("Guest ", kept!.DisplayName, StringComparison.Ordinal);
        Assert.Contains("the social account's own is used", h.LogText);
    }

    [Fact]
    public async Task A_kept_social_session_logs_in_at_start_up_with_the_stored_name_and_asks_for_nothing_more()
    {
        await using var folder = await BackendFolder.OpenAsync();
        using var install = new Installation(folder);
        string annId;
        // This run ends with the block, but the installation lives on, so the session file and the
        // stored name are there for the next start.
        await using (var first = install.Start(new FixedNamePrompt("Ann Lee")).Started().PressLogin())
        {
            annId = AccountLogin.playerID!;
        }

        // Without an argument Start uses a prompt that cancels, so a log-in at this start can
        // succeed only through the kept session.
        await using var g = install.Start().Started();
        g.Game.StepFrames();

        // There is no "network log-in" and no "graph": the token comes from the session file and
        // the name from the settings.
        Assert.Equal(["social log-in", "account info"], g.Operations());
        Assert.Equal("Ann Lee", SocialAuth.socialName);
        Assert.Equal(annId, AccountLogin.playerID);
        // True for a log-in made at start-up, whereas after a press of the control the flag is
        // false.
        Assert.True(g.Game.Find<SocialAuth>().isLoggingOnIntro);
        Assert.Equal(LoginWithSocialButton.UnlinkText, g.MenuLoginLabel());
        Assert.Equal("Playing as Ann Lee", g.MenuNameLabel());
        // No device log-in ran, yet the signed-in player can open the leaderboard.
        Assert.False(AccountLogin.isLoggedIn);
        Assert.True(g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Leaderboard Button").Interactable);
    }

    [Fact]
    public async Task A_social_network_that_never_starts_leaves_the_device_log_in_to_go_out_after_a_wait()
    {
        await using var folder = await BackendFolder.OpenAsync();
        // Built without Installation, whose network is a real client. Started cannot be used
        // either: it waits for isSocialInitialized, which stays false here.
        await using var g = OnlineGame.Embedded(folder.Embedded, social: new NeverStartingSocialNetwork()).Load(GameScenes.MenuName);
        var wait = g.Game.Find<AccountLogin>().socialStartWait;

        // Waits for the first request of whatever kind, so that the check of the list's first
        // entry below shows which log-in was chosen.
        g.StepUntil(() => g.Backend.Sent.Count > 0).Settle();

        Assert.True(g.Runtime.Time.Now >= wait);
        Assert.Equal("device log-in", g.Operations()[0]);
        Assert.True(AccountLogin.isLoggedIn);
        Assert.False(SocialAuth.isSocialInitialized);
        Assert.Equal(Prompt, g.MenuLoginLabel());
    }

    [Fact]
    public async Task Pressing_the_control_while_logged_in_logs_out_to_the_guest_and_the_device_account()
    {
        await using var folder = await BackendFolder.OpenAsync();
        using var install = new Installation(folder);
        await using var g = install.Start(new FixedNamePrompt("Ann Lee")).Started();
        var deviceId = AccountLogin.playerID;
        g.PressLogin();
        Assert.Equal(deviceId, AccountLogin.playerID); // the guest signing in for the first time keeps the account
        var before = g.Backend.Sent.Count;

        g.MenuLoginControl().Click();
        // The labels and the first three requests are checked after this step and before Settle,
        // so the player sees the guest again without waiting for the whole exchange to finish.
        g.Game.StepFrames();

        Assert.Equal(Prompt, g.MenuLoginLabel());
        Assert.Equal("Playing as Guest 12345678", g.MenuNameLabel());
        // The device log-in is sent before the network log-out. The "account info" here is the
        // log-out's own request; the one that belongs to the device log-in comes after its answer,
        // in the list below.
        Assert.Equal(["device log-in", "network log-out", "account info"], g.Operations().Skip(before).Take(3));
        g.Settle();
        // The device log-in's own answer names the device account and asks for its identifier again.
        // The daily challenge's read after the device log-in is not the account's.
        Assert.Equal(["display name", "account info"], g.Operations().Skip(before + 3).Where(o => o != "daily"));
        Assert.Equal(deviceId, AccountLogin.playerID);
        Assert.False(SocialAuth.isLoggedIn);
        // The name stays stored for the next log-in.
        Assert.Equal("Ann Lee", install.Settings.GetString(SocialAuth.socialNameKey));
        // KeptToken gives null when the session file is gone, so the next start has no social
        // session to resume, although the name is still stored.
        Assert.Null(install.KeptToken());
    }

    [Fact]
    public async Task After_a_log_out_the_device_account_stays_the_player_even_when_the_old_accounts_answer_comes_last()
    {
        await using var folder = await BackendFolder.OpenAsync();
        using var install = new Installation(folder);
        await using var g = install.Start(new FixedNamePrompt("Ann Lee")).Started();
        var deviceId = AccountLogin.playerID;
        g.PressLogin();

        // The log-out's own account request goes out with Ann's ticket, the device log-in's after it.
        g.Backend.HoldAccountAnswers();
        g.MenuLoginControl().Click();
        // Both answers have to be waiting before the release. With one alone there would be no
        // order to reverse.
        g.StepUntil(() => g.Backend.HeldAccountAnswers == 2);
        // Sent as log-out's request, then device log-in's; delivered as device log-in's, then
        // log-out's. The older answer arrives last and must not decide who the player is, and the
        // log line below shows that it was set aside.
        g.Backend.ReleaseAccountAnswersNewestFirst();
        g.Settle();

        Assert.Equal(deviceId, AccountLogin.playerID);
        Assert.Contains("An account answer overtaken by a later request is set aside", g.LogText);
    }

    [Fact]
    public async Task A_refused_backend_log_in_at_start_up_shows_the_prompt_while_the_name_label_keeps_the_social_name()
    {
        await using var folder = await BackendFolder.OpenAsync();
        await using var elsewhere = await BackendFolder.OpenAsync();
        using var install = new Installation(folder);
        // A session whose token this backend cannot check.
        install.KeepSessionFrom(elsewhere, "Ann Lee");
        // KeepSessionFrom writes no settings, so the name an earlier log-in would have stored is
        // set by hand.
        install.Settings.SetString(SocialAuth.socialNameKey, "Ann Lee");

        await using var g = install.Start().Started();
        g.Game.StepFrames();

        // The refusal ends the matter: no account request follows, and no device log-in is sent in
        // its place.
        Assert.Equal(["social log-in"], g.Operations());
        Assert.False(SocialAuth.isLoggedIn);
        Assert.Equal(Prompt, g.MenuLoginLabel());
        // The two labels follow different things: the control shows the prompt because nobody is
        // logged in, while the name label still shows the stored name.
        Assert.Equal("Playing as Ann Lee", g.MenuNameLabel());
        Assert.Contains(g.LogSink().Entries, e => e.Level == LogLevel.Error && e.Message.Contains("refused the access token", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_second_SocialAuth_removes_itself_but_starts_the_network_again_and_logs_in_once_more()
    {
        await using var folder = await BackendFolder.OpenAsync();
        using var install = new Installation(folder);
        // The body is empty because the run is needed just for what it leaves behind, a kept
        // session and a stored name.
        await using (var first = install.Start(new FixedNamePrompt("Ann Lee")).Started().PressLogin())
        {
        }

        await using var g = install.Start().Started();
        // Loading the menu again in the same game brings a second SocialAuth and AccountLogin to
        // objects that already exist.
        g.Load(GameScenes.MenuName);
        Assert.False(SocialAuth.isSocialInitialized);
        // Started also asks for a sent request, but the first menu has sent some already, so here
        // it is the network's second start that it waits for.
        g.Started();
        g.Game.StepFrames();

        Assert.Single(g.Runtime.FindObjectsOfType<SocialAuth>());
        Assert.Single(g.Runtime.FindObjectsOfType<AccountLogin>());
        // One pair of requests for each load of the menu. The daily challenge's reads are left
        // out, as they are not part of the log-in.
        Assert.Equal(["social log-in", "account info", "social log-in", "account info"], g.Operations().Where(o => o != "daily"));
        Assert.True(SocialAuth.isSocialInitialized);
    }

    [Theory]
    [InlineData(null, null)]                                         // the player cancels
    [InlineData("a name far longer than any name may be", "at most")] // the network refuses it
    public async Task A_cancelled_or_refused_social_log_in_sends_nothing_to_the_backend(string? name, string? error)
    {
        await using var folder = await BackendFolder.OpenAsync();
        using var install = new Installation(folder);
        await using var g = install.Start(new FixedNamePrompt(name)).Started();
        var before = g.Backend.Sent.Count;

        g.PressLogin();
        g.Game.StepFrames(3);

        // The attempt stops at the network: no link, social log-in or graph request follows it.
        Assert.Equal(["network log-in"], g.Operations().Skip(before));
        Assert.False(SocialAuth.isLoggedIn);
        Assert.Equal(Prompt, g.MenuLoginLabel());
        var errors = g.LogSink().Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // A cancel is the player's choice and logs no error. A refusal logs exactly one, which
        // contains the given text; the name in the second case has 38 characters.
        if (error is null) Assert.Empty(errors);
        else Assert.Contains(error, Assert.Single(errors), StringComparison.Ordinal);
    }
}

/// <summary>A network whose start never completes.</summary>
internal sealed class NeverStartingSocialNetwork : ISocialNetworkClient
{
    public bool IsInitialized => false;

    public bool IsUserLoggedIn => false;

    public string? AccessToken => null;

    /// <summary>
    /// The callback is dropped, so a caller that waits for it waits for ever. That is what forces
    /// AccountLogin to rely on its own socialStartWait.
    /// </summary>
    public void Initialize(Action onInitialized)
    {
    }

    public void LogInWithReadPermissions(Action<SocialLoginResult> onComplete)
    {
    }

    public void LogOut()
    {
    }

    public void GraphRequest(string path, Action<SocialGraphResult> onComplete)
    {
    }

    public void LogAppEvent(string eventName)
    {
    }
}

internal static class OnlineGameLog
{
    /// <summary>
    /// Gives the log as entries with a level, for tests that must tell errors from other lines,
    /// which a search in LogText does not do.
    /// </summary>
    public static MemoryLogSink LogSink(this OnlineGame g) => g.Game.LogSink;
}
