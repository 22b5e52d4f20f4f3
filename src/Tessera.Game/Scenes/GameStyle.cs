using Tessera.Engine;

namespace Tessera.Game.Scenes;

/// <summary>The designer values of the game scene's look, in one place.</summary>
public static class GameStyle
{
    /// <summary>Bright, clearly different piece colours, one drawn per dealt piece.</summary>
    public static readonly Color[] Palette =
    [
        Color.FromBytes(255, 92, 92),   // coral red
        Color.FromBytes(255, 160, 50),  // orange
        Color.FromBytes(255, 214, 64),  // sun yellow
        Color.FromBytes(96, 214, 104),  // green
        Color.FromBytes(64, 204, 240),  // sky cyan
        Color.FromBytes(84, 128, 255),  // blue
        Color.FromBytes(178, 112, 255), // violet
        Color.FromBytes(255, 112, 190), // pink
    ];

    /// <summary>
    /// The colour-blind-safe palette (after Okabe and Ito, with a light grey for their black, which the
    /// dark board would hide); each colour also carries its own small symbol.
    /// </summary>
    public static readonly Color[] ColourBlindPalette =
    [
        Color.FromBytes(230, 159, 0),   // orange
        Color.FromBytes(86, 180, 233),  // sky blue
        Color.FromBytes(0, 158, 115),   // bluish green
        Color.FromBytes(240, 228, 66),  // yellow
        Color.FromBytes(0, 114, 178),   // blue
        Color.FromBytes(213, 94, 0),    // vermillion
        Color.FromBytes(204, 121, 167), // reddish purple
        Color.FromBytes(200, 200, 200), // light grey
    ];

    /// <summary>The stored switch of the colour-blind palette: 1 on, anything else off.</summary>
    public const string ColourBlindKey = "colourBlindPalette";

    /// <summary>The palette the player chose in the menu.</summary>
    public static Color[] PaletteFor(ISettingsStore settings) => settings.GetInt(ColourBlindKey) == 1 ? ColourBlindPalette : Palette;

    public static readonly Color GridColor = Color.FromBytes(64, 72, 108);
    public static readonly Color BackgroundColor = Color.FromBytes(22, 24, 40);
    public const float ShadeAlpha = 0.5f;
    public const float LockedAlpha = 0.3f;
    public const float StartingScale = 0.5f;
    public const float TouchDistance = 2f;
    public const int PointsPerBlock = 1;

    public static readonly Color TextColor = Color.FromBytes(244, 246, 255);
    public static readonly Color LabelColor = Color.FromBytes(150, 160, 200);
    public static readonly Color BestColor = Color.FromBytes(255, 208, 80);
    public static readonly Color PlayColor = Color.FromBytes(80, 200, 120);
    public static readonly Color QuietButtonColor = Color.FromBytes(92, 100, 140);
}
