using Tessera.Game.Platform;

namespace Tessera.Game.Tests;

/// <summary>Keeps every analytics event of a run, in order, and tells <see cref="OnEvent"/> as each arrives.</summary>
internal sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Events { get; } = new();

    public Action<string>? OnEvent { get; set; }

    public void LogEvent(string name)
    {
        Events.Add(name);
        OnEvent?.Invoke(name);
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) { }
}
