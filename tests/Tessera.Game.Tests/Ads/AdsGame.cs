using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game.Ads;
using Tessera.Game.Board;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Ads;

/// <summary>The real scenes with a scripted ad client, and named steps for the ad policy's controls.</summary>
internal sealed class AdsGame
{
    public const string Key = "0123456789abcdef0123456789abcdef0123456789abcdef";

    public readonly HeadlessGame Game;
    public readonly ScriptedAds Ads = new();
    public readonly RecordingAnalytics Analytics = new();

    public AdsGame(string scene = GameScenes.BasicModeName, bool opening = false, float? mean = null, float? spread = null, int seed = 7)
    {
        Game = new HeadlessGame(GameScenes.BuildList(), seed).WithServices(rt => new GameServices(rt)
        {
            Ads = Ads,
            AdExtraData = Ads,
            Analytics = Analytics,
            AdSettings = new AdSettings { ApplicationKey = Key, TimeBetweenInterstitials = mean, RandomTimeDiffrence = spread },
        });
        Ads.Clock = () => Game.Runtime.Time.Now;
        if (opening) Game.Settings.SetInt(AdsInit.isOpening, 1);
        Game.Load(scene).StepFrames(2);
    }

    public GameRuntime Runtime => Game.Runtime;
    public AdsInit Init => Game.Find<AdsInit>();
    public SceneObject Panel => Init.adBreakPanel!;
    public string Scene => Runtime.Scenes.ActiveSceneName;
    public int Loads => Runtime.Scenes.LoadCount;

    public AdsGame Step(int frames = 1)
    {
        Game.StepFrames(frames);
        return this;
    }

    /// <summary>Steps in big frames until <paramref name="condition"/> holds, at most <paramref name="minutes"/> of game time.</summary>
    public AdsGame StepMinutesUntil(Func<bool> condition, float minutes)
    {
        var delta = Game.Delta;
        Game.Delta = 0.25f;
        try { Game.StepUntil(condition, (int)(minutes * 60f / Game.Delta)); }
        finally { Game.Delta = delta; }
        return this;
    }

    /// <summary>Drags the piece of the first starting point onto the middle of the board.</summary>
    public AdsGame PlaceAPiece()
    {
        var dealer = Game.Find<SetupStartingPointsBlocks>();
        var from = dealer.startingPoints[0].Position;
        var tile = Game.Find<BoardSetUp>().boardTiles[3, 4].Transform.Position;
        var lift = Game.Find<ClickManager>().touchDistance;
        Game.Drag(new Vector2(from.X, from.Y), new Vector2(tile.X, tile.Y - lift), steps: 4);
        return Step(30);
    }

    public UiButton Button(string name) => Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == name);

    /// <summary>The game is over: the end-of-game pop-up shows with its two controls.</summary>
    public AdsGame ShowEndOfGame()
    {
        Game.Find<SetupStartingPointsBlocks>().losePopUp!.SetActive(true);
        return Step();
    }

    /// <summary>The home control: MENU on the pause panel.</summary>
    public const string Home = "Pause Menu Button";

    /// <summary>Opens the pause panel and presses its MENU.</summary>
    public AdsGame PressHome() => Press("Pause Button").Press(Home);

    public AdsGame Press(string button)
    {
        Button(button).Click();
        return Step();
    }

    /// <summary>What a player sees of the running game: the tags of the board, the score and the waiting pieces.</summary>
    public string Snapshot()
    {
        var tiles = Game.Find<BoardSetUp>().boardTiles;
        var board = string.Concat(tiles.Cast<SceneObject>().Select(t => t.Tag == Block.tileTag ? '.' : '#'));
        var waiting = string.Join(",", Runtime.FindObjectsOfType<BlockSetup>().Select(b => $"{b.Name}@{b.Transform.Position.X:0.##}"));
        return $"{board} score {GameSession.score} pieces {waiting}";
    }
}
