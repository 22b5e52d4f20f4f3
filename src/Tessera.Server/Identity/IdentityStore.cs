using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Storage;

namespace Tessera.Server.Identity;

/// <summary>The provider's applications, authorizations and tokens: in a SQLite file of their own, or in the PostgreSQL database the instances share.</summary>
public sealed class IdentityStoreContext(DbContextOptions<IdentityStoreContext> options) : DbContext(options)
{
    // Parents before children, for their foreign keys.
    private static readonly string[] Tables = ["OpenIddictApplications", "OpenIddictScopes", "OpenIddictAuthorizations", "OpenIddictTokens"];

    /// <summary>
    /// Creates the provider's tables when the database has none of them yet, then runs <paramref name="seed"/>;
    /// over PostgreSQL under a lock, so instances may start together. A new SQLite file first takes over the rows of
    /// <paramref name="earlierSqlite"/>, the file that held the tables before, when it has them; returns how many rows
    /// it copied, or null when it copied none. The earlier file is only read.
    /// </summary>
    internal static async Task<long?> InitializeAsync(IdentityStoreContext db, bool postgres, string? earlierSqlite, Func<Task> seed, CancellationToken ct)
    {
        await db.Database.OpenConnectionAsync(ct);
        long? moved = null;
        try
        {
            if (postgres)
            {
                await db.Database.ExecuteSqlRawAsync("SELECT pg_advisory_lock(730301)", ct);
            }

            var exists = postgres
                ? await db.Database.SqlQueryRaw<int>("""SELECT count(*)::int AS "Value" FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = 'OpenIddictApplications'""").SingleAsync(ct)
                : await db.Database.SqlQueryRaw<int>("""SELECT count(*) AS "Value" FROM sqlite_master WHERE type = 'table' AND name = 'OpenIddictApplications'""").SingleAsync(ct);
            if (exists == 0)
            {
                await db.Database.GetService<IRelationalDatabaseCreator>().CreateTablesAsync(ct);
                if (!postgres && earlierSqlite is not null && File.Exists(earlierSqlite))
                {
                    moved = await TakeOverAsync((SqliteConnection)db.Database.GetDbConnection(), earlierSqlite, ct);
                }
            }

            await seed();
        }
        finally
        {
            if (postgres)
            {
                await db.Database.ExecuteSqlRawAsync("SELECT pg_advisory_unlock(730301)", CancellationToken.None);
            }

            await db.Database.CloseConnectionAsync();
        }

        return moved;
    }

    // Copies every row of the provider's tables from the earlier file in one transaction, by the columns both have.
    private static async Task<long?> TakeOverAsync(SqliteConnection c, string earlier, CancellationToken ct)
    {
        await using (var attach = c.CreateCommand())
        {
            attach.CommandText = "ATTACH DATABASE @path AS earlier";
            attach.Parameters.AddWithValue("@path", earlier);
            await attach.ExecuteNonQueryAsync(ct);
        }

        try
        {
            long rows = 0;
            var found = false;
            await using var tx = await c.BeginTransactionAsync(ct);
            foreach (var table in Tables)
            {
                var columns = (await ColumnsAsync(c, table, "main", ct)).Intersect(await ColumnsAsync(c, table, "earlier", ct)).ToList();
                if (columns.Count == 0)
                {
                    continue;
                }

                found = true;
                var list = string.Join(", ", columns.Select(n => "\"" + n.Replace("\"", "\"\"", StringComparison.Ordinal) + "\""));
                await using var copy = c.CreateCommand();
                copy.CommandText = $"INSERT INTO main.\"{table}\" ({list}) SELECT {list} FROM earlier.\"{table}\"";
                rows += await copy.ExecuteNonQueryAsync(ct);
            }

            await tx.CommitAsync(ct);
            return found ? rows : null;
        }
        finally
        {
            await using var detach = c.CreateCommand();
            detach.CommandText = "DETACH DATABASE earlier";
            await detach.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }

    private static async Task<List<string>> ColumnsAsync(SqliteConnection c, string table, string schema, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info(@t, @s)";
        cmd.Parameters.AddWithValue("@t", table);
        cmd.Parameters.AddWithValue("@s", schema);
        var names = new List<string>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            names.Add(r.GetString(0));
        }

        return names;
    }
}
