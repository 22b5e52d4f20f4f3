namespace Tessera.Backend.Tests.Engines;

/// <summary>The engines once per test run, for the tests of the collection "Engines".</summary>
public sealed class EnginesFixture : IAsyncLifetime
{
    public PostgresEngine? Postgres { get; private set; }

    public RedisEngine? Redis { get; private set; }

    public string? MissingReason { get; private set; }

    public async Task InitializeAsync()
    {
        MissingReason = LocalEngines.MissingReason();
        if (MissingReason is not null)
        {
            return;
        }

        var pg = PostgresEngine.StartAsync();
        var redis = RedisEngine.StartAsync();
        Postgres = await pg;
        Redis = await redis;
    }

    /// <summary>Skips the test when the engines are missing here; on CI they must be there, so it fails instead.</summary>
    public void RequireEngines()
    {
        if (MissingReason is null)
        {
            return;
        }

        if (Environment.GetEnvironmentVariable("CI") == "true")
        {
            throw new InvalidOperationException("CI must run the PostgreSQL and Redis tests, but " + MissingReason + ".");
        }

        Skip.If(true, MissingReason);
    }

    public async Task DisposeAsync()
    {
        if (Postgres is not null)
        {
            await Postgres.DisposeAsync();
        }

        if (Redis is not null)
        {
            await Redis.DisposeAsync();
        }
    }
}

[CollectionDefinition("Engines")]
public sealed class EnginesCollection : ICollectionFixture<EnginesFixture>;
