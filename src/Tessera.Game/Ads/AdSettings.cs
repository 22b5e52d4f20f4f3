namespace Tessera.Game.Ads;

/// <summary>
/// The ad settings of a run: the ad-mediation application key (a setting of the game, never a
/// constant in code) and the designers' overrides of the ad-break wait.
/// </summary>
public sealed record AdSettings
{
    /// <summary>The ad-mediation application key, passed unchanged at initialisation.</summary>
    public string ApplicationKey { get; init; } = "";

    /// <summary>Replaces the scene's mean wait between ad breaks, in minutes (designers and tests).</summary>
    public float? TimeBetweenInterstitials { get; init; }

    /// <summary>Replaces the scene's spread of that wait, in minutes.</summary>
    public float? RandomTimeDiffrence { get; init; }
}
