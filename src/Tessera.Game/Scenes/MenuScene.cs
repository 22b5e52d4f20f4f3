using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Online;
using Tessera.Game.Presentation;
using Tessera.Game.Presentation.Art;
using Tessera.Game.Rules;

namespace Tessera.Game.Scenes;

/// <summary>
/// The menu: the logo and title over the background, a centred column with the Classic and
/// Survival play buttons, the room for the online controls under them, and the music and sound
/// switches in the top-right corner. Classic has the keyboard focus when the menu opens.
/// </summary>
public static class MenuScene
{
    public const string OnlineControlsName = "Online Controls";

    /// <summary>
    /// The area kept for the leaderboard button and the log-in controls: <see cref="OnlineControlsSize"/>
    /// reference pixels, centred <see cref="OnlineControlsCentreY"/> below the middle of the screen,
    /// between the play buttons and the foot. Place controls as children of the object named
    /// <see cref="OnlineControlsName"/>; panels go straight on the canvas, where they cover the menu.
    /// </summary>
    public static readonly Vector2 OnlineControlsSize = new(460, 132);
    public const float OnlineControlsCentreY = 340f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color NoticeColor = Color.FromBytes(255, 196, 92);
    private const float SwitchSize = 64f;

    // Five tinted cells in a staggered block (column, row from the top, colour): drawn from the cell
    // picture the game uses anyway, rather than from a picture of their own (about 1 MB more in memory
    // and on the GPU, for one image).
    private static readonly (int Column, int Row, Color Colour)[] LogoCells =
    [
        (0, 0, new Color(0.98f, 0.45f, 0.35f)), (1, 0, new Color(1.0f, 0.78f, 0.25f)), (1, 1, new Color(0.35f, 0.80f, 0.55f)),
        (2, 1, new Color(0.35f, 0.62f, 1.0f)), (1, 2, new Color(0.72f, 0.48f, 0.98f)),
    ];
    private const float LogoCellSize = 56f;

    private static void Logo(GameRuntime rt, Transform canvas)
    {
        var logo = UiKit.Rect(rt, "Logo", canvas, Centre, new Vector2(0, -250), new Vector2(3 * LogoCellSize, 3 * LogoCellSize)).Transform;
        foreach (var (column, row, colour) in LogoCells)
            UiKit.Rect(rt, "Logo Cell", logo, Centre, new Vector2((column - 1) * LogoCellSize, (row - 1) * LogoCellSize), new Vector2(LogoCellSize, LogoCellSize))
                .AddComponent<UiImage>(i =>
                {
                    i.Sprite = PictureCache.Cell;
                    i.Color = colour;
                    i.RaycastTarget = false;
                });
    }

    public static void Build(GameRuntime rt, GameServices services)
    {
        GameScenes.DefineLayers(rt);
        // Back in the menu, a watched run is over.
        services.Daily.Watching = null;
        var camera = rt.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = 8f;
            c.MinVisibleWidth = 9f;
            c.BackgroundColor = GameStyle.BackgroundColor;
        });
        var background = rt.CreateObject("Background");
        var picture = rt.CreateObject("Picture", background.Transform);
        picture.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = PictureCache.Background;
            s.SortingOrder = -100;
        });
        var scaler = background.AddComponent<BackgroundScaler>(b => b.body = picture);
        background.AddComponent<FitOnResize>(f => f.scaler = scaler);

        SavedGames.AddModeHolder(rt);
        AudioObjects.CreateMusic(rt);
        var sound = AudioObjects.CreateSoundManager(rt);
        rt.CreateObject("Game Session").AddComponent<GameSession>(g => g.pointsPerBlock = GameStyle.PointsPerBlock);
        var levels = rt.CreateObject("Level Manager").AddComponent<LevelManager>();
        AdObjects.AddToMenu(rt);

        var canvasObj = UiKit.Canvas(rt, "Canvas");
        var canvas = canvasObj.Transform;
        Logo(rt, canvas);
        UiKit.Text(rt, "Title", canvas, "Tessera", Centre, new Vector2(0, -112), new Vector2(500, 104), 92, GameStyle.TextColor, bold: true);
        UiKit.Text(rt, "Subtitle", canvas, "fill the lines, clear the board", Centre, new Vector2(0, -50), new Vector2(500, 36), 25, GameStyle.LabelColor);

        var classic = PlayButton(rt, "Classic Button", canvas, "CLASSIC", "clear lines, beat your best", 30, GameStyle.PlayColor, levels, survival: false);
        PlayButton(rt, "Survival Button", canvas, "SURVIVAL", "clear the bombs before they blow", 130, MenuUi.SurvivalColor, levels, survival: true);
        DailyControl(rt, canvas);

        UiKit.Rect(rt, OnlineControlsName, canvas, Centre, new Vector2(0, OnlineControlsCentreY), OnlineControlsSize);

        var corner = new Vector2(1f, 0f);
        Switch(rt, "Music Switch", canvas, corner, new Vector2(-124, 52), SoundManager.MUSIC, PictureCache.MusicOn, PictureCache.MusicOff, sound.TurnOnOffMusic, sound);
        Switch(rt, "Sound Switch", canvas, corner, new Vector2(-48, 52), SoundManager.SFX, PictureCache.SoundOn, PictureCache.SoundOff, sound.TurnOnOffSfx, sound);
        // Read by the game scene when it is built: its pieces take the palette, and their cells the symbols.
        Switch(rt, "Colour Switch", canvas, corner, new Vector2(-200, 52), GameStyle.ColourBlindKey, PictureCache.ShapesOn, PictureCache.ShapesOff,
            () => rt.Settings.SetInt(GameStyle.ColourBlindKey, rt.Settings.GetInt(GameStyle.ColourBlindKey) == 1 ? 0 : 1), sound);

        UiKit.Text(rt, "Keys Hint", canvas, "Tab to choose, Enter to play", new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(500, 28), 19,
            GameStyle.LabelColor.WithAlpha(0.7f));
        canvasObj.AddComponent<FocusOnShow>(f => f.button = classic);
        var notice = UiKit.Text(rt, "Settings Notice", canvas, "", new Vector2(0.5f, 1f), new Vector2(0, -76), new Vector2(520, 30), 19, NoticeColor);
        notice.SceneObject.AddComponent<SettingsNotice>(n => n.text = notice);
        StatisticsUi.AddTo(rt, canvas);
        MenuUi.FocusRing(rt);

        var events = AnalyticsUi.AddToMenu(rt, canvas, services);
        // The online controls come last, so they are drawn over the rest and end the Tab order.
        if (services.Online is not null) events.BindLeaderboard(LeaderboardUi.AddTo(rt, canvas).OpenButton);
    }

    // The button's own action opens the game; its HandlePlayButton then sets the mode in the same
    // press, before the load takes effect at the end of the frame.
    private static UiButton PlayButton(GameRuntime rt, string name, Transform canvas, string label, string caption, float y, Color color,
        LevelManager levels, bool survival)
    {
        var button = MenuUi.PlayButton(rt, name, canvas, label, caption, Centre, new Vector2(0, y), PlaySize, color);
        button.AddListener(() => levels.LoadSceneByName(GameScenes.BasicModeName));
        button.SceneObject.AddComponent<HandlePlayButton>(h => h.isSurvivalMode = survival);
        return button;
    }

    // The day's run for everyone: needs the backend, so it says why when it cannot be played.
    private static void DailyControl(GameRuntime rt, Transform canvas)
    {
        var button = MenuUi.PlayButton(rt, DailyButtonName, canvas, "DAILY", DailyRuns.UnavailableText, Centre, new Vector2(0, 230), PlaySize, DailyColor);
        // The play button's second text is its caption.
        var caption = button.SceneObject.Transform.GetChild(1).Owner.GetComponent<UiText>();
        button.SceneObject.AddComponent<DailyButton>(d => d.caption = caption);
    }

    public const string DailyButtonName = "Daily Button";
    // Teal, so the day's run does not read as the leaderboard button just below it.
    public static readonly Color DailyColor = Color.FromBytes(22, 158, 168);
    private static readonly Vector2 PlaySize = new(360, 92);

    // Toggle first, then the colour and the picture follow the new value in the same click.
    internal static void Switch(GameRuntime rt, string name, Transform canvas, Vector2 anchor, Vector2 position, string key,
        Sprite on, Sprite off, Action toggle, SoundManager sound)
    {
        var button = MenuUi.IconButton(rt, name, canvas, off, anchor, position, SwitchSize, out var icon);
        var obj = button.SceneObject;
        var colour = obj.AddComponent<HandleSoundButton>(h =>
        {
            h.settingsKey = key;
            h.soundOn = MenuUi.ChipOnColor;
            h.soundOff = MenuUi.ChipColor;
        });
        var picture = obj.AddComponent<SwitchIcon>(s =>
        {
            s.settingsKey = key;
            s.icon = icon;
            s.onSprite = on;
            s.offSprite = off;
        });
        button.AddListener(toggle);
        button.AddListener(() => colour.ChangeSoundSprite(key));
        button.AddListener(picture.Refresh);
        button.AddListener(sound.PlayClickButton);
    }
}
