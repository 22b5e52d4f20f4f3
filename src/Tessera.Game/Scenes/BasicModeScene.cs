using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Ads;
using Tessera.Game.Board;
using Tessera.Game.Online;
using Tessera.Game.Presentation;
using Tessera.Game.Presentation.Art;
using Tessera.Game.Rules;
using Tessera.Rules;

namespace Tessera.Game.Scenes;

/// <summary>
/// The game scene: an 8 x 8 board centred on the origin, three starting points below it, the
/// rules, the score on top of the screen and the end-of-game pop-up.
/// </summary>
public static class BasicModeScene
{
    public const int GridSize = RuleSet.StandardGridSize;
    /// <summary>Row of the starting points; a multiple of 1/4, so cell offsets come out exact.</summary>
    public const float StartingPointsY = -6.5f;
    public static readonly float[] StartingPointsX = [-3.25f, 0f, 3.25f];

    // The view keeps the board, the starting points and the score band whole on any window shape.
    public const float CameraY = -1f;
    public const float CameraHalfHeight = 7.5f;
    public const float CameraMinWidth = 9.8f;

    public static void Build(GameRuntime rt, GameServices services) => Build(rt, services, GridSize);

    /// <summary>The scene with a board of another size, as a designer may set it.</summary>
    public static void Build(GameRuntime rt, GameServices services, int gridSize)
    {
        // Every game, PLAY AGAIN included, starts the rule streams of its own seed: that seed and the
        // moves replay it.
        var ownSeed = rt.Random.StartGame();
        var watching = services.Daily.Watching;
        var (day, ranked) = Save.Mode.isDailyMode && watching is null ? DailyGame(services) : (0, false);
        // A run fetched ahead gives the seed (the day's, in the daily), unless the run has a fixed one (a replay).
        var runSeed = rt.Random.FixedSeed is not null ? null : Save.Mode.isDailyMode ? services.Daily.Seed : services.Runs.SeedFor(Save.Mode.isSurvivalMode);
        var seed = watching?.Record.Seed ?? runSeed ?? (ulong)ownSeed;
        services.Log.Info(runSeed is null ? $"Game starts with seed {seed}." : day > 0 ? $"Daily #{day} starts, {(ranked ? "the ranked run" : "practice")}." : $"Game starts with seed {seed} of a run.");
        services.Runs.FetchAhead();
        GameScenes.DefineLayers(rt);
        var tileMask = 1 << GameScenes.TileLayer;

        var camera = rt.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0, CameraY, 0);
        camera.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = CameraHalfHeight;
            c.MinVisibleWidth = CameraMinWidth;
            c.BackgroundColor = GameStyle.BackgroundColor;
        });
        // The bottom strip is the banner's: the board and the waiting pieces fit above it.
        camera.AddComponent<BannerRoom>(b =>
        {
            b.contentCentreY = CameraY;
            b.contentHalfHeight = CameraHalfHeight;
            b.contentMinWidth = CameraMinWidth;
        });
        var background = rt.CreateObject("Background");
        background.Transform.Position = new Vector3(0, CameraY, 0);
        background.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = PictureCache.Background;
            s.Size = new Vector2(32f, 32f);
            s.SortingOrder = -100;
        });

        var sound = rt.CreateObject("Sound Manager");
        sound.AddComponent<AudioSource>();
        var soundManager = sound.AddComponent<SoundManager>(s =>
        {
            s.gettingScoreClip = SoundCache.Drop;
            s.loseClip = SoundCache.GameOver;
            s.buttonClick = SoundCache.Click;
            s.emptyLineSound = SoundCache.LineClear;
        });
        rt.CreateObject("Game Session").AddComponent<GameSession>(g => g.pointsPerBlock = GameStyle.PointsPerBlock);
        rt.CreateObject("Level Manager").AddComponent<LevelManager>();

        var placementBurst = Prototype(rt, Effects.PlacementBurst());
        var lineBurst = Prototype(rt, Effects.LineClearBurst());
        var pointsText = Effects.PointsText();

        var border = rt.CreateObject("Border");
        border.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = PictureCache.Border;
            // The picture's own size, shadow margin included: its plate is then 10 units at scale 1, so the
            // board's scale leaves a rim of plate around the outer tiles instead of cutting under them.
            s.Size = null;
            s.SortingOrder = -5;
        });
        var tile = new Template("Tile", r =>
        {
            var t = r.CreateObject("Tile");
            t.Tag = Block.tileTag;
            t.Layer = GameScenes.TileLayer;
            t.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = PictureCache.Tile;
                s.Size = new Vector2(PieceSet.CellSize, PieceSet.CellSize);
            });
            // A trigger: found by the cells' tile queries, never dragged by a touch that begins on it.
            t.AddComponent<BoxCollider2D>(c =>
            {
                c.Size = Vector2.One;
                c.IsTrigger = true;
            });
            return t;
        });
        rt.CreateObject("Board").AddComponent<BoardSetUp>(b =>
        {
            b.border = border;
            b.gridSize = gridSize;
            b.gridTile = tile;
            b.gridColor = GameStyle.GridColor;
            b.defaultSprite = PictureCache.Tile;
        });

        rt.CreateObject("Game Logic").AddComponent<GameLogic>(g =>
        {
            g.emptyLineParticle = lineBurst;
            g.pointsAddText = pointsText;
            g.amountOfTurnsBetweenNextBomb = RuleSet.Standard.BombInterval;
            g.StartRules(seed);
            g.dailyDay = day;
            g.isRankedDaily = ranked;
            g.isWatching = watching is not null;
        });
        rt.CreateObject("Click Manager").AddComponent<ClickManager>(c =>
        {
            c.blockLayer = 1 << GameScenes.BlockLayer;
            c.touchDistance = GameStyle.TouchDistance;
        });
        rt.CreateObject("Keyboard Play").AddComponent<KeyboardPlay>();
        rt.CreateObject("Drop Preview").AddComponent<DropPreview>(p => p.lightSprite = PictureCache.Tile);

        var cellAnimations = PieceSet.CellAnimations();
        var palette = GameStyle.PaletteFor(rt.Settings);
        var context = new PieceSet.Context
        {
            BlockLayer = GameScenes.BlockLayer,
            TileMask = tileMask,
            PointsText = pointsText,
            PlacementParticle = placementBurst,
            CellAnimations = cellAnimations,
            Palette = palette,
            Symbols = palette == GameStyle.ColourBlindPalette ? palette : null,
        };
        var pieces = new Dictionary<string, Template>();
        foreach (var shape in RuleSet.Standard.Shapes) pieces[shape.Name] = PieceSet.Piece(shape, context);
        rt.CreateObject("Templates").AddComponent<SceneTemplates>(t =>
        {
            t.pieces = pieces;
            t.restoredCell = new Template("Restored Cell", r => PieceSet.Cell(r, tileMask, placementBurst, cellAnimations, animatorOn: true, context.Symbols));
        });

        var popUp = BuildUi(rt, out var restart, out var menu);
        var dealer = rt.CreateObject("Starting Points");
        foreach (var x in StartingPointsX)
        {
            var point = rt.CreateObject("Starting Point", dealer.Transform);
            point.Tag = SetupStartingPointsBlocks.freeStartingPointTag;
            point.Transform.Position = new Vector3(x, StartingPointsY, 0);
        }
        dealer.AddComponent<SetupStartingPointsBlocks>(d =>
        {
            d.losePopUp = popUp;
            d.isReplacingBlocksInstantly = false;
            // In the rules' order: a template's index is the shape the deal draws.
            d.blockSetups = [.. RuleSet.Standard.Shapes.Select(shape => pieces[shape.Name])];
        });

        GameControls.Add(rt, popUp, restart, menu, soundManager);
        MenuUi.FocusRing(rt);

        SavedGames.AddToGameScene(rt);
        if (watching is { } w) AddPlayback(rt, w.Record, w.Title);
        // The game scene may be the first one (the --mode shortcut): it logs in too, so the end of
        // that game can upload its score; the holder keeps itself once per run.
        if (services.Online is not null)
        {
            rt.CreateObject("Account Login").AddComponent<AccountLogin>();
            SocialUi.AddHolder(rt);
        }
    }

    // A watched run: nothing of it is saved; a bar under the score plays, pauses, steps and speeds it up.
    private static void AddPlayback(GameRuntime rt, MoveRecord record, string title)
    {
        if (rt.FindObjectOfType<Save.SaveProgress>() is { } saver) saver.isReplay = true;
        var canvas = UiKit.Canvas(rt, "Playback Canvas", sortOrder: 1).Transform;
        var bottom = new Vector2(0.5f, 1f);
        var status = UiKit.Text(rt, "Playback Status", canvas, title, bottom, new Vector2(0, -150), new Vector2(500, 28), 19, GameStyle.TextColor, bold: true);
        var playback = rt.CreateObject("Run Playback").AddComponent<RunPlayback>(p =>
        {
            p.record = record;
            p.status = status;
            p.title = title;
        });
        UiKit.Button(rt, "Play Pause Button", canvas, "PLAY / PAUSE", bottom, new Vector2(-150, -104), new Vector2(180, 50), GameStyle.PlayColor, 20, playback.TogglePlay);
        UiKit.Button(rt, "Step Button", canvas, "STEP", bottom, new Vector2(10, -104), new Vector2(120, 50), GameStyle.QuietButtonColor, 20, playback.Step);
        UiKit.Button(rt, "Faster Button", canvas, "FASTER", bottom, new Vector2(160, -104), new Vector2(160, 50), GameStyle.QuietButtonColor, 20, playback.Faster);
    }

    // Which day this daily game plays and whether it is the day's ranked run. A saved game of another
    // day is over: the new day starts fresh.
    private static (int Day, bool Ranked) DailyGame(GameServices services)
    {
        var daily = services.Daily;
        var saved = daily.SavedGame;
        var day = daily.Today ?? saved?.Day ?? 0;
        if (day == 0) return (0, false);
        // The saved moves name their seed: a game of another day's seed (a practice run left before its
        // first move has no day of its own) is over too.
        var savedSeed = MoveRecord.Read(services.Settings.GetString(Save.MoveRecords.dailyKey), out _)?.Seed;
        if (saved is { } s && s.Day != day || savedSeed is { } old && daily.Seed is { } today && old != today)
        {
            daily.DropSaved();
            saved = null;
        }
        // The ranked run resumed (after a pause or a kill) stays ranked; any other run of a day whose ranked one has begun is practice.
        return (day, Save.Mode.isLoadingSave && saved is { Ranked: true } || !daily.IsRankedTaken(day));
    }

    // An inactive copy of an effect in the scene, whose component makes the bursts.
    private static SceneObject Prototype(GameRuntime rt, Template effect)
    {
        var obj = rt.Instantiate(effect, Vector3.Zero);
        obj.SetActive(false);
        return obj;
    }

    private static SceneObject BuildUi(GameRuntime rt, out UiButton restart, out UiButton menu)
    {
        var canvas = UiKit.Canvas(rt, "Canvas").Transform;
        var top = new Vector2(0.5f, 0f);
        var labelPivot = new Vector2(0.5f, 0f);
        UiKit.Text(rt, "Score Label", canvas, "SCORE", top, new Vector2(-120, 14), new Vector2(200, 26), 22, GameStyle.LabelColor, bold: true, pivot: labelPivot);
        UiKit.Text(rt, "Best Label", canvas, "BEST", top, new Vector2(120, 14), new Vector2(200, 26), 22, GameStyle.BestColor, bold: true, pivot: labelPivot);
        var best = UiKit.Text(rt, "Best", canvas, "0", top, new Vector2(120, 40), new Vector2(220, 56), 48, GameStyle.BestColor, bold: true, pivot: labelPivot);
        var score = UiKit.Text(rt, "Score", canvas, "0", top, new Vector2(-120, 40), new Vector2(220, 56), 48, GameStyle.TextColor, bold: true, pivot: labelPivot);
        score.SceneObject.AddComponent<DisplayScore>(d => d.highestScoreText = best);
        UiKit.Text(rt, "Mode Line", canvas, "", top, new Vector2(0, 104), new Vector2(480, 28), 20, MenuUi.SurvivalColor, bold: true, pivot: labelPivot)
            .SceneObject.AddComponent<ModeLine>();

        var popUp = UiKit.Shade(rt, "Lose Pop Up", canvas);
        var center = new Vector2(0.5f, 0.5f);
        var p = UiKit.Window(rt, popUp.Transform, new Vector2(420, 480), PictureCache.Panel);
        UiKit.Text(rt, "Title", p, "GAME OVER", center, new Vector2(0, -180), new Vector2(400, 60), 46, GameStyle.TextColor, bold: true);
        var reason = UiKit.Text(rt, "Reason", p, "", center, new Vector2(0, -138), new Vector2(400, 28), 20, GameStyle.LabelColor);
        UiKit.Text(rt, "Final Score Label", p, "SCORE", center, new Vector2(0, -100), new Vector2(300, 30), 22, GameStyle.LabelColor, bold: true);
        var final = UiKit.Text(rt, "Final Score", p, "0", center, new Vector2(0, -46), new Vector2(360, 80), 72, GameStyle.TextColor, bold: true);
        final.SceneObject.AddComponent<FinalScore>();
        var badge = UiKit.Rect(rt, "New Best", p, center, new Vector2(0, 14), new Vector2(190, 40));
        badge.AddComponent<UiImage>(i =>
        {
            i.Color = GameStyle.BestColor;
            i.CornerRadius = 20;
            i.RaycastTarget = false;
        });
        UiKit.Text(rt, "Label", badge.Transform, EndOfGameText.NewBestText, center, Vector2.Zero, new Vector2(190, 40), 26, GameStyle.BackgroundColor, bold: true);
        p.Owner.AddComponent<EndOfGameText>(e =>
        {
            e.reasonText = reason;
            e.newBestBadge = badge;
        });
        restart = UiKit.Button(rt, "Restart Button", p, "PLAY AGAIN", center, new Vector2(0, 92), new Vector2(290, 72), GameStyle.PlayColor, 30);
        menu = UiKit.Button(rt, "Menu Button", p, "MENU", center, new Vector2(0, 176), new Vector2(290, 56), GameStyle.QuietButtonColor, 26);
        // The daily's line and controls, hidden in the other modes.
        var dailyLine = UiKit.Text(rt, "Daily Line", p, "", center, new Vector2(0, 14), new Vector2(400, 34), 24, MenuScene.DailyColor.WithAlpha(1f), bold: true);
        var share = UiKit.Button(rt, DailyEndPanel.ShareButtonName, p, "SHARE", center, new Vector2(0, 176), new Vector2(124, 56), MenuScene.DailyColor, 24);
        var board = UiKit.Button(rt, DailyEndPanel.BoardButtonName, p, "BOARD", center, new Vector2(132, 176), new Vector2(124, 56), GameStyle.QuietButtonColor, 24);
        var menuButton = menu;
        p.Owner.AddComponent<DailyEndPanel>(d =>
        {
            d.line = dailyLine;
            d.share = share;
            d.board = board;
            d.menu = menuButton;
            d.shareLabel = share.SceneObject.Transform.GetChild(0).Owner.GetComponent<UiText>();
        });
        return popUp;
    }
}
