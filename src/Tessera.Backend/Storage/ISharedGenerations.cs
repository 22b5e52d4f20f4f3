namespace Tessera.Backend.Storage;

/// <summary>
/// Counters that several server instances over one database share, so each may keep rows in memory: a row
/// kept under a generation is trusted only while the shared one stays the same, and whoever changes such rows
/// advances it once the change is committed.
/// </summary>
public interface ISharedGenerations
{
    /// <summary>The generations of kept sessions and of kept display names, read together.</summary>
    ValueTask<(long Sessions, long Names)> CurrentAsync(CancellationToken ct = default);

    Task AdvanceSessionsAsync();

    Task AdvanceNamesAsync();
}
