using Tessera.Engine;

namespace Tessera.Game.Reporting;

/// <summary>
/// The player's analytics switch, kept as the stored setting "analyticsOff" (1: off), so that a missing
/// setting leaves analytics on. While off, the analytics, social app-event and attribution clients send
/// nothing and drop what they held.
/// </summary>
public sealed class AnalyticsSwitch
{
    public const string ANALYTICSOFF = "analyticsOff";

    private readonly ISettingsStore? _settings;
    private volatile bool _isOn;

    public AnalyticsSwitch(ISettingsStore? settings)
    {
        _settings = settings;
        _isOn = settings?.GetInt(ANALYTICSOFF) != 1;
    }

    public bool IsOn => _isOn;

    /// <summary>Turns analytics on or off and stores the choice. Main thread.</summary>
    public void Set(bool on)
    {
        _isOn = on;
        if (_settings is null) return;
        _settings.SetInt(ANALYTICSOFF, on ? 0 : 1);
        _settings.Save();
    }
}
