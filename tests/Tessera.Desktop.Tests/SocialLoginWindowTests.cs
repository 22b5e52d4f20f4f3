/*
 * Drives the sign-in dialog of the real window with clicks and xdotool keystrokes, and follows the
 * game through the lines it prints. The main test runs two sessions over one data folder: the
 * first signs in and posts a score, the second starts from the session file left behind and
 * unlinks, so their order is fixed. The other test points the game at a port where nothing listens
 * and checks the error's wording and its pixels. Layout supplies the click positions from a
 * headless copy of the menu, and WaitForLine keeps the steps in time with the program.
 */
using System.Globalization;
using System.Text.Json;
using Tessera.Desktop.Tests.Harness;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game;
using Tessera.Game.Online;
using Tessera.Game.Platform;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The player signs in through the game's own dialog, typing with the keyboard; the leaderboard then lists
/// them under that name, the next start is still signed in, and "Unlink account" goes back to the guest.
/// </summary>
public class SocialLoginWindowTests
{
    /// <summary>
    /// Bounds each single wait for a line, not a whole session.
    /// </summary>
    private static readonly TimeSpan OnlineTimeout = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(15);
    private const string Name = "Ann Lee";
    /// <summary>
    /// The menu's login control shows this text for a guest and UnlinkText for a signed-in player,
    /// so the tests tell the two states apart by what the control reads.
    /// </summary>
    private static readonly string Prompt = LoginWithSocialButton.LoginPrefix + SocialNetworkName.Default;

    [SkippableFact]
    public void Signing_in_through_the_dialog_names_the_player_on_the_leaderboard_and_lasts_until_unlinked()
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);

        var dataDir = Path.Combine(Path.GetTempPath(), "tessera-social-window-" + Guid.NewGuid().ToString("N"));
        // The folder has to exist before the program runs, because the saved board is written into
        // it first.
        Directory.CreateDirectory(dataDir);
        try
        {
            // Returns the score of the board it writes; both sessions later expect exactly this
            // number on the leaderboard.
            var score = SavedBoards.WriteVerifiableEnd(dataDir);
            SignInAndScore(dataDir, score);
            StartSignedInAndUnlink(dataDir, score);

            // Nothing that stands for the player was written to the log.
            var log = File.ReadAllText(Path.Combine(dataDir, "tessera.log"));
            Assert.DoesNotContain("sn2.", log);
            // This is the password SignInAndScore types into the dialog.
            Assert.DoesNotContain("pw-42", log);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    // With the server out of reach the dialog showed the transport's whole report, which ran off both
    // sides of the dialog and of the window.
    [SkippableFact]
    public void A_server_out_of_reach_is_said_in_a_short_line_inside_the_dialog()
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);
        // Port 0 lets the system pick a free port. Stopping the listener gives it back, so the
        // game is sent to an address where nothing answers as long as no other process takes the
        // port.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var s = WindowSession.Start("--backend", $"http://127.0.0.1:{port}");
        var layout = new Layout(s.WindowSize());
        WaitForLine(s, $"{SocialUi.MenuLoginControl} reads: {Prompt}");
        s.Click(layout.MenuLogin.X, layout.MenuLogin.Y);
        Thread.Sleep(300);
        Type(s, Name);
        Key(s, "Return");
        var shown = WaitForLine(s, "The sign-in dialog shows: ");
        Thread.Sleep(400);
        var shot = s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-sign-in-unreachable.png"));

        // EndsWith also proves that nothing follows the short text, such as the transport's own
        // report.
        Assert.EndsWith("The sign-in dialog shows: " + SocialNetworkClient.UnreachableText, shown);
        // The detail left out of the dialog, the address and port, still has to reach the
        // program's output.
        Assert.Contains(s.Program.Stdout, l => l.Contains($"127.0.0.1:{port} could not be reached", StringComparison.Ordinal));
        // The line's red letters stay inside the dialog's window.
        var (line, dialog) = (layout.DialogError, layout.Dialog);
        int inside = 0, outside = 0;
        // Scans a strip 4 pixels taller than the line on either side and as wide as the whole
        // window, so letters running past either edge of the dialog are counted as outside.
        for (var y = (int)line.Y - 4; y < (int)(line.Y + line.Height) + 4; y++)
            for (var x = 0; x < shot.Width; x++)
            {
                var (r, g, b) = shot[x, y];
                // Keeps only the reddish tone of the error text: (230, 120, 110) counts, while
                // white fails on green above 160 and pure red on green below 80.
                if (r < 200 || g < 80 || g > 160 || b < 70 || b > 150) continue;
                if (x >= dialog.X && x <= dialog.X + dialog.Width) inside++;
                else outside++;
            }
        // Without this check a line that was never drawn would pass, since it leaves no pixels
        // outside either.
        Assert.True(inside > 50, $"the error line is drawn ({inside} red pixels)");
        Assert.Equal(0, outside);
        s.RequestClose();
        Assert.Equal(0, s.WaitForExit(ExitTimeout));
    }

    /// <summary>
    /// Goes from guest to signed-in player, plays the saved board to its end and reads the
    /// leaderboard. It leaves the session file in the folder for the next start.
    /// </summary>
    private static void SignInAndScore(string dataDir, int score)
    {
        using var s = WindowSession.StartWithData(dataDir, "--seed", "7");
        var layout = new Layout(s.WindowSize());
        WaitForLine(s, $"{SocialUi.MenuLoginControl} reads: {Prompt}");
        // Only the start of the guest's label is matched; what follows the trailing space is left
        // open.
        WaitForLine(s, $"{SocialUi.MenuNameLabel} reads: Playing as Guest ");
        Thread.Sleep(300);
        s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-menu-guest.png"));

        s.Click(layout.MenuLogin.X, layout.MenuLogin.Y);
        Thread.Sleep(300);
        // A name the network refuses, wider than its field: the dialog stays, says why, and takes another try.
        Type(s, new string('W', 26));
        Key(s, "Return");
        // The 26 letters typed are one more than the 25 allowed, the smallest length that is
        // refused.
        WaitForLine(s, "may hold at most 25 characters", after: $"{SocialUi.MenuNameLabel} reads: Playing as Guest ");
        Thread.Sleep(300);
        s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-sign-in-refused.png"));
        // The refused name is still in the field, so it takes one BackSpace for each of its 26
        // letters; with fewer, the rest would stand in front of the next name.
        Assert.Equal(0, s.X("xdotool", "key", "--window", s.WindowId.ToString(CultureInfo.InvariantCulture), "--repeat", "26", "--delay", "20", "BackSpace").ExitCode);
        Type(s, Name);
        // Moves from the name field to the password field.
        Key(s, "Tab");
        Type(s, "pw-42");
        Thread.Sleep(300);
        s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-sign-in.png"));
        Key(s, "Return");

        WaitForLine(s, "Account Linked");
        WaitForLine(s, $"{SocialUi.MenuLoginControl} reads: {LoginWithSocialButton.UnlinkText}");
        WaitForLine(s, $"{SocialUi.MenuNameLabel} reads: Playing as {Name}");

        // The saved board ends the game at once; its score, verified by the backend's replay, goes up as the signed-in player's.
        s.Click(layout.Classic.X, layout.Classic.Y);
        // The score has to be stored and verified before the leaderboard is opened, or the list
        // could be read too early.
        WaitForLine(s, "Stats Updated");
        WaitForLine(s, "The backend verified a classic game");
        Key(s, "Escape");
        // The control already read this text before the game. Without the marker that older line
        // would end the wait at once, and the next click could come before the menu is back.
        WaitForLine(s, $"{SocialUi.MenuLoginControl} reads: {LoginWithSocialButton.UnlinkText}", after: "Stats Updated");

        s.Click(layout.LeaderboardButton.X, layout.LeaderboardButton.Y);
        var rows = WaitForLine(s, $"Leaderboard {GameSession.remoteHighestScoreClassicMode} page 1 shows:");
        WaitForLine(s, $"{SocialUi.PanelNameLabel} reads: Playing as {Name}");
        Thread.Sleep(600);
        s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-sign-in-leaderboard.png"));
        // The row starts right after "shows:" and ends the line, so the player is first and also
        // the only one listed.
        Assert.EndsWith($"shows: 1. {Name} {score.ToString(CultureInfo.InvariantCulture)} (you)", rows);

        s.RequestClose();
        Assert.Equal(0, s.WaitForExit(ExitTimeout));
    }

    /// <summary>
    /// Needs the session file from SignInAndScore and ends with that file gone.
    /// </summary>
    private static void StartSignedInAndUnlink(string dataDir, int score)
    {
        // Taken before the game starts, because unlinking removes the file and the token is still
        // needed for the output check below.
        var token = KeptToken(dataDir);
        using var s = WindowSession.StartWithData(dataDir, "--seed", "7");
        var layout = new Layout(s.WindowSize());
        WaitForLine(s, "Logged in to the game backend with the social account");
        WaitForLine(s, $"{SocialUi.MenuLoginControl} reads: {LoginWithSocialButton.UnlinkText}");
        WaitForLine(s, $"{SocialUi.MenuNameLabel} reads: Playing as {Name}");
        // Checked before the unlink, which is expected to print this very line. Its absence up to
        // here also lets the later wait do without a marker.
        Assert.DoesNotContain(s.Program.Stdout, l => l.Contains("Success on Android Anonymous Login", StringComparison.Ordinal));

        // Signed in from the start, with no device log-in: the leaderboard opens and lists the player by name.
        WaitForLine(s, "Updated account info");
        s.Click(layout.LeaderboardButton.X, layout.LeaderboardButton.Y);
        var rows = WaitForLine(s, $"Leaderboard {GameSession.remoteHighestScoreClassicMode} page 1 shows:");
        Assert.EndsWith($"shows: 1. {Name} {score.ToString(CultureInfo.InvariantCulture)} (you)", rows);
        s.Click(layout.PanelClose.X, layout.PanelClose.Y);
        Thread.Sleep(300);

        // The same control that opened the dialog for a guest unlinks at once for a signed-in
        // player.
        s.Click(layout.MenuLogin.X, layout.MenuLogin.Y);
        WaitForLine(s, "Success on Android Anonymous Login");
        // Counting from the last signed-in reading makes sure the text changed back after the
        // unlink.
        WaitForLine(s, $"{SocialUi.MenuLoginControl} reads: {Prompt}", after: $"{SocialUi.MenuLoginControl} reads: {LoginWithSocialButton.UnlinkText}");
        WaitForLine(s, $"{SocialUi.MenuNameLabel} reads: Playing as Guest ", after: $"{SocialUi.MenuNameLabel} reads: Playing as {Name}");
        Assert.DoesNotContain(token, s.Program.Output);

        // The name is claimed with its password now: a wrong one is refused in the dialog, which stays open.
        s.Click(layout.MenuLogin.X, layout.MenuLogin.Y);
        Thread.Sleep(300);
        // Clears whatever name the field holds: 30 strokes exceed the 25 characters a name may
        // have, and surplus ones do nothing in an empty field.
        Assert.Equal(0, s.X("xdotool", "key", "--window", s.WindowId.ToString(CultureInfo.InvariantCulture), "--repeat", "30", "--delay", "20", "BackSpace").ExitCode);
        Type(s, Name);
        Key(s, "Tab");
        Type(s, "pw-41");
        Key(s, "Return");
        WaitForLine(s, "The sign-in dialog shows: The name or the password is wrong.");
        Thread.Sleep(300);
        s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-sign-in-wrong-password.png"));
        Key(s, "Escape");

        s.RequestClose();
        Assert.Equal(0, s.WaitForExit(ExitTimeout));
        // Covers both steps: the unlink removed the session, and the refused password did not
        // create a new one.
        Assert.False(File.Exists(Path.Combine(dataDir, SocialNetworkClient.SessionFileName)));
    }

    /// <summary>
    /// Throws when the file or its AccessToken is missing, so a first session that kept no sign-in
    /// fails here, before the second window opens.
    /// </summary>
    private static string KeptToken(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, SocialNetworkClient.SessionFileName)));
        return doc.RootElement.GetProperty("AccessToken").GetString()!;
    }

    /// <summary>
    /// Sends the text with 60 ms between characters. Exit code 0 says that xdotool sent the keys,
    /// not that the game has handled them.
    /// </summary>
    private static void Type(WindowSession s, string text) =>
        Assert.Equal(0, s.X("xdotool", "type", "--window", s.WindowId.ToString(CultureInfo.InvariantCulture), "--delay", "60", text).ExitCode);

    /// <summary>
    /// Takes an X key name such as "Return" or "Tab". The pause afterwards gives the game time to
    /// act on the key before the next input.
    /// </summary>
    private static void Key(WindowSession s, string key)
    {
        Assert.Equal(0, s.X("xdotool", "key", "--window", s.WindowId.ToString(CultureInfo.InvariantCulture), key).ExitCode);
        Thread.Sleep(150);
    }

    /// <summary>Waits for a line holding <paramref name="text"/>, after the last line holding <paramref name="after"/> when given.</summary>
    internal static string WaitForLine(WindowSession s, string text, string? after = null)
    {
        // Set by Seen on each poll, so it holds the matching line once WaitUntil succeeds.
        string? found = null;
        bool Seen(IReadOnlyList<string> lines)
        {
            // FindLastIndex gives -1 when the marker is absent, which makes from 0 and keeps the
            // wait going. With the marker last seen at index 4, the search starts at 5. The index
            // is found anew on each poll, so a newer marker moves the start forward.
            var from = after is null ? 0 : lines.ToList().FindLastIndex(l => l.Contains(after, StringComparison.Ordinal)) + 1;
            if (after is not null && from == 0) return false;
            // Takes the newest match. Without a marker, a line printed long before the call
            // satisfies the wait too.
            found = lines.Skip(from).LastOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            return found is not null;
        }

        if (!Tools.WaitUntil(() => Seen(s.Program.Stdout), OnlineTimeout, 50))
            throw new TimeoutException($"no line '{text}' in {OnlineTimeout.TotalSeconds} s\n{s.Program.Output}");
        return found!;
    }

    /// <summary>Where the menu's controls are in a window of this size, from the scenes themselves.</summary>
    internal sealed class Layout
    {
        public readonly (int X, int Y) Classic, LeaderboardButton, MenuLogin, PanelClose;
        public readonly ScreenRect Dialog, DialogError;

        /// <summary>
        /// Builds the menu headless at the window's size, then adds the leaderboard and the dialog
        /// to read their rectangles. Single throws on a missing or doubled name, so a renamed
        /// control fails here instead of sending a click to the wrong place.
        /// </summary>
        public Layout((int Width, int Height) size)
        {
            var g = new HeadlessGame(GameScenes.BuildList(), screenWidth: size.Width, screenHeight: size.Height).WithServices().Load(GameScenes.MenuName);
            // The leaderboard is attached to the parent of the online controls, so it is laid out
            // on the same canvas as they are.
            var canvas = g.Runtime.FindObjectsOfType<UiRect>().Single(r => r.Name == MenuScene.OnlineControlsName).Transform.Parent!;
            var parts = LeaderboardUi.AddTo(g.Runtime, canvas);
            // Frames are stepped after the controls are added and before their rectangles are
            // read.
            g.StepFrames(2);
            Classic = Centre(g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Classic Button"));
            LeaderboardButton = Centre(parts.OpenButton);
            MenuLogin = Centre(g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == SocialUi.MenuLoginControl));
            // The panel has to be switched on before its close button is looked up.
            parts.Panel.SetActive(true);
            PanelClose = Centre(g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Close Button"));
            var error = SignInDialogUi.Build(g.Runtime, SocialNetworkName.Default).errorText!.GetComponent<UiRect>()!;
            g.StepFrames(1);
            DialogError = error.ScreenRect;
            // The dialog's bounds are those of the error text's direct parent; placing the text
            // under another element would change what the pixel check measures.
            Dialog = error.Transform.Parent!.Owner.GetComponent<UiRect>()!.ScreenRect;
        }

        /// <summary>
        /// The casts drop the fraction, so a centre at 412.7 becomes pixel 412.
        /// </summary>
        private static (int X, int Y) Centre(UiButton button)
        {
            var c = button.GetComponent<UiRect>()!.ScreenRect.Center;
            return ((int)c.X, (int)c.Y);
        }
    }
}
