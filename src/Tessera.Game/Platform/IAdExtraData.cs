using System.Collections.Concurrent;

namespace Tessera.Game.Platform;

/// <summary>The ad-mediation service's extra data ("attribution_id", "keywords"); may be called from a worker thread.</summary>
public interface IAdExtraData
{
    void SetExtraData(string key, string value);
}

/// <summary>Keeps what was handed over, latest value per key, for a run without an ad-mediation client.</summary>
public sealed class RecordingAdExtraData : IAdExtraData
{
    private readonly ConcurrentQueue<(string Key, string Value)> _calls = new();

    public IReadOnlyList<(string Key, string Value)> Calls => [.. _calls];

    public void SetExtraData(string key, string value) => _calls.Enqueue((key, value));
}
