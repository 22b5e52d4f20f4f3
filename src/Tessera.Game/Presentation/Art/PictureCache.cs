using Tessera.Engine;

namespace Tessera.Game.Presentation.Art;

/// <summary>The game's pictures, made by code on first use and shared.</summary>
public static class PictureCache
{
    private static readonly Lazy<Sprite> _tile = new(PicturePainting.Tile);
    private static readonly Lazy<Sprite> _cell = new(PicturePainting.Cell);
    private static readonly Lazy<Sprite> _border = new(PicturePainting.Border);
    private static readonly Lazy<Sprite> _bomb = new(PicturePainting.Bomb);
    private static readonly Lazy<Sprite> _background = new(PicturePainting.Background);
    private static readonly Lazy<Sprite> _particleDot = new(PicturePainting.ParticleDot);
    private static readonly Lazy<Sprite> _button = new(PicturePainting.Button);
    private static readonly Lazy<Sprite> _panel = new(PicturePainting.Panel);
    private static readonly Lazy<Sprite> _soundOn = new(() => IconPainting.Speaker("sound-on", on: true));
    private static readonly Lazy<Sprite> _soundOff = new(() => IconPainting.Speaker("sound-off", on: false));
    private static readonly Lazy<Sprite> _musicOn = new(() => IconPainting.Note("music-on", on: true));
    private static readonly Lazy<Sprite> _musicOff = new(() => IconPainting.Note("music-off", on: false));
    private static readonly Lazy<Sprite> _close = new(IconPainting.Close);
    private static readonly Lazy<Sprite> _arrowLeft = new(() => IconPainting.Chevron("arrow-left", left: true));
    private static readonly Lazy<Sprite> _arrowRight = new(() => IconPainting.Chevron("arrow-right", left: false));
    private static readonly Lazy<Sprite> _back = new(IconPainting.Back);
    private static readonly Lazy<Sprite> _restart = new(IconPainting.Restart);
    private static readonly Lazy<Sprite> _pause = new(IconPainting.Pause);
    private static readonly Lazy<Sprite> _hatch = new(IconPainting.Hatch);
    private static readonly Lazy<Sprite> _chart = new(IconPainting.Chart);
    private static readonly Lazy<Sprite> _shapesOn = new(() => IconPainting.Shapes("shapes-on", on: true));
    private static readonly Lazy<Sprite> _shapesOff = new(() => IconPainting.Shapes("shapes-off", on: false));
    private static readonly Lazy<Sprite>[] _symbols = [.. Enumerable.Range(0, SymbolCount).Select(i => new Lazy<Sprite>(() => IconPainting.Symbol(i)))];
    private static readonly Lazy<Sprite> _trophy = new(IconPainting.Trophy);
    private static readonly Lazy<Sprite> _star = new(IconPainting.Star);
    private static readonly Lazy<Sprite> _warning = new(IconPainting.Warning);

    /// <summary>
    /// An empty board slot: a rounded, recessed grey square, one world unit, tinted per use (with the
    /// grid colour). Its corners are transparent.
    /// </summary>
    public static Sprite Tile => _tile.Value;
    /// <summary>A piece cell: a raised, glossy rounded grey block of one world unit; tinted with the piece colour.</summary>
    public static Sprite Cell => _cell.Value;
    /// <summary>
    /// The frame around the board: a dark rounded panel 10 world units across at scale 1, with a soft
    /// drop shadow outside it (the picture is 10.5 units). Nine-slice border set.
    /// </summary>
    public static Sprite Border => _border.Value;
    /// <summary>A round black bomb with a lit fuse, one world unit; its centre is plain dark for a counter drawn over it.</summary>
    public static Sprite Bomb => _bomb.Value;
    /// <summary>A calm portrait gradient, 9 x 16 world units, with a faint tile pattern.</summary>
    public static Sprite Background => _background.Value;
    /// <summary>A soft white round glow for particles, one world unit.</summary>
    public static Sprite ParticleDot => _particleDot.Value;
    /// <summary>A rounded white button face for UI images, tinted in use. Nine-slice border set.</summary>
    public static Sprite Button => _button.Value;
    /// <summary>A dark translucent rounded panel with a faint rim. Nine-slice border set.</summary>
    public static Sprite Panel => _panel.Value;
    /// <summary>Icons for the sound and music switches, on and off: white on transparent, tinted in use.</summary>
    public static Sprite SoundOn => _soundOn.Value;
    public static Sprite SoundOff => _soundOff.Value;
    public static Sprite MusicOn => _musicOn.Value;
    public static Sprite MusicOff => _musicOff.Value;
    /// <summary>Further white icons on transparent (96 px, one world unit), tinted in use.</summary>
    public static Sprite Close => _close.Value;
    public static Sprite ArrowLeft => _arrowLeft.Value;
    public static Sprite ArrowRight => _arrowRight.Value;
    public static Sprite Back => _back.Value;
    public static Sprite Restart => _restart.Value;
    public static Sprite Pause => _pause.Value;
    /// <summary>Diagonal white stripes, one world unit: laid over the cells of a piece that fits nowhere.</summary>
    public static Sprite Hatch => _hatch.Value;
    /// <summary>Three bars: the statistics button.</summary>
    public static Sprite Chart => _chart.Value;
    /// <summary>The colour-blind palette's switch, on and off.</summary>
    public static Sprite ShapesOn => _shapesOn.Value;
    public static Sprite ShapesOff => _shapesOff.Value;
    public const int SymbolCount = 8;
    /// <summary>A small white symbol (circle, square, triangle, diamond, star, cross, plus, ring), one world unit.</summary>
    public static Sprite Symbol(int index) => _symbols[((index % SymbolCount) + SymbolCount) % SymbolCount].Value;
    /// <summary>A trophy cup, for the leaderboards.</summary>
    public static Sprite Trophy => _trophy.Value;
    public static Sprite Star => _star.Value;
    /// <summary>A triangle with an exclamation mark cut out.</summary>
    public static Sprite Warning => _warning.Value;

    /// <summary>
    /// The title screen's pictures, biggest first. A host paints them ahead, side by side, while the rest
    /// of the start-up goes on; the scene then finds them made. One missing here is painted when first
    /// used, as before.
    /// </summary>
    public static IReadOnlyList<Func<Sprite>> TitleScreen { get; } =
    [
        () => Background, () => Cell, () => Panel, () => Button, () => SoundOn, () => SoundOff, () => MusicOn,
        () => MusicOff, () => ShapesOn, () => ShapesOff, () => Chart, () => Trophy, () => Close, () => ArrowLeft,
        () => ArrowRight,
    ];

    /// <summary>
    /// Paints <paramref name="pictures"/> in turn on one thread of the pool; one that a scene asks for
    /// meanwhile is painted once all the same. One thread, not one each: every thread more costs memory
    /// and slows the rest of the start-up beside it.
    /// </summary>
    public static Task PaintAhead(IReadOnlyList<Func<Sprite>> pictures) => Task.Run(() =>
    {
        foreach (var picture in pictures) picture();
    });
}
