using System.Globalization;
using Tessera.Desktop.Ads;
using Tessera.Desktop.Tests.Harness;
using Tessera.Game.Ads;
using Tessera.Game.Scenes;

namespace Tessera.Desktop.Tests;

/// <summary>The house ads in the real window: the banner under the game, the ad break with its panel and interstitial.</summary>
public class AdWindowTests
{
    private static readonly TimeSpan AdTimeout = TimeSpan.FromSeconds(30);
    private static readonly (byte R, byte G, byte B) Gold = (255, 208, 80);

    /// <summary>A data folder whose client starts at once (as after a focus change), and ad settings with a short ad-break wait.</summary>
    private static (string DataDir, Dictionary<string, string> Env) Prepare()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessera-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"isOpening\": 1}");
        var config = Path.Combine(dir, "ads-test.json");
        File.WriteAllText(config, $$"""
            { "applicationKey": "{{new string('a', 48)}}", "timeBetweenInterstitials": 0.12, "randomTimeDiffrence": 0,
              "interstitialFillRate": 1, "closeDelaySeconds": 2 }
            """);
        return (dir, new Dictionary<string, string> { [AdConfig.FileVariable] = config });
    }

    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance = 40) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>The share of a row's pixels in the banner's gold top line.</summary>
    private static double BannerLine(Screenshot s, int stripTop)
    {
        var y = Math.Min(s.Height - 1, stripTop + 1);
        var gold = 0;
        for (var x = 0; x < s.Width; x++) if (Near(s[x, y], Gold)) gold++;
        return (double)gold / s.Width;
    }

    /// <summary>Gold pixels in the middle of the window: the ad-break panel's title.</summary>
    private static int GoldInMiddle(Screenshot s)
    {
        var n = 0;
        for (var y = s.Height * 2 / 5; y < s.Height * 3 / 5; y++)
            for (var x = s.Width / 5; x < s.Width * 4 / 5; x++) if (Near(s[x, y], Gold, 60)) n++;
        return n;
    }

    private static double Differs(Screenshot a, Screenshot b, int top, int bottom)
    {
        int changed = 0, total = 0;
        for (var y = top; y < bottom; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var (r0, g0, b0) = a[x, y];
                var (r1, g1, b1) = b[x, y];
                total++;
                if (Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1) > 60) changed++;
            }
        return (double)changed / total;
    }

    private static string Shot(string name) => Path.Combine(Path.GetTempPath(), $"tessera-ads-{name}.png");

    private static void Escape(WindowSession s)
    {
        s.X("xdotool", "windowactivate", "--sync", s.WindowId.ToString(CultureInfo.InvariantCulture));
        s.X("xdotool", "key", "Escape");
    }

    /// <summary>Presses Escape until the program has logged <paramref name="line"/> <paramref name="times"/> times; a loaded machine may take a few frames.</summary>
    private static bool EscapeUntil(WindowSession s, string line, int times)
    {
        for (var i = 0; i < 10; i++)
        {
            Escape(s);
            if (Tools.WaitUntil(() => s.Program.Stdout.Count(l => l == line) >= times, TimeSpan.FromSeconds(1), 50)) return true;
        }
        return false;
    }

    [SkippableFact]
    public void An_ad_break_shows_its_panel_and_interstitial_and_the_game_goes_on_the_banner_covering_nothing_and_absent_in_the_menu()
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);
        var (dataDir, env) = Prepare();
        try
        {
            using var s = WindowSession.StartWithEnvironment(env, dataDir, "--scene", GameScenes.BasicModeName, "--seed", "3");
            var (w, h) = s.WindowSize();
            var view = new GameView(w, h);
            var stripTop = (int)MathF.Round(h - BannerRoom.StripHeight(w, h));

            // A placed piece, so the board the game goes on with is not an empty one.
            s.Drag(view.StartingPoint(0), view.PointerFor(4, 4), steps: 16);
            Assert.True(s.Program.WaitForLine(l => l == "[Info] Banner shown", AdTimeout), s.Program.Output);
            Thread.Sleep(800);
            var before = s.Screenshot(Shot("game-with-banner"));
            Assert.True(BannerLine(before, stripTop) > 0.9, "the banner's top line runs along the bottom strip");
            // The game's lowest content (the waiting pieces' row and below) and its controls lie above the strip.
            Assert.True(view.ToWindow(0, BasicModeScene.CameraY - BasicModeScene.CameraHalfHeight).Y <= stripTop + 1, "the waiting pieces sit above the banner");

            // The ad break: the panel's intro, then the interstitial over the whole window.
            Screenshot? intro = null;
            Assert.True(Tools.WaitUntil(() => GoldInMiddle(intro = s.Screenshot()) > 200, AdTimeout, 100), "the ad-break panel appears");
            s.Screenshot(Shot("ad-break-panel"));
            Assert.True(s.Program.WaitForLine(l => l == "[Info] Interstitial opened", AdTimeout), s.Program.Output);
            Thread.Sleep(300);
            var ad = s.Screenshot(Shot("interstitial"));
            Assert.True(Differs(before, ad, 0, stripTop) > 0.5, "the interstitial covers the window");

            Escape(s); // before the close control shows: nothing
            Thread.Sleep(500);
            Assert.DoesNotContain(s.Program.Stdout, l => l == "[Info] Interstitial closed");
            Thread.Sleep(2000);
            s.Screenshot(Shot("interstitial-closable"));
            Assert.True(EscapeUntil(s, "[Info] Interstitial closed", 1), s.Program.Output);
            Thread.Sleep(1200);
            var after = s.Screenshot(Shot("game-after-ad-break"));
            Assert.True(Differs(before, after, 0, stripTop) < 0.02, "the game goes on with its board, score and pieces as they were");
            Assert.Contains(s.Program.Stdout, l => l.Contains("Interstitial closed"));

            // To the menu through the pause panel's MENU (and the interstitial if one has loaded since): no banner there.
            Escape(s);
            Thread.Sleep(400);
            s.X("xdotool", "key", "--delay", "120", "Down", "Down", "Return");
            if (Tools.WaitUntil(() => s.Program.Stdout.Count(l => l == "[Info] Interstitial opened") > 1, TimeSpan.FromSeconds(2), 100))
            {
                Thread.Sleep(2300);
                Assert.True(EscapeUntil(s, "[Info] Interstitial closed", 2), s.Program.Output);
            }
            Thread.Sleep(1200);
            var menu = s.Screenshot(Shot("menu"));
            Assert.True(BannerLine(menu, stripTop) < 0.1, "no banner in the menu");
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // The ad-break wait ran on after the game ended: the AD BREAK card and its ad lay over GAME OVER,
    // and one that fired as MENU was pressed closed back onto GAME OVER.
    [SkippableFact]
    public void Once_the_game_is_over_no_ad_break_comes_and_MENU_leads_to_the_menu()
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);
        var (dataDir, env) = Prepare();
        SavedBoards.WriteFullClassic(dataDir, 40); // nothing fits: the game is over at once
        try
        {
            using var s = WindowSession.StartWithEnvironment(env, dataDir, "--mode", "classic", "--seed", "3");
            var started = DateTime.UtcNow;
            var (w, h) = s.WindowSize();
            var stripTop = (int)MathF.Round(h - BannerRoom.StripHeight(w, h));
            Assert.True(s.Program.WaitForLine(l => l.Contains("Game over (no piece fits)", StringComparison.Ordinal), AdTimeout), s.Program.Output);
            Thread.Sleep(1500);
            var over = s.Screenshot(Shot("game-over"));

            // Past the 7.2 s wait, with time to spare for the card and its ad.
            Thread.Sleep(TimeSpan.FromSeconds(13) - (DateTime.UtcNow - started));
            var later = s.Screenshot(Shot("game-over-later"));
            Assert.DoesNotContain(s.Program.Stdout, l => l == "[Info] Interstitial opened");
            Assert.True(Differs(over, later, 0, stripTop) < 0.02, "GAME OVER stays uncovered");

            // MENU (Escape on the end-of-game panel): the end-of-game ad, then the menu.
            Escape(s);
            Assert.True(s.Program.WaitForLine(l => l == "[Info] Interstitial opened", AdTimeout), s.Program.Output);
            Thread.Sleep(2300);
            Assert.True(EscapeUntil(s, "[Info] Interstitial closed", 1), s.Program.Output);
            Thread.Sleep(1200);
            var menu = s.Screenshot(Shot("menu-after-game-over"));
            Assert.True(BannerLine(menu, stripTop) < 0.1, "the menu shows, without a banner");
            Assert.True(Differs(over, menu, 0, stripTop) > 0.1, "the end-of-game panel is gone");
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // The end-of-game ad showed its close control at once, while the ad-break ad counted down first.
    [SkippableFact]
    public void The_end_of_game_ad_counts_down_to_its_close_control_as_the_ad_break_ad_does()
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);
        var (dataDir, env) = Prepare();
        SavedBoards.WriteFullClassic(dataDir, 40);
        try
        {
            using var s = WindowSession.StartWithEnvironment(env, dataDir, "--mode", "classic", "--seed", "3");
            Assert.True(s.Program.WaitForLine(l => l.Contains("Game over (no piece fits)", StringComparison.Ordinal), AdTimeout), s.Program.Output);
            Thread.Sleep(1500);
            Escape(s); // MENU: the end-of-game ad first
            Assert.True(s.Program.WaitForLine(l => l == "[Info] Interstitial opened", AdTimeout), s.Program.Output);
            Thread.Sleep(300);
            s.Screenshot(Shot("end-of-game-ad"));
            Escape(s);
            Thread.Sleep(600);
            Assert.DoesNotContain(s.Program.Stdout, l => l == "[Info] Interstitial closed");
            Thread.Sleep(1500);
            Assert.True(EscapeUntil(s, "[Info] Interstitial closed", 1), s.Program.Output);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
