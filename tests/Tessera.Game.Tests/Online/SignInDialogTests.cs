/*
 * Drives the social sign-in dialog through simulated keys and clicks and checks what reaches the
 * game, the backend and the panel below. DialogRun builds the backend folder, the installation and
 * a started menu whose network asks through the dialog. Open, Type and Press then act as the
 * player, each stepping a frame so the input is handled. A sign-in is answered later, so tests
 * call SettleSocial, or wait on the panel, before they look at SocialAuth or the board.
 */
using Tessera.Backend.Contracts;
using Tessera.Engine;
using Tessera.Game.Online;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Online;

public sealed class SignInDialogTests
{
    [Fact]
    public async Task The_player_types_a_name_and_a_password_and_signs_in_with_Enter()
    {
        await using var run = await DialogRun.StartAsync();
        var (g, dialog) = (run.Game, run.Dialog);

        var panel = Open(g, dialog);
        // Left and Right move the caret and leave the focus in the field.
        Type(g, "Ann Le");
        // After "Ann Le" the caret is at 6; Left takes it to 5 and Right back to 6, so the next
        // "e" completes "Ann Lee". Had a key moved the focus, the letter would be missing from the
        // name.
        Press(g, Key.Left);
        Press(g, Key.Right);
        Type(g, "e");
        Press(g, Key.Tab);
        Type(g, "s3cret");
        Assert.Equal("Ann Lee", panel.nameField!.Text);
        // Six bullets for the six characters of the password, then the caret, as this field has
        // the focus.
        Assert.Equal("\u2022\u2022\u2022\u2022\u2022\u2022|", panel.passwordField!.Display!.Text);
        Assert.Equal("Log in with " + SocialNetworkName.Default, panel.GetComponentInChildren<UiText>()!.Text);
        Press(g, Key.Enter);
        g.SettleSocial();

        Assert.Null(dialog.Panel);
        Assert.Null(g.Runtime.Ui.TopPanel);
        Assert.True(SocialAuth.isLoggedIn);
        Assert.Equal("Ann Lee", SocialAuth.socialName);
        // Enter signed in and did not also press the menu's focused play button.
        Assert.Equal(GameScenes.MenuName, g.Runtime.Scenes.ActiveSceneName);
        // The password must not reach the log.
        Assert.DoesNotContain("s3cret", g.LogText);
    }

    // A slow frame gathers the text and the key after it: Tab and Enter still come after the text.
    [Fact]
    public async Task Text_typed_in_the_same_frame_as_Tab_or_Enter_goes_into_the_field_it_was_typed_in()
    {
        await using var run = await DialogRun.StartAsync();
        var (g, dialog) = (run.Game, run.Dialog);

        var panel = Open(g, dialog);
        // Typed directly and not through Type, which would step a frame and so part the text from
        // the Tab that follows.
        foreach (var c in "Ann Lee") g.Runtime.Input.TypeChar(c);
        Press(g, Key.Tab);
        Assert.Equal("Ann Lee", panel.nameField!.Text);
        Assert.Equal("", panel.passwordField!.Text);
        // Closes the first dialog, so the Enter case starts with a new panel and an empty name.
        Press(g, Key.Escape);

        panel = Open(g, dialog);
        foreach (var c in "Ann Lee") g.Runtime.Input.TypeChar(c);
        Press(g, Key.Enter);
        g.SettleSocial();

        Assert.True(SocialAuth.isLoggedIn);
        Assert.Equal("Ann Lee", SocialAuth.socialName);
    }

    /// <summary>
    /// With null the test clicks the Cancel button; both ways out must have the same result.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(null)] // the Cancel button
    public async Task Cancelling_the_dialog_sends_nothing(Key? key)
    {
        await using var run = await DialogRun.StartAsync();
        var (g, dialog) = (run.Game, run.Dialog);
        // Taken before the dialog opens, so the requests of the start-up are skipped in the
        // comparison below.
        var before = g.Backend.Sent.Count;

        var panel = Open(g, dialog);
        Type(g, "Ann Lee");
        if (key is { } k) Press(g, k);
        else panel.cancelButton!.Click();
        g.SettleSocial();

        Assert.Null(dialog.Panel);
        // Asking the network is itself recorded when the dialog opens; nothing may come after it.
        Assert.Equal(["network log-in"], g.Operations().Skip(before));
        Assert.False(SocialAuth.isLoggedIn);
        Assert.Equal(GameScenes.MenuName, g.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public async Task A_refused_sign_in_shows_why_and_keeps_the_dialog_open_for_another_try()
    {
        await using var run = await DialogRun.StartAsync();
        var (g, dialog) = (run.Game, run.Dialog);

        var panel = Open(g, dialog);
        // An empty name is refused on the spot: the error is there after one frame and the panel
        // is not waiting.
        Press(g, Key.Enter);
        Assert.Equal(SocialSignInPanel.NameMissingText, panel.ErrorLine);
        Assert.False(panel.IsWaiting);

        // 26 characters, one more than the limit named in the refusal.
        Type(g, "abcdefghijklmnopqrstuvwxy0");
        Press(g, Key.Enter);
        // Unlike the empty name, this one is sent and refused by an answer that takes time, hence
        // the wait.
        Assert.True(panel.IsWaiting);
        g.StepUntil(() => !panel.IsWaiting);
        // The same panel has to stay, since the retry below edits the text already typed in it.
        Assert.Same(panel, dialog.Panel);
        Assert.Contains("at most 25 characters", panel.ErrorLine, StringComparison.Ordinal);
        Assert.False(SocialAuth.isLoggedIn);

        // Removes the final 0 and leaves 25 characters, exactly the limit, which is accepted.
        Press(g, Key.Backspace);
        Assert.Equal("", panel.ErrorLine); // the line goes once the name changes
        Press(g, Key.Enter);
        g.SettleSocial();
        Assert.Null(dialog.Panel);
        Assert.True(SocialAuth.isLoggedIn);
        Assert.Equal("abcdefghijklmnopqrstuvwxy", SocialAuth.socialName);
    }

    [Fact]
    public async Task Opened_from_the_leaderboard_the_dialog_takes_the_keys_and_Escape_gives_them_back_to_the_leaderboard()
    {
        await using var run = await DialogRun.StartAsync();
        var (g, dialog) = (run.Game, run.Dialog);
        g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Leaderboard Button").Click();
        g.Settle();
        // Kept to compare by reference, so the test can tell the dialog's panel on top from the
        // leaderboard returning.
        var leaderboard = g.Runtime.Ui.TopPanel;
        Assert.NotNull(leaderboard);

        g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == SocialUi.PanelLoginControl).Click();
        g.Game.StepFrames(2);
        Assert.NotSame(leaderboard, g.Runtime.Ui.TopPanel);
        Assert.True(dialog.Panel!.nameField!.HasFocus);

        Press(g, Key.Escape);
        g.Game.StepFrames(2);
        Assert.Null(dialog.Panel);
        Assert.Same(leaderboard, g.Runtime.Ui.TopPanel);
        // Being the top panel is not enough: the focus must also be back on a control inside the
        // leaderboard, or the keys would go elsewhere.
        Assert.True(leaderboard!.Holds(g.Runtime.Ui.Focused!.SceneObject));
    }

    // Signing in for the first time started a new player: the own row read "Rank: -, best -", and the
    // guest's scores stayed with the guest.
    [Fact]
    public async Task Signing_in_for_the_first_time_from_the_open_leaderboard_keeps_the_guests_best_and_rank()
    {
        await using var run = await DialogRun.StartAsync();
        var (g, dialog) = (run.Game, run.Dialog);
        // Gives the guest a score without playing a game; it has to be settled before the
        // leaderboard opens and asks for it.
        g.Backend.UpdatePlayerStatistics(new UpdateStatisticsRequest([new StatisticUpdate(GameSession.remoteHighestScoreClassicMode, 131)]), _ => { }, e => Assert.Fail(e.ErrorReport));
        g.Settle();
        g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Leaderboard Button").Click();
        g.Settle();
        Assert.EndsWith("own row shows: Rank: 1, best 131", OwnRowLines(g).Last(), StringComparison.Ordinal);
        // The own-row line reads the same before and after signing in, so only a higher count
        // proves that the last line is a new one and not the guest's.
        var guestRows = OwnRowLines(g).Count;

        g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == SocialUi.PanelLoginControl).Click();
        g.Game.StepFrames(2);
        Type(g, "Ann Lee");
        Press(g, Key.Enter);
        g.SettleSocial();
        // The sign-in leads to new leaderboard requests, which need settling of their own before
        // the rows are read.
        g.Settle();

        Assert.True(SocialAuth.isLoggedIn);
        Assert.True(OwnRowLines(g).Count > guestRows);
        Assert.EndsWith("own row shows: Rank: 1, best 131", OwnRowLines(g).Last(), StringComparison.Ordinal);
        var row = Assert.Single(g.Runtime.FindObjectsOfType<LeaderboardListing>()); // one row, the signed-in player's, under the new name
        Assert.Equal("Ann Lee", row.playerNameText!.Text);
    }

    /// <summary>
    /// Picks the log lines written when the classic board shows the own row, oldest first, so Last
    /// is the current state.
    /// </summary>
    private static List<string> OwnRowLines(OnlineGame g) =>
        g.LogText.Split('\n').Where(l => l.Contains("Classic Mode High Score own row shows", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Clicks the menu's login control and returns the new panel, with the focus already in the
    /// name field so that callers can type at once.
    /// </summary>
    private static SocialSignInPanel Open(OnlineGame g, SocialSignInDialog dialog)
    {
        g.MenuLoginControl().Click();
        g.Game.StepFrames();
        var panel = dialog.Panel ?? throw new InvalidOperationException("the dialog did not open");
        Assert.NotNull(g.Runtime.Ui.TopPanel);
        Assert.True(panel.nameField!.HasFocus);
        return panel;
    }

    /// <summary>
    /// All characters arrive within a single frame, which is then stepped.
    /// </summary>
    private static void Type(OnlineGame g, string text)
    {
        foreach (var c in text) g.Runtime.Input.TypeChar(c);
        g.Game.StepFrames();
    }

    private static void Press(OnlineGame g, Key key)
    {
        g.Runtime.Input.PressKey(key);
        g.Game.StepFrames();
    }

    /// <summary>A menu over a fresh backend whose network asks through the game's own dialog.</summary>
    private sealed class DialogRun : IAsyncDisposable
    {
        /// <summary>
        /// Set by StartAsync, because opening the folder is asynchronous and a constructor cannot
        /// await.
        /// </summary>
        private BackendFolder _folder = null!;
        private Installation _install = null!;

        public OnlineGame Game { get; private set; } = null!;

        public SocialSignInDialog Dialog { get; private set; } = null!;

        /// <summary>
        /// The folder comes first, then the installation over it, then the game. Dialog is filled
        /// in by the lambda when Start calls it with the new runtime, so it can be used only once
        /// this method has returned.
        /// </summary>
        public static async Task<DialogRun> StartAsync()
        {
            var run = new DialogRun { _folder = await BackendFolder.OpenAsync() };
            run._install = new Installation(run._folder);
            run.Game = run._install.Start(rt => run.Dialog = new SocialSignInDialog(rt)).Started();
            return run;
        }

        public async ValueTask DisposeAsync()
        {
            // Reverse of the start order: the game lets go of the backend before the folder closes
            // it and deletes its directory.
            await Game.DisposeAsync();
            _install.Dispose();
            await _folder.DisposeAsync();
        }
    }
}
