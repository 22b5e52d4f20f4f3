using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Tessera.Backend.Contracts;
using Tessera.Desktop.Tests.Harness;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game;
using Tessera.Game.Board;
using Tessera.Game.Online;
using Tessera.Game.Rules;
using Tessera.Game.Save;
using Tessera.Game.Scenes;
using Tessera.Server;

namespace Tessera.Desktop.Tests;

/// <summary>
/// Two installations against one server: each ends a Classic game with its own score, and the leaderboard
/// in either window lists both, higher first, with the window's own rank.
/// </summary>
public class LeaderboardWindowTests
{
    private static readonly TimeSpan OnlineTimeout = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(15);
    private static readonly string Board = GameSession.remoteHighestScoreClassicMode;

    private sealed record Player(string DataDir, int Score)
    {
        public string Name { get; set; } = "";
    }

    [SkippableFact]
    public async Task Two_players_scores_show_in_order_with_each_ones_own_rank()
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);

        await WithServer("tessera-leaderboard-window-", (root, backend, _) =>
        {
            var players = new[] { new Player(Path.Combine(root, "first"), 300), new Player(Path.Combine(root, "second"), 120) };
            foreach (var p in players) EndAGame(p, backend);

            ShowLeaderboard(players[0], backend, players, expectedRank: 1, Path.Combine(Path.GetTempPath(), "tessera-leaderboard.png"));
            ShowLeaderboard(players[1], backend, players, expectedRank: 2, Path.Combine(Path.GetTempPath(), "tessera-leaderboard-second.png"));
            return Task.CompletedTask;
        });
    }

    // The server ranks no score a client states: only what its replay of the game's moves scores.
    [SkippableFact]
    public async Task A_game_played_in_the_window_to_its_end_shows_on_the_leaderboard_with_its_verified_score()
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);

        await WithServer("tessera-verified-window-", (root, url, _) =>
        {
            var data = Path.Combine(root, "player");
            int score;
            string name;
            using (var s = WindowSession.StartWithData(data, "--backend", url))
            {
                var layout = new Layout(s.WindowSize());
                WaitForLine(s, "Updated account info");
                name = UserName(s);
                // A run for each mode is fetched ahead; the game then starts on the run's seed.
                Tools.WaitUntil(() => StoredText(s, Tessera.Game.Online.GameRuns.runsKey).Split('\n').Length == 2, OnlineTimeout);
                s.Click(layout.Classic.X, layout.Classic.Y);
                WaitForLine(s, "of a run.");
                Thread.Sleep(800); // the pieces dealt and started, or the first key finds no piece to take
                var moves = PlayWithTheKeyboard(s);
                var verified = WaitForLine(s, "The backend verified a classic game");
                var m = Regex.Match(verified, @"of (\d+) moves on a run's seed: score (\d+)\.$");
                Assert.True(m.Success, verified);
                Assert.Equal(moves, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                score = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                Assert.True(score > 0, verified);
                s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-verified-game-over.png"));
                s.RequestClose();
                Assert.Equal(0, s.WaitForExit(ExitTimeout));
            }

            using (var s = WindowSession.StartWithData(data, "--backend", url))
            {
                var layout = new Layout(s.WindowSize());
                WaitForLine(s, "Updated account info");
                s.Click(layout.LeaderboardButton.X, layout.LeaderboardButton.Y);
                var rows = WaitForLine(s, $"Leaderboard {Board} page 1 shows:");
                Thread.Sleep(600);
                s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-verified-leaderboard.png"));
                Assert.EndsWith($"shows: 1. {name} {score.ToString(CultureInfo.InvariantCulture)} (you)", rows);
                s.RequestClose();
                Assert.Equal(0, s.WaitForExit(ExitTimeout));
            }
            return Task.CompletedTask;
        }, rankVerifiedOnly: true);
    }

    /// <summary>
    /// Plays the game in the window to its end with the keyboard: after each move the stored move record
    /// is replayed by the rules to see the board, the best move is picked, and the keys bring the piece
    /// there from where the keyboard first puts it. Returns the moves played.
    /// </summary>
    private static int PlayWithTheKeyboard(WindowSession s)
    {
        bool Over() => s.Program.Stdout.Any(l => l.Contains("Game over (", StringComparison.Ordinal));
        Tessera.Rules.MoveRecord? Stored() => Tessera.Rules.MoveRecord.Read(StoredText(s, Tessera.Game.Save.MoveRecords.classicKey), out _);
        var played = 0;
        while (!Over())
        {
            if (played > 400) throw new TimeoutException($"the game did not end in {played} moves\n{s.Program.Output}");
            var state = played == 0 ? FirstState(s) : Tessera.Rules.Replay.Run(Stored()!, Tessera.Rules.RuleSet.Standard).Game;
            if (state.IsOver || Tessera.Rules.Testing.GreedyPlayer.Best(state) is not { } move) break;
            var cursor = FirstFit(state, move.Slot);
            var keys = new List<string> { (move.Slot + 1).ToString(CultureInfo.InvariantCulture) };
            keys.AddRange(Enumerable.Repeat(move.X > cursor.X ? "Right" : "Left", Math.Abs(move.X - cursor.X)));
            keys.AddRange(Enumerable.Repeat(move.Y > cursor.Y ? "Up" : "Down", Math.Abs(move.Y - cursor.Y)));
            keys.Add("Return");
            s.Keys([.. keys]);
            played++;
            // The board is saved after every move; the game's end clears the record.
            if (!Tools.WaitUntil(() => Over() || Stored() is { } r && r.MoveCount >= played, TimeSpan.FromSeconds(10)))
            {
                s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-verified-stuck.png"));
                throw new TimeoutException($"move {played} did not land\n{s.Program.Output}");
            }
        }
        Assert.True(Tools.WaitUntil(Over, TimeSpan.FromSeconds(10)), "no game over\n" + s.Program.Output);
        return played;
    }

    // Before the first move nothing is stored yet: the game's seed is in its log line.
    private static Tessera.Rules.GameState FirstState(WindowSession s)
    {
        var line = s.Program.Stdout.Last(l => l.Contains("Game starts with seed", StringComparison.Ordinal));
        var seed = ulong.Parse(Regex.Match(line, @"seed (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        var state = Tessera.Rules.GameState.Start(Tessera.Rules.RuleSet.Standard, seed, survival: false);
        state.Settle();
        return state;
    }

    // Where the keyboard puts a piece it picks: the first spot that fits, from the top row down, each row from the left.
    private static (int X, int Y) FirstFit(Tessera.Rules.GameState state, int slot)
    {
        var shape = state.Rules.Shapes[state.Waiting(slot).Shape];
        var n = state.Board.Size;
        for (var y = n - 1; y >= 0; y--)
            for (var x = 0; x < n; x++)
                if (state.Board.Fits(shape, x, y)) return (x, y);
        return ((n - 1) / 2, n / 2);
    }

    private static string StoredText(WindowSession s, string key)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(s.SettingsPath));
            return doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString()! : "";
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException) { return ""; }
    }

    /// <summary>Names in six scripts, best first: Latin with marks, Chinese, Arabic, Greek, with an emoji, Hebrew.</summary>
    public static readonly (string Name, int Score)[] WorldNames =
    [
        ("Zoë Ōkubo", 600), ("王小明", 500), ("ليلى حسن", 400), ("Αλέξης Παππάς", 300), ("Ana 🎮", 200), ("דנה כהן", 100),
    ];

    [SkippableFact]
    public async Task Names_in_every_script_show_in_their_own_letters()
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);

        await WithServer("tessera-names-window-", async (root, url, backend) =>
        {
            foreach (var (name, score) in WorldNames)
            {
                var login = await backend.LoginWithDeviceAsync(new DeviceLoginRequest("names-" + Guid.NewGuid().ToString("N")));
                var ticket = login.Value!.SessionTicket;
                Assert.True((await backend.UpdateDisplayNameAsync(ticket, new UpdateDisplayNameRequest(name))).IsSuccess, name);
                Assert.True((await backend.UpdateStatisticsAsync(ticket, new UpdateStatisticsRequest([new StatisticUpdate(Board, score)]))).IsSuccess, name);
            }

            using var s = WindowSession.StartWithData(Path.Combine(root, "player"), "--backend", url, "--seed", "7");
            var layout = new Layout(s.WindowSize());
            WaitForLine(s, "Updated account info");
            s.Click(layout.LeaderboardButton.X, layout.LeaderboardButton.Y);
            var rows = WaitForLine(s, $"Leaderboard {Board} page 1 shows:");
            Thread.Sleep(800);
            var png = Path.Combine(Path.GetTempPath(), "tessera-leaderboard-names.png");
            s.Screenshot(png);

            var expected = string.Join(" | ", WorldNames.Select((n, i) => $"{i + 1}. {n.Name} {n.Score.ToString(CultureInfo.InvariantCulture)}"));
            Assert.EndsWith($"shows: {expected}", rows);
            // Every letter has a font; only the emoji, which no installed font draws, is a box.
            var missing = s.Program.Stdout.Where(l => l.Contains(Tessera.Desktop.Rendering.FontSet.MissingGlyphLine, StringComparison.Ordinal)).ToArray();
            Assert.True(missing.Length == 1 && missing[0].Contains("U+1F3AE", StringComparison.Ordinal), $"characters drawn as boxes ({png}):\n{string.Join("\n", missing)}");

            s.RequestClose();
            Assert.Equal(0, s.WaitForExit(ExitTimeout));
        });
    }

    // Offline, the menu greyed LEADERBOARD and dropped the "Playing as" line with no word of why.
    [SkippableFact]
    public async Task Offline_the_menu_says_why_and_the_name_comes_back_when_the_server_does()
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var root = Path.Combine(Path.GetTempPath(), "tessera-offline-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        WebApplication? server = null;
        try
        {
            using var s = WindowSession.StartWithData(Path.Combine(root, "player"), "--backend", $"http://127.0.0.1:{port}", "--seed", "7");
            WaitForLine(s, $"{SocialUi.MenuNameLabel} reads: {LoginLeaderboard.OfflineText}");
            Thread.Sleep(400);
            s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-menu-offline.png"));

            server = await ServerApp.BuildAsync(new ServerOptions
            {
                DatabasePath = Path.Combine(root, "server", "backend.db"),
                Urls = $"http://127.0.0.1:{port}",
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            });
            await server.StartAsync();
            // The network check runs every 10 s; the log-in goes again once it finds the server.
            if (!s.Program.WaitForLine(l => l.Contains($"{SocialUi.MenuNameLabel} reads: {LoginLeaderboard.Prefix}Guest ", StringComparison.Ordinal), TimeSpan.FromSeconds(40)))
                throw new TimeoutException($"the name did not come back\n{s.Program.Output}");
            Thread.Sleep(400);
            s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-menu-back-online.png"));
            s.RequestClose();
            Assert.Equal(0, s.WaitForExit(ExitTimeout));
        }
        finally
        {
            if (server is not null)
            {
                await server.StopAsync();
                await server.DisposeAsync();
            }
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A real server on loopback over a database in a fresh folder, for the body; both go afterwards.</summary>
    /// <param name="rankVerifiedOnly">False for the tests that end games on a saved board or send scores straight: they rank as sent.</param>
    private static async Task WithServer(string folderPrefix, Func<string, string, Tessera.Backend.BackendService, Task> body, bool rankVerifiedOnly = false)
    {
        var root = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        WebApplication? server = null;
        try
        {
            server = await ServerApp.BuildAsync(new ServerOptions
            {
                DatabasePath = Path.Combine(root, "server", "backend.db"),
                Urls = "http://127.0.0.1:0",
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                RankVerifiedScoresOnly = rankVerifiedOnly,
            });
            await server.StartAsync();
            await body(root, server.Urls.Single(), (Tessera.Backend.BackendService)server.Services.GetService(typeof(Tessera.Backend.BackendService))!);
        }
        finally
        {
            if (server is not null)
            {
                await server.StopAsync();
                await server.DisposeAsync();
            }
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A saved Classic board with every tile taken: no dealt piece fits, so opening Classic ends the game at
    /// once with the saved score, which beats the empty stored best and is uploaded.
    /// </summary>
    private static void EndAGame(Player player, string backend)
    {
        SavedBoards.WriteFullClassic(player.DataDir, player.Score);
        using var s = WindowSession.StartWithData(player.DataDir, "--backend", backend, "--seed", "7");
        var layout = new Layout(s.WindowSize());
        // The upload needs the log-in; the game is only opened once it is done.
        WaitForLine(s, "Updated account info");
        player.Name = UserName(s);

        s.Click(layout.Classic.X, layout.Classic.Y);
        WaitForLine(s, "Stats Updated");
        s.RequestClose();
        Assert.Equal(0, s.WaitForExit(ExitTimeout));
        Assert.Equal(player.Score, s.StoredInt(GameSession.HIGHESTSCORECLASSICMODE));
    }

    private static void ShowLeaderboard(Player player, string backend, Player[] all, int expectedRank, string png)
    {
        using var s = WindowSession.StartWithData(player.DataDir, "--backend", backend, "--seed", "7");
        var layout = new Layout(s.WindowSize());
        // The button works once logged in; the own row is lit once the account is known.
        WaitForLine(s, "Updated account info");
        Assert.Equal(player.Name, UserName(s));

        s.Click(layout.LeaderboardButton.X, layout.LeaderboardButton.Y);
        var rowsLine = WaitForLine(s, $"Leaderboard {Board} page 1 shows:");
        var ownLine = WaitForLine(s, $"Leaderboard {Board} own row shows:");
        Thread.Sleep(600); // rows laid out and drawn
        var shot = s.Screenshot(png);

        var ordered = all.OrderByDescending(p => p.Score).ToArray();
        var expectedRows = string.Join(" | ", ordered.Select((p, i) =>
            $"{i + 1}. {p.Name} {p.Score.ToString(CultureInfo.InvariantCulture)}{(p == player ? " (you)" : "")}"));
        Assert.EndsWith($"shows: {expectedRows}", rowsLine);
        Assert.EndsWith($"shows: Rank: {expectedRank}, best {player.Score}", ownLine);

        // The picture agrees: a gold and a silver medal on the first two rows, nothing on the third, and the
        // player's own row lit.
        var gold = Share(shot, layout.Medal(0), layout.MedalColour(0));
        var silver = Share(shot, layout.Medal(1), layout.MedalColour(1));
        var third = Math.Max(Share(shot, layout.Medal(2), layout.MedalColour(1)), Share(shot, layout.Medal(2), layout.MedalColour(2)));
        Assert.True(gold > 0.3, $"a gold medal on row 1: {gold:0.00} of its pixels ({png})");
        Assert.True(silver > 0.3, $"a silver medal on row 2: {silver:0.00} of its pixels ({png})");
        Assert.True(third < 0.05, $"no third row: {third:0.00} of a medal's pixels ({png})");
        var lit = Cyan(shot, layout.RowGap(expectedRank - 1));
        var other = Cyan(shot, layout.RowGap(2 - expectedRank));
        Assert.True(lit - other > 20, $"the own row (rank {expectedRank}) is lit: {lit:0.0} against {other:0.0} ({png})");

        s.RequestClose();
        Assert.Equal(0, s.WaitForExit(ExitTimeout));
    }

    private static string WaitForLine(WindowSession s, string text)
    {
        if (!s.Program.WaitForLine(l => l.Contains(text, StringComparison.Ordinal), OnlineTimeout))
            throw new TimeoutException($"no line '{text}' in {OnlineTimeout.TotalSeconds} s\n{s.Program.Output}");
        return s.Program.Stdout.Last(l => l.Contains(text, StringComparison.Ordinal));
    }

    private static string UserName(WindowSession s)
    {
        const string suffix = " is your username";
        WaitForLine(s, suffix);
        var line = s.Program.Stdout.Last(l => l.EndsWith(suffix, StringComparison.Ordinal));
        return Regex.Replace(line[..^suffix.Length], @"^\[\w+\] ", "");
    }

    /// <summary>The share of pixels in the rectangle within a small distance of the colour.</summary>
    private static double Share(Screenshot shot, (int X, int Y, int W, int H) r, Color colour)
    {
        var (cr, cg, cb) = ((int)(colour.r * 255), (int)(colour.g * 255), (int)(colour.b * 255));
        int near = 0, n = 0;
        for (var y = r.Y; y < r.Y + r.H; y++)
            for (var x = r.X; x < r.X + r.W; x++)
            {
                var (pr, pg, pb) = shot[x, y];
                if (Math.Abs(pr - cr) + Math.Abs(pg - cg) + Math.Abs(pb - cb) < 60) near++;
                n++;
            }
        return n == 0 ? 0 : (double)near / n;
    }

    /// <summary>How much bluer-green than red the rectangle is on average: the highlight's tint.</summary>
    private static double Cyan(Screenshot shot, (int X, int Y, int W, int H) r)
    {
        double sum = 0;
        var n = 0;
        for (var y = r.Y; y < r.Y + r.H; y++)
            for (var x = r.X; x < r.X + r.W; x++)
            {
                var (pr, pg, pb) = shot[x, y];
                sum += (pg + pb) / 2.0 - pr;
                n++;
            }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>Where the menu's buttons and the panel's rows are in a window of this size, from the scenes themselves.</summary>
    private sealed class Layout
    {
        public readonly (int X, int Y) Classic, LeaderboardButton;
        private readonly List<(UiRect Row, UiRect Medal, Color Colour)> _rows = new();

        public Layout((int Width, int Height) size)
        {
            var g = new HeadlessGame(GameScenes.BuildList(), screenWidth: size.Width, screenHeight: size.Height).WithServices().Load(GameScenes.MenuName);
            var canvas = g.Runtime.FindObjectsOfType<UiRect>().Single(r => r.Name == MenuScene.OnlineControlsName).Transform.Parent!;
            var parts = LeaderboardUi.AddTo(g.Runtime, canvas);
            g.StepFrames(2);
            Classic = Centre(g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Classic Button").GetComponent<UiRect>()!);
            LeaderboardButton = Centre(parts.OpenButton.GetComponent<UiRect>()!);

            // Three rows laid out as the panel lays out a page; the test's page has two.
            parts.Panel.SetActive(true);
            parts.Board.OnGetLeaderboard(new LeaderboardResult(
                [new LeaderboardEntry("a", "a", 0, 3), new LeaderboardEntry("b", "b", 1, 2), new LeaderboardEntry("c", "c", 2, 1)]));
            g.StepFrames(2);
            foreach (var row in parts.Board.listingContainer!.Children)
            {
                var medal = row.Children.First(c => c.Owner.Name == "Medal").Owner;
                _rows.Add((row.Owner.GetComponent<UiRect>()!, medal.GetComponent<UiRect>()!, medal.GetComponent<UiImage>()!.Color));
            }
        }

        /// <summary>The medal colour of a row: gold, silver, bronze.</summary>
        public Color MedalColour(int row) => _rows[row].Colour;

        /// <summary>The square around a row's medal circle; the number sits in its middle.</summary>
        public (int X, int Y, int W, int H) Medal(int row)
        {
            var r = _rows[row].Medal.ScreenRect;
            return ((int)r.X, (int)r.Y, Math.Max(1, (int)r.Width), Math.Max(1, (int)r.Height));
        }

        /// <summary>A stretch of a row's background between the name and the score, where no text is drawn.</summary>
        public (int X, int Y, int W, int H) RowGap(int row)
        {
            var r = _rows[row].Row.ScreenRect;
            return ((int)(r.X + r.Width * 0.55f), (int)(r.Y + r.Height * 0.25f), Math.Max(1, (int)(r.Width * 0.15f)), Math.Max(1, (int)(r.Height * 0.5f)));
        }

        private static (int X, int Y) Centre(UiRect rect)
        {
            var c = rect.ScreenRect.Center;
            return ((int)c.X, (int)c.Y);
        }
    }
}
