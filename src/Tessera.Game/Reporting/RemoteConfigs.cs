
namespace Tessera.Game.Reporting;

/// <summary>The one remote value the game reads, "cohort_name", handed on to the ads as "keywords".</summary>
public static class RemoteConfigs
{
    public static readonly string cohortName = "cohort_name";
    public const string KEYWORDS = "keywords";

    /// <summary>Takes whatever the remote configuration holds now, unset included, and passes it on unchanged. Any thread.</summary>
    public static void GetDefaultValuesForRemoteConfigAndPassToAds(GameServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var value = services.RemoteConfiguration.GetStringValue(cohortName);
        services.AdExtraData.SetExtraData(KEYWORDS, value);
    }
}
