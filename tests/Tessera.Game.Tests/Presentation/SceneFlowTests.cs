/*
 * Checks scene changes, the play button and the online buttons on small made-up scenes, with fakes
 * in place of the game flow, the advertisements and the network. The fakes write into one shared
 * call list, so a test can compare the order of calls across services as well as their number. A
 * test first sets the fakes' callbacks and the network, then builds the game, then acts on a
 * component and reads the list, the scene list and the log.
 */
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game.Platform;
using Tessera.Game.Presentation;

namespace Tessera.Game.Tests.Presentation;

public sealed class SceneFlowTests
{
    /// <summary>
    /// The test framework makes a new instance of the class for each case, so the list starts empty
    /// every time.
    /// </summary>
    private readonly List<string> _calls = new();
    private readonly FakeFlow _flow = new();
    private readonly FakeAds _ads;
    private INetworkReachability _network = new FixedReachability(Reachability.LocalNetwork);

    /// <summary>
    /// The fake is made here because its callback uses the call list, and a field initialiser
    /// cannot refer to another instance field.
    /// </summary>
    public SceneFlowTests() => _ads = new FakeAds(() => _calls.Add("hide banner"));

    /// <summary>
    /// Builds three scenes and starts the named one, with one frame run so that its objects are set
    /// up before the test acts. The network field is read while the services are made, so a test
    /// that replaces it must do so before calling this.
    /// </summary>
    private HeadlessGame Game(string start, Action<GameRuntime>? extra = null)
    {
        // The order matters: "next" goes from Menu to Basic Mode to Credits, and wraps from there
        // to Menu.
        var scenes = new[] { "Menu", "Basic Mode", "Credits" }.Select(name => new SceneRecipe(name, rt =>
        {
            rt.CreateObject("Level Manager").AddComponent<LevelManager>();
            // Runs in whichever of the scenes is loaded, after its level manager has been made.
            extra?.Invoke(rt);
        })).ToArray();
        return new HeadlessGame(scenes)
            .WithServices(rt => new GameServices(rt) { Flow = _flow, Ads = _ads, Reachability = _network })
            .Load(start).StepFrames(1);
    }

    [Theory]
    [InlineData("Menu", true)]
    [InlineData("menu", false)]
    [InlineData("MENU", false)]
    [InlineData("Basic Mode", false)]
    public void Loading_by_name_hides_the_banner_only_for_the_menu(string name, bool hides)
    {
        var g = Game("Basic Mode");

        g.Find<LevelManager>().LoadSceneByName(name);
        g.StepFrames(1);

        // The match is exact in case: "menu" and "MENU" leave the list empty. Comparing the whole
        // list also proves that the banner is hidden once, not twice.
        Assert.Equal(hides ? ["hide banner"] : [], _calls);
        if (g.Runtime.Scenes.IndexOf(name) >= 0) Assert.Equal(name, g.Runtime.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("Menu", "Basic Mode", false)]
    [InlineData("Credits", "Menu", true)] // past the end of the list: back to the first scene, without a banner
    public void Loading_the_next_scene_wraps_to_the_first(string from, string to, bool hides)
    {
        var g = Game(from);

        g.Find<LevelManager>().LoadNextScene();
        g.StepFrames(1);

        Assert.Equal(to, g.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(hides ? ["hide banner"] : [], _calls);
        // Running past the last scene is an expected step, so nothing may be reported as an error.
        Assert.DoesNotContain(g.LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(false, true, "loading save False;save True", true)]
    [InlineData(true, true, "", false)] // the showing advertisement reloads by itself when it closes
    [InlineData(false, false, "loading save False", false)] // no board saver: reported, not reloaded
    public void Reloading_clears_the_saved_board_first(bool adReloads, bool hasSaver, string calls, bool reloads)
    {
        // Both callbacks add to the same list, so the first case must read "loading save
        // False;save True": the loading flag is dropped before the save that clears the board.
        _flow.OnSetIsLoadingSave = v => _calls.Add($"loading save {v}");
        // Returning false plays a scene without a board saver; no "save" entry is made then.
        _flow.OnSaveValues = (_, clear) => { if (hasSaver) _calls.Add($"save {clear}"); return hasSaver; };
        var g = Game("Basic Mode");
        // A static flag outlives a single game, so every case writes it, false included, rather
        // than rely on what an earlier one left.
        Tessera.Game.Ads.AdsInit.isReloadingScene = adReloads;
        // Counted after the starting load, so a difference of one is the reload alone.
        var loads = g.Runtime.Scenes.LoadCount;

        g.Find<LevelManager>().ReloadCurrentScene();
        g.StepFrames(1);

        Assert.Equal(calls, string.Join(";", _calls));
        Assert.Equal(reloads ? loads + 1 : loads, g.Runtime.Scenes.LoadCount);
        Assert.Equal("Basic Mode", g.Runtime.Scenes.ActiveSceneName);
        // Only the third case reports an error. With an advertisement doing the reload, the flow
        // is not called at all.
        Assert.Equal(!hasSaver && !adReloads, g.LogSink.Entries.Any(e => e.Level == LogLevel.Error));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)] // no session in the scene: the mode is still set, the rank query is reported
    public void A_play_button_runs_the_scene_action_then_sets_the_mode_then_asks_for_the_rank(bool hasSession, bool survival)
    {
        _flow.OnSetMode = (_, v) => { _calls.Add($"mode {v}"); return true; };
        _flow.OnGetLeaderboardPlayer = _ => { if (hasSession) _calls.Add("rank"); return hasSession; };
        var g = Game("Menu", rt =>
        {
            var obj = rt.CreateObject("Play");
            obj.AddComponent<UiImage>();
            // Added before the play handler, and expected to run before it: the scene action comes
            // first in the list.
            obj.AddComponent<UiButton>().AddListener(() => _calls.Add("open game"));
            obj.AddComponent<HandlePlayButton>(p => p.isSurvivalMode = survival);
        });

        // No frame is run after the click, so all the calls must happen within it.
        g.Find<HandlePlayButton>().GetComponent<UiButton>()!.Click();

        var expected = new List<string> { "open game", $"mode {survival}" };
        if (hasSession) expected.Add("rank");
        Assert.Equal(expected, _calls);
        Assert.Equal(!hasSession, g.LogSink.Entries.Any(e => e.Level == LogLevel.Error));
    }

    /// <summary>
    /// Counts its reads, which lets the test tell a state read once on showing from one polled
    /// every frame.
    /// </summary>
    private sealed class FakeReachability : INetworkReachability
    {
        public Reachability Value;
        public int Reads;
        public Reachability Current { get { Reads++; return Value; } }
    }

    [Theory]
    [InlineData(Reachability.NotReachable, false)]
    [InlineData(Reachability.MobileData, true)]
    [InlineData(Reachability.LocalNetwork, true)]
    public void Online_buttons_follow_the_network_state_when_their_panel_is_shown(Reachability state, bool interactable)
    {
        var net = new FakeReachability { Value = state };
        // Must come before the game is built, as the services take the network from this field.
        _network = net;
        var g = Game("Menu", rt =>
        {
            var panel = rt.CreateObject("Leaderboard Panel");
            var buttons = Enumerable.Range(0, 2).Select(i => rt.CreateObject($"Page {i}", panel.Transform).AddComponent<UiButton>()).ToArray();
            panel.AddComponent<CheckInternetConnection>(c => c.buttons = buttons);
        });
        var check = g.Find<CheckInternetConnection>();
        Assert.All(check.buttons, b => Assert.Equal(interactable, b.Interactable));

        // Read only when shown: a change while it is open does nothing until it is shown again.
        net.Value = interactable ? Reachability.NotReachable : Reachability.LocalNetwork;
        g.StepFrames(5);
        Assert.All(check.buttons, b => Assert.Equal(interactable, b.Interactable));
        // One read serves both buttons, and the five frames above have added none.
        Assert.Equal(1, net.Reads);

        // Hiding and showing again triggers the second read at once, with no frame between. A
        // panel first shown offline now turns its buttons on, and one shown online turns them off.
        check.SceneObject.SetActive(false);
        check.SceneObject.SetActive(true);
        Assert.All(check.buttons, b => Assert.Equal(!interactable, b.Interactable));
        Assert.Equal(2, net.Reads);
    }
}
