using StackExchange.Redis;

namespace Tessera.Backend.Ranking;

/// <summary>One connection to Redis shared by what the server instances share there (ranks, rate limits), with the key prefix they use.</summary>
public sealed class RedisLink : IAsyncDisposable
{
    private RedisLink(IConnectionMultiplexer connection, string prefix)
    {
        Connection = connection;
        Prefix = prefix;
    }

    public IConnectionMultiplexer Connection { get; }

    /// <summary>Put before every key, so several deployments (or test runs) can share one Redis.</summary>
    public string Prefix { get; }

    public IDatabase Database => Connection.GetDatabase();

    public static bool IsAddress(string text) =>
        text.StartsWith("redis://", StringComparison.OrdinalIgnoreCase) || text.StartsWith("rediss://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Connects to redis://[:password@]host:port[/db]; throws <see cref="FormatException"/> for a malformed address.</summary>
    public static async Task<RedisLink> ConnectAsync(string url, string prefix = "tessera:")
    {
        var options = ToOptions(url);
        var connection = await ConnectionMultiplexer.ConnectAsync(options);
        return new RedisLink(connection, prefix);
    }

    public static ConfigurationOptions ToOptions(string url)
    {
        if (!IsAddress(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
        {
            throw new FormatException("The ranks address must look like redis://host:port (or redis://:password@host:port/db).");
        }

        var options = new ConfigurationOptions
        {
            AbortOnConnectFail = false,
            ConnectTimeout = 5000,
            Ssl = uri.Scheme.Equals("rediss", StringComparison.OrdinalIgnoreCase),
            // Every request of the server waits on Redis: its answers are read and handed on by the process's thread
            // pool, not queued behind the library's small pool of its own.
            SocketManager = SocketManager.ThreadPool,
        };
        options.EndPoints.Add(uri.Host.Trim('[', ']'), uri.IsDefaultPort || uri.Port <= 0 ? 6379 : uri.Port);
        if (uri.UserInfo is { Length: > 0 } info)
        {
            var colon = info.IndexOf(':');
            if (colon > 0)
            {
                options.User = Uri.UnescapeDataString(info[..colon]);
            }

            options.Password = Uri.UnescapeDataString(colon < 0 ? info : info[(colon + 1)..]);
        }

        if (uri.AbsolutePath.Trim('/') is { Length: > 0 } db)
        {
            options.DefaultDatabase = int.TryParse(db, out var n) && n >= 0 ? n : throw new FormatException("The Redis database in the ranks address must be a number.");
        }

        return options;
    }

    public ValueTask DisposeAsync() => Connection.DisposeAsync();
}
