using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Ads;

/// <summary>
/// What one run gives the ad policy: the ad-mediation client, the application key (a setting of
/// the game, never a constant in code), the attribution id and the designers' overrides of the
/// ad-break wait.
/// </summary>
public sealed class AdServices
{
    public IAdMediationClient Client { get; init; } = new NoAdMediationClient();

    /// <summary>The ad-mediation application key, passed unchanged at initialisation.</summary>
    public string ApplicationKey { get; init; } = "";

    /// <summary>This installation's attribution id; empty until an attribution service gives one.</summary>
    public Func<string> AttributionId { get; init; } = static () => "";

    /// <summary>Replaces the scene's mean wait between ad breaks, in minutes (designers and tests).</summary>
    public float? TimeBetweenInterstitials { get; init; }

    /// <summary>Replaces the scene's spread of that wait, in minutes.</summary>
    public float? RandomTimeDiffrence { get; init; }

    private static readonly AdServices None = new();

    /// <summary>The ad services of the run <paramref name="runtime"/> belongs to; none when the host gave none.</summary>
    public static AdServices Of(GameRuntime runtime) => runtime.FindObjectOfType<AdServicesHolder>()?.services ?? None;

    /// <summary>Gives <paramref name="runtime"/> its ad services for the whole run; call before the first scene loads.</summary>
    public static void Attach(GameRuntime runtime, AdServices services)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(services);
        var holder = runtime.CreateObject("Ad Services").AddComponent<AdServicesHolder>(h => h.services = services);
        runtime.DontDestroyOnLoad(holder.SceneObject);
    }
}

/// <summary>Keeps a run's <see cref="AdServices"/> across scene loads.</summary>
public sealed class AdServicesHolder : Component
{
    public AdServices? services;
}
