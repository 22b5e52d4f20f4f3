/*
 * Plays the daily challenge from two data folders, one window after the other, against a server in
 * this process, and then checks what SHARE puts on the clipboard. The first half compares
 * screenshots of the waiting pieces; the second reuses folder "b" with a full board written into
 * it, so it must come after that folder's first window has closed. Layout finds where to click by
 * running the same scenes without a window at the same size. StoredText and WaitForLine keep the
 * test in step with the game, one through its settings file and the other through its output.
 */
using Microsoft.AspNetCore.Builder;
using Tessera.Backend.Runs;
using Tessera.Desktop.Tests.Harness;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game;
using Tessera.Game.Online;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;
using Tessera.Server;

namespace Tessera.Desktop.Tests;

/// <summary>The daily challenge in the window, against one server: the same deal for everyone, and SHARE on the clipboard.</summary>
public class DailyWindowTests
{
    private static readonly TimeSpan OnlineTimeout = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(15);

    [SkippableFact]
    public async Task Two_installations_get_the_same_first_pieces_and_share_pastes_the_days_text()
    {
        // The clipboard is read with xclip, so without it the test is skipped, just as it is
        // without a window system.
        var why = Tools.WhyNoWindows() ?? (Tools.Find("xclip") is null ? "xclip is not installed" : null);
        Skip.If(why is not null, why);

        var root = Path.Combine(Path.GetTempPath(), "tessera-daily-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var server = await ServerApp.BuildAsync(new ServerOptions
        {
            DatabasePath = Path.Combine(root, "server", "backend.db"),
            Urls = "http://127.0.0.1:0",
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        await server.StartAsync();
        try
        {
            // The server was asked for port 0, so its real address is known only once it has
            // started.
            var url = server.Urls.Single();
            var shots = new List<Screenshot>();
            foreach (var name in new[] { "a", "b" })
            {
                // Disposed at the end of each round, so the two installations never run at the
                // same time and share nothing but the server.
                using var s = WindowSession.StartWithData(Path.Combine(root, name), "--backend", url);
                var layout = new Layout(s.WindowSize());
                // The click waits until the game has stored something under the daily run's key,
                // which a fresh folder does not have at first.
                Tools.WaitUntil(() => StoredText(s, DailyRuns.runKey).Length > 0, OnlineTimeout);
                Thread.Sleep(300);
                s.Click(layout.Daily.X, layout.Daily.Y);
                WaitForLine(s, "starts, the ranked run.");
                // Leaves the scene time to draw its pieces before the picture is taken.
                Thread.Sleep(800);
                shots.Add(s.Screenshot(Path.Combine(Path.GetTempPath(), $"tessera-daily-{name}.png")));
                s.RequestClose();
                Assert.Equal(0, s.WaitForExit(ExitTimeout));
            }
            // The waiting pieces, their shapes and colours, are the day's for everyone.
            Assert.True(shots[0].MeanDifference(shots[1], PiecesBand(shots[0]).Top, PiecesBand(shots[0]).Bottom) < 1.0);

            // A full board as the day's unfinished ranked run: opening it ends the game at once, and SHARE copies its text.
            var day = DailyChallenge.DayOf(DateTimeOffset.UtcNow);
            var data = Path.Combine(root, "b");
            // Written while no window is open on this folder, so a running game cannot overwrite
            // it. The score 1240 returns in the expected text below.
            SavedBoards.WriteFullDaily(data, 1240, day);
            using (var s = WindowSession.StartWithData(data, "--backend", url))
            {
                var layout = new Layout(s.WindowSize());
                // The tab is part of the prefix, so a longer value that merely begins with the
                // same day text does not match.
                Tools.WaitUntil(() => StoredText(s, DailyRuns.runKey).StartsWith($"{day}\t", StringComparison.Ordinal), OnlineTimeout);
                Thread.Sleep(300);
                s.Click(layout.Daily.X, layout.Daily.Y);
                WaitForLine(s, "Game over (");
                Thread.Sleep(1000);
                s.Click(layout.Share.X, layout.Share.Y);
                WaitForLine(s, "share text is on the clipboard");
                s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-daily-shared.png"));
                // Under X the program that copied the text hands it over on request, so the paste
                // has to happen while the window is still open.
                var pasted = s.X("xclip", "-o", "-selection", "clipboard").Stdout;
                // Rebuilds the full board by taking each cell. The expected text comes from the
                // game's own ShareText, so this checks that the right day, score and board reach
                // the clipboard whole, not how the text is worded.
                var full = new Tessera.Rules.Board(BasicModeScene.GridSize);
                for (var x = 0; x < full.Size; x++)
                    for (var y = 0; y < full.Size; y++) full.Take(x, y);
                Assert.Equal(DailyRuns.ShareText(day, 1240, null, full), pasted);
                s.RequestClose();
                Assert.Equal(0, s.WaitForExit(ExitTimeout));
            }
        }
        finally
        {
            // The server goes first because its database lies under the folder deleted next.
            await server.StopAsync();
            await server.DisposeAsync();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    // The band of the waiting pieces, in window pixels.
    private static ((int X, int Y) Top, (int X, int Y) Bottom) PiecesBand(Screenshot shot)
    {
        // Spans the starting points 0 to 2 with 60 pixels to each side and 90 above and below,
        // clamped to the picture. In a shot 800 high with y at 750, the band runs from 660 to 799,
        // not to 840.
        var view = new GameView(shot.Width, shot.Height);
        var (_, y) = view.StartingPoint(0);
        var left = view.StartingPoint(0).X - 60;
        var right = view.StartingPoint(2).X + 60;
        return ((Math.Max(0, left), Math.Max(0, y - 90)), (Math.Min(shot.Width - 1, right), Math.Min(shot.Height - 1, y + 90)));
    }

    /// <summary>
    /// Made for polling while the game may be writing: a missing file, half-written JSON, an absent
    /// key or a value that is not a string all give an empty text, which the callers take as "not
    /// there yet".
    /// </summary>
    private static string StoredText(WindowSession s, string key)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(s.SettingsPath));
            return doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString()! : "";
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            return "";
        }
    }

    /// <summary>
    /// Returns the newest line that contains the text, compared by ordinal. When the time runs out
    /// it throws with the game's whole output, so a failure shows how far the game got.
    /// </summary>
    private static string WaitForLine(WindowSession s, string text)
    {
        if (!s.Program.WaitForLine(l => l.Contains(text, StringComparison.Ordinal), OnlineTimeout))
            throw new TimeoutException($"no line '{text}' in {OnlineTimeout.TotalSeconds} s\n{s.Program.Output}");
        return s.Program.Stdout.Last(l => l.Contains(text, StringComparison.Ordinal));
    }

    // Where the menu's DAILY control and the end-of-game SHARE control are in a window of this size.
    private sealed class Layout
    {
        public readonly (int X, int Y) Daily, Share;

        /// <summary>
        /// The size must be that of the real window, since the positions are used as click
        /// coordinates there.
        /// </summary>
        public Layout((int Width, int Height) size)
        {
            var menu = new HeadlessGame(GameScenes.BuildList(), screenWidth: size.Width, screenHeight: size.Height).WithServices().Load(GameScenes.MenuName);
            // The frames let the scene build and place its controls before their rectangles are
            // read.
            menu.StepFrames(2);
            Daily = Centre(menu.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == MenuScene.DailyButtonName));
            var game = new HeadlessGame(GameScenes.BuildList(), screenWidth: size.Width, screenHeight: size.Height).WithServices().Load(GameScenes.BasicModeName);
            game.StepFrames(2);
            // The end-of-game panel is shown by hand, which spares playing a game to its end, and
            // then gets two frames to take its place.
            game.Find<SetupStartingPointsBlocks>().losePopUp!.SetActive(true);
            game.StepFrames(2);
            // In the daily, SHARE takes the middle of the row where MENU stands alone in the other modes.
            Share = Centre(game.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Menu Button"));
            // The headless games ran in this process and touched static state, which is cleared
            // here. Both positions are plain numbers by now and are not affected.
            GameStatics.ResetAll();
        }

        private static (int X, int Y) Centre(UiButton button)
        {
            var c = button.GetComponent<UiRect>()!.ScreenRect.Center;
            return ((int)c.X, (int)c.Y);
        }
    }
}
