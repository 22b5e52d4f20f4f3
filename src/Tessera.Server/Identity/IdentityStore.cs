using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Storage;

namespace Tessera.Server.Identity;

/// <summary>The provider's applications, authorizations and tokens, in the backend's own database.</summary>
public sealed class IdentityStoreContext(DbContextOptions<IdentityStoreContext> options) : DbContext(options)
{
    /// <summary>
    /// Creates the provider's tables when the database has none of them yet, then runs <paramref name="seed"/>;
    /// over PostgreSQL under a lock, so instances may start together.
    /// </summary>
    internal static async Task InitializeAsync(IdentityStoreContext db, bool postgres, Func<Task> seed, CancellationToken ct)
    {
        await db.Database.OpenConnectionAsync(ct);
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
    }
}
