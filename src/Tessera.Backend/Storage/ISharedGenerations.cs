namespace Tessera.Backend.Storage;

/// <summary>
/// Counters that several server instances over one database share, so each may keep rows in memory: a row
/// kept under a generation is trusted only while the shared one stays the same, and whoever changes such rows
/// advances it once the change is committed. Sessions are counted in groups by their ticket's hash, so a session
/// that ends (a log-in past the account's cap ends one) sends only its group back to the database.
/// </summary>
public interface ISharedGenerations
{
    /// <summary>The generation of the sessions in the group of <paramref name="ticketHash"/>, and of display names, read together.</summary>
    ValueTask<(long Sessions, long Names)> CurrentAsync(string ticketHash, CancellationToken ct = default);

    /// <summary>Starts the read of <see cref="CurrentAsync"/> for the rest of the calling flow (one request), as it arrives.</summary>
    void Prefetch(string ticketHash);

    Task AdvanceSessionsAsync(IReadOnlyCollection<string> ticketHashes);

    Task AdvanceNamesAsync();
}
