using Npgsql;

namespace Tessera.Backend.Events;

/// <summary>The event counts and push registrations in the PostgreSQL database the server instances share.</summary>
public static class PostgresEventStore
{
    public static EventStore Open(string connectionString)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        var source = NpgsqlDataSource.Create(connectionString);
        return new EventStore(async ct => await source.OpenConnectionAsync(ct), source);
    }
}
