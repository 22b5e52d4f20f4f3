/*
 * Checks the effect and music switches, the sound they let through and the buttons that show their
 * state. The tests read the engine's audio log, where each play, stop and one-shot is an event,
 * together with the stored "sfx" and "music" values. Settings are written before the first scene
 * loads, so the managers meet them as a returning player's would be. Two bare scenes stand in for
 * real ones where music has to survive a scene change.
 */
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game.Presentation;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Presentation;

public sealed class SoundAndMusicTests
{
    /// <summary>
    /// In the order PlayAllEffects triggers them, since the log is compared as a sequence: getting
    /// a score gives "drop" and an emptied line "line-clear".
    /// </summary>
    private static readonly string[] Effects = ["drop", "line-clear", "game-over", "click"];

    // Two scenes that both bring their own sound manager and music, as every real scene does.
    private static HeadlessGame Game(int? sfx = null, int? music = null)
    {
        var scenes = new[] { "A", "B" }.Select(name => new SceneRecipe(name, rt =>
        {
            // Placed away from the origin so that the click's position can be told from a default
            // of zero.
            AudioObjects.CreateSoundManager(rt).Transform.Position = new(1, 2, 0);
            AudioObjects.CreateMusic(rt);
        })).ToArray();
        var game = new HeadlessGame(scenes);
        // Null leaves the key unwritten, which is the state of a new installation and not the same
        // as a stored 0.
        if (sfx is { } s) game.Settings.SetInt("sfx", s);
        if (music is { } m) game.Settings.SetInt("music", m);
        return game.Load("A").StepFrames(2);
    }

    private static void PlayAllEffects(SoundManager sound)
    {
        sound.PlayGettingScore();
        sound.PlayEmptyLine();
        sound.PlayGameOver();
        sound.PlayClickButton();
    }

    /// <summary>
    /// Leaves out the effects, so that counts and order concern the music alone.
    /// </summary>
    private static AudioEvent[] MusicEvents(HeadlessGame g) => g.Audio.Events.Where(e => e.Clip == "music").ToArray();

    [Fact]
    public void A_new_installation_plays_no_effect_and_no_music()
    {
        var g = Game();
        PlayAllEffects(g.Find<SoundManager>());
        g.StepFrames(3);

        // The whole log is empty: music that is off is never started, rather than started and then
        // stopped.
        Assert.Empty(g.Audio.Events);
    }

    [Theory]
    [InlineData(1, true, 0)]
    [InlineData(0, false, 1)]
    [InlineData(5, false, 1)] // a value the game never writes counts as off
    public void Effects_play_only_when_the_switch_is_1_and_the_toggle_flips_it(int stored, bool plays, int afterToggle)
    {
        // The toggle tests for 1 as well: 1 becomes 0, while 0 and the stray 5 both become 1.
        var g = Game(sfx: stored);
        var sound = g.Find<SoundManager>();
        PlayAllEffects(sound);

        var shots = g.Audio.Events.Where(e => e.Kind == AudioEventKind.OneShot).ToArray();
        Assert.Equal(plays ? Effects : [], shots.Select(e => e.Clip));
        if (plays)
        {
            // The click is positional, from a source of its own at the manager.
            var click = shots.Single(e => e.Clip == "click");
            // The other effects have no such check; the click must come from a source with another
            // name than the manager's own.
            Assert.NotEqual(sound.audio.Name, click.Source);
            Assert.Equal(new System.Numerics.Vector3(1, 2, 0), click.Position);
        }

        sound.TurnOnOffSfx();
        Assert.Equal(afterToggle, g.Settings.GetInt("sfx"));
    }

    [Fact]
    public void Music_stops_at_once_when_toggled_off_and_starts_from_the_beginning_when_toggled_on()
    {
        var g = Game(music: 1);
        var sound = g.Find<SoundManager>();
        var music = g.Find<MusicManager>().audio!;
        Assert.True(music.IsPlaying);

        // No frames are run between the toggles and the checks, so the setting and the sound must
        // both change within the call.
        sound.TurnOnOffMusic();
        Assert.Equal(0, g.Settings.GetInt("music"));
        Assert.False(music.IsPlaying);
        Assert.Equal(AudioEventKind.Stop, MusicEvents(g)[^1].Kind);

        sound.TurnOnOffMusic();
        Assert.Equal(1, g.Settings.GetInt("music"));
        Assert.True(music.IsPlaying);
        // A Stop followed by a new Play, not a pause and resume, is what makes the music begin
        // again.
        Assert.Equal([AudioEventKind.Play, AudioEventKind.Stop, AudioEventKind.Play], MusicEvents(g).Select(e => e.Kind));
    }

    [Fact]
    public void Music_keeps_one_manager_and_plays_on_through_scene_changes()
    {
        var g = Game(music: 1);
        var first = g.Find<MusicManager>();
        // Refilled by each search, not added to: the second round would otherwise count three
        // managers instead of two.
        var kept = new List<MusicManager>();

        foreach (var scene in new[] { "B", "A" })
        {
            g.Runtime.Scenes.LoadScene(scene);
            g.StepFrames(1); // the load lands at the end of this frame, with the scene's own music
            g.Runtime.FindObjectsOfType(kept);
            // For one frame the old manager, which outlives its scene, and the new scene's own
            // exist side by side.
            Assert.Equal(2, kept.Count);

            g.StepFrames(1); // the newcomer removes itself at the end of its first frame
            g.Runtime.FindObjectsOfType(kept);
            // The survivor must be the very first manager, as it holds the source that is playing.
            // Keeping the newcomer would restart the music.
            Assert.Same(first, Assert.Single(kept));
            Assert.Equal(scene, g.Runtime.Scenes.ActiveSceneName);
        }

        // Covers all three loads. A newcomer that played even during its single frame would leave
        // a second event.
        var played = Assert.Single(MusicEvents(g));
        Assert.Equal(AudioEventKind.Play, played.Kind);
        Assert.True(first.audio!.IsPlaying);
    }

    [Fact]
    public void Music_toggled_in_a_scene_without_music_stores_the_value_and_reports_it()
    {
        // The only scene has a sound manager but no music, so the toggle finds nothing to start.
        var g = new HeadlessGame([new SceneRecipe("Quiet", rt => AudioObjects.CreateSoundManager(rt))]).Load("Quiet").StepFrames(1);

        g.Find<SoundManager>().TurnOnOffMusic();

        // Nothing was stored, which counts as off, so the toggle gives 1. The choice is kept
        // although no music could be played.
        Assert.Equal(1, g.Settings.GetInt("music"));
        Assert.Contains(g.LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(null, "off")]
    [InlineData(0, "off")]
    [InlineData(1, "on")]
    [InlineData(5, "unchanged")]
    public void A_switch_button_shows_the_stored_state(int? stored, string shown)
    {
        // Differs from both state colours, so the stored 5, which is neither on nor off, can be
        // seen to leave the image untouched.
        var start = new Color(0.5f, 0.5f, 0.5f);
        var on = new Color(0, 1, 0);
        var off = new Color(1, 0, 0);
        var g = new HeadlessGame([new SceneRecipe("Menu", rt =>
        {
            var button = rt.CreateObject("Music Switch");
            button.AddComponent<UiImage>(i => i.Color = start);
            button.AddComponent<UiButton>();
            button.AddComponent<HandleSoundButton>(h => { h.settingsKey = "music"; h.soundOn = on; h.soundOff = off; });
        })]);
        // Written before the load, so the button finds the value when its scene starts.
        if (stored is { } s) g.Settings.SetInt("music", s);

        g.Load("Menu").StepFrames(3); // the button's own tint (white at rest) must not wash the colour out

        var expected = shown switch { "on" => on, "off" => off, _ => start };
        Assert.Equal(expected, g.Find<UiImage>().Color);
    }

    [Fact]
    public void A_switch_button_follows_its_toggle_in_the_same_click()
    {
        var g = new HeadlessGame([new SceneRecipe("Menu", rt =>
        {
            var sound = AudioObjects.CreateSoundManager(rt);
            var obj = rt.CreateObject("Effects Switch");
            obj.AddComponent<UiImage>();
            var handle = obj.AddComponent<HandleSoundButton>(h => h.settingsKey = "sfx");
            var button = obj.AddComponent<UiButton>();
            // Listeners run in the order they are added: the toggle writes the setting first and
            // the button then reads it. The other way round, the button would show the state
            // before the click.
            button.AddListener(sound.TurnOnOffSfx);
            button.AddListener(() => handle.ChangeSoundSprite("sfx"));
        })]).Load("Menu").StepFrames(2);
        var image = g.Find<UiImage>();
        // No colours are given to the handler, so its defaults show: black for off and white for
        // on.
        Assert.Equal(Color.Black, image.Color);

        g.Find<UiButton>().Click();
        g.StepFrames(2);

        Assert.Equal(1, g.Settings.GetInt("sfx"));
        Assert.Equal(Color.White, image.Color);
    }
}
