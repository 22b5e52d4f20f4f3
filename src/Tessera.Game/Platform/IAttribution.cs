using Tessera.Game.Reporting;

namespace Tessera.Game.Platform;

/// <summary>The attribution service: this installation's attribution id and its in-app events with their values.</summary>
public interface IAttribution
{
    /// <summary>This installation's attribution id. Never log or show it.</summary>
    string AttributionId { get; }

    /// <summary>Called on the main thread, possibly every frame: never blocks; the map is kept, not copied.</summary>
    void SendInAppEvent(string name, IReadOnlyDictionary<string, string> values);
}

/// <summary>No attribution: events go nowhere and the id is empty.</summary>
public sealed class NoAttribution : IAttribution
{
    public string AttributionId => "";

    public void SendInAppEvent(string name, IReadOnlyDictionary<string, string> values) { }
}
