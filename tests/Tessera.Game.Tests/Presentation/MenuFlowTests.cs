/*
 * Plays the real menu and game scenes headless through pointer clicks and key presses, and checks
 * which scene opens, which mode it runs in and what is stored for that mode. Each test makes its
 * own MenuFlow, which starts on the menu with its load list emptied, so the list holds just the
 * loads the test itself causes. The steps chain and each click or key press runs a few frames, so
 * a scene change has landed before the next step or assertion. Boards are checked twice over, as
 * filled tiles in the scene and as the stored record read back from the settings.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Presentation;
using Tessera.Game.Presentation.Art;
using Tessera.Game.Rules;
using Tessera.Game.Save;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Presentation;

public sealed class MenuFlowTests
{
    /// <summary>
    /// Distinct tiles, so a saved board reads back as "3 cells" and can be compared with the filled
    /// tiles as a set. Two cells touch and one lies apart.
    /// </summary>
    private static readonly Point[] ThreeCells = [new(0, 0), new(1, 0), new(5, 4)];

    [Theory]
    [InlineData("Classic Button", false)]
    [InlineData("Survival Button", true)]
    public void A_play_button_sets_its_mode_before_the_game_scene_is_built(string button, bool survival)
    {
        // The fixture notes the mode at the moment the scene's objects have been made. A mode set
        // any later would show up as "Basic Mode (Classic)" in the Survival case, even if the flag
        // were right by the time the test reads it.
        var f = new MenuFlow();

        f.Click(button);

        Assert.Equal([$"Basic Mode ({(survival ? "Survival" : "Classic")})"], f.Loads);
        Assert.Equal(survival, GameLogic.isSurvivalMode);
        // Exactly one mode holder may exist once the game scene is up; a second one would fail
        // here.
        Assert.Single(f.Runtime.FindObjectsOfType<Mode>());
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void The_menu_opens_with_Classic_focused_and_the_key_presses_it(Key key)
    {
        var f = new MenuFlow();
        // The fixture throws if two rings show at once, so each of these checks also proves that
        // the other buttons have none.
        Assert.Equal("Classic Button", f.FocusedRing());

        // Focus moves round the buttons and the ring follows it.
        f.Game.PressKey(Key.Tab).StepFrames(1);
        Assert.Equal("Survival Button", f.FocusedRing());
        f.Game.PressKey(Key.Up).StepFrames(1);
        Assert.Equal("Classic Button", f.FocusedRing());

        // Only the key is used here, so the load below can come from nothing but the focused
        // button.
        f.Press(key);

        Assert.Equal(["Basic Mode (Classic)"], f.Loads);
    }

    [Fact]
    public void Each_play_button_brings_back_its_own_modes_board()
    {
        var f = new MenuFlow();
        // The cells are stored when ToMenu pauses the game with Escape. The Classic visit that
        // follows is paused and stored in the same way, so it would overwrite this board if the
        // two modes shared a key.
        f.Click("Survival Button").PlayCells(230, ThreeCells).ToMenu();

        f.Click("Classic Button");
        Assert.Empty(f.FilledTiles());
        f.ToMenu().Click("Survival Button");

        // Tiles and score are both checked, as the score comes back from the record too and not
        // from the Classic game played in between.
        Assert.Equal(ThreeCells.ToHashSet(), f.FilledTiles());
        Assert.Equal(230, GameSession.score);
    }

    [Theory]
    [InlineData("New Game Button", false)] // during play
    [InlineData("Restart Button", true)]   // on the end-of-game pop-up
    public void Restart_clears_only_the_current_modes_record_and_reloads_an_empty_board(string button, bool gameOver)
    {
        var f = new MenuFlow();
        // Deliberately not a valid record: the fixture returns such text as it stands, so any
        // write to the Survival key during the Classic restart would show.
        f.Game.Settings.SetString(SaveProgress.KeyOf(true), "survival board");
        f.Click("Classic Button").PlayCells(230, ThreeCells);
        if (gameOver) f.EndGame();
        // Kept to compare instances below. A board emptied in place would still be this object,
        // while a reloaded scene has a new one.
        var board = f.Game.Find<BoardSetUp>();

        f.Click(button);
        // A running game with points asks first.
        if (!gameOver) f.Click("Confirm Restart Button");

        // "cleared" means that a record is there but holds no tiles, which differs from a key
        // without a readable record.
        Assert.Equal("cleared", f.Stored(survival: false));
        Assert.Equal("survival board", f.Stored(survival: true));
        // The first entry is the play button's load and the second the restart's.
        Assert.Equal(["Basic Mode (Classic)", "Basic Mode (Classic)"], f.Loads);
        Assert.NotSame(board, f.Game.Find<BoardSetUp>());
        Assert.Empty(f.FilledTiles());
        Assert.Equal(0, GameSession.score);
    }

    [Fact]
    public void The_pop_up_takes_the_focus_so_Enter_plays_again()
    {
        var f = new MenuFlow();
        f.Click("Classic Button");
        Assert.Null(f.FocusedRing()); // during play no key presses anything until Tab is used

        f.EndGame();
        Assert.Equal("Restart Button", f.FocusedRing());

        // Nothing is clicked, so the restart works only if the pop-up really took the focus.
        f.Press(Key.Enter);

        // One load from the play button and one from the restart.
        Assert.Equal(2, f.Loads.Count);
        Assert.False(f.Game.Find<SetupStartingPointsBlocks>().isGameOver);
    }

    [Fact]
    public void Escape_in_a_running_game_saves_the_board_and_pauses_it_and_the_pause_menu_button_opens_the_menu()
    {
        var f = new MenuFlow();
        f.Click("Survival Button").PlayCells(230, ThreeCells);

        f.Press(Key.Escape);

        // Checked before leaving for the menu, so it is the pause that must save, not the scene
        // change.
        Assert.Equal("3 cells, score 230", f.Stored(survival: true));
        Assert.True(f.Panel(GameControls.PausePanelName).ActiveSelf);
        Assert.Equal("Resume Button", f.FocusedRing());
        Assert.Equal(GameScenes.BasicModeName, f.Scene);

        f.Click("Pause Menu Button");
        Assert.Equal(GameScenes.MenuName, f.Scene);
        Assert.Equal("", f.Stored(survival: false));

        // The menu has no back: Escape does nothing there.
        f.Press(Key.Escape);
        Assert.Equal(GameScenes.MenuName, f.Scene);
        // The game and the menu, one load each; a reload of the menu by the second Escape would
        // make it three.
        Assert.Equal(2, f.Loads.Count);
    }

    [Fact]
    public void Escape_after_the_game_is_over_stores_a_cleared_board_and_opens_the_menu()
    {
        var f = new MenuFlow();
        // The cells and the 230 points are still on the board when the game ends, so storing it as
        // it stands would give "3 cells, score 230".
        f.Click("Survival Button").PlayCells(230, ThreeCells).EndGame();

        f.Press(Key.Escape);

        Assert.Equal("cleared", f.Stored(survival: true));
        Assert.Equal(GameScenes.MenuName, f.Scene);
    }

    [Fact]
    public void The_pause_button_does_what_Escape_does()
    {
        var f = new MenuFlow();
        f.Click("Classic Button").PlayCells(40, ThreeCells);

        f.Click("Pause Button");

        Assert.Equal("3 cells, score 40", f.Stored(survival: false));
        Assert.True(f.Panel(GameControls.PausePanelName).ActiveSelf);
    }

    [Fact]
    public void Menu_to_game_and_back_keeps_one_music_manager_and_the_music_uninterrupted()
    {
        // The setting is written before the menu loads, so the music is already playing when the
        // test begins.
        var f = new MenuFlow(music: 1);
        var music = f.Game.Find<MusicManager>();
        Assert.True(music.audio!.IsPlaying);

        f.Click("Classic Button");
        Assert.Same(music, Assert.Single(f.Runtime.FindObjectsOfType<MusicManager>()));
        f.ToMenu();
        Assert.Equal(GameScenes.MenuName, f.Scene);
        Assert.Same(music, Assert.Single(f.Runtime.FindObjectsOfType<MusicManager>()));

        // The log runs from the first menu load on. A stop, a restart or a second manager that
        // played would each add an event, so a single Play proves that the music ran through.
        var musicEvents = f.Game.Audio.Events.Where(e => e.Clip == SoundCache.Music.Name).ToArray();
        Assert.Equal(AudioEventKind.Play, Assert.Single(musicEvents).Kind);
        Assert.True(music.audio.IsPlaying);
    }

    [Fact]
    public void The_music_switch_turns_the_music_on_and_off_and_shows_its_state()
    {
        var f = new MenuFlow();
        var music = f.Game.Find<MusicManager>().audio!;
        var switchButton = f.Button("Music Switch");
        // The picture sits on the switch's first child; the switch's own image carries the
        // background colour that is compared at the end.
        var icon = switchButton.Transform.GetChild(0).Owner.GetComponent<UiImage>()!;
        Assert.Same(PictureCache.MusicOff, icon.Sprite);

        f.Click("Music Switch");
        Assert.Equal(1, f.Game.Settings.GetInt(SoundManager.MUSIC));
        Assert.True(music.IsPlaying);
        Assert.Same(PictureCache.MusicOn, icon.Sprite);
        // Taken while the switch is on, as the off state is checked only for being a different
        // colour.
        var onColour = switchButton.GetComponent<UiImage>()!.Color;

        f.Click("Music Switch");
        Assert.Equal(0, f.Game.Settings.GetInt(SoundManager.MUSIC));
        Assert.False(music.IsPlaying);
        Assert.Same(PictureCache.MusicOff, icon.Sprite);
        Assert.NotEqual(onColour, switchButton.GetComponent<UiImage>()!.Color);
    }

    [Fact]
    public void The_menu_background_is_fitted_again_when_the_window_is_resized()
    {
        var f = new MenuFlow();
        var picture = f.Game.Find<BackgroundScaler>().sprite!.Transform;
        Assert.Equal(1f, picture.LocalScale.X);

        f.Runtime.Screen.Width = 1600; // the window made landscape
        f.Runtime.Screen.Height = 900;
        // The fit is made during a frame, so the new size has no effect on the picture until one
        // has run.
        f.Game.StepFrames(1);

        // As wide as the screen: 16:9 against the picture's 9:16.
        Assert.Equal(16f / 9f * 16f / 9f, picture.LocalScale.X, 3);
    }
}
