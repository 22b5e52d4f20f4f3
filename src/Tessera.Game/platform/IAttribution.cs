namespace Tessera.Game.Platform;

/// <summary>The attribution service: game events with the attribution parameter key they are reported under.</summary>
public interface IAttribution
{
    void TrackEvent(string name, string attributionKey);
}

/// <summary>No attribution: events go nowhere.</summary>
public sealed class NoAttribution : IAttribution
{
    public void TrackEvent(string name, string attributionKey) { }
}
