using Microsoft.Extensions.Configuration;
using Tessera.Backend.Ranking;
using Tessera.Backend.Social;
using Tessera.Backend.Storage;
using Tessera.Server;

namespace Tessera.Backend.Tests;

public sealed class CommandLineTests
{
    private static readonly Dictionary<string, string> Cluster = new()
    {
        [CommandLine.StoreVariable] = "postgres://tessera:s3cret@db.local:6543/game",
        [CommandLine.RanksVariable] = "redis://cache.local:6380/2",
    };

    [Fact]
    public void Store_and_ranks_come_from_the_environment_unless_the_command_line_names_them()
    {
        var (fromEnvironment, error) = CommandLine.Parse(["--session-minutes", "30"], Cluster.GetValueOrDefault);
        Assert.Null(error);
        Assert.Equal(Cluster[CommandLine.StoreVariable], fromEnvironment!.PostgresAddress);
        Assert.Equal((RankIndexKind.Shared, "redis://cache.local:6380/2"), (fromEnvironment.RankIndex, fromEnvironment.RedisAddress));
        Assert.Equal(TimeSpan.FromMinutes(30), fromEnvironment.SessionLifetime);
        // The log names the store without its password.
        Assert.Equal("postgres://tessera:***@db.local:6543/game", fromEnvironment.StoreDescription);

        var (fromArguments, _) = CommandLine.Parse(["--store", "local.db", "--ranks", "memory"], Cluster.GetValueOrDefault);
        Assert.Null(fromArguments!.PostgresAddress);
        Assert.Equal(Path.GetFullPath("local.db"), fromArguments.DatabasePath);
        Assert.Equal(RankIndexKind.Memory, fromArguments.RankIndex);
    }

    [Fact]
    public void A_postgres_address_becomes_a_connection_string_with_its_options()
    {
        var text = PostgresAddress.ToConnectionString("postgres://tessera:p%40ss@127.0.0.1:6543/game?Maximum%20Pool%20Size=20");

        var b = new Npgsql.NpgsqlConnectionStringBuilder(text);
        Assert.Equal(("127.0.0.1", 6543, "game", "tessera", "p@ss", 20), (b.Host, b.Port, b.Database, b.Username, b.Password, b.MaxPoolSize));
    }

    [Theory]
    [InlineData("--store", "mysql://db/game")]
    [InlineData("--store", "postgres://")]
    [InlineData("--store", "postgres://tessera:s3cret@db/game?no_such_option=1")]
    [InlineData("--store", "postgres://tessera:s3cret@/game")]
    [InlineData("--ranks", "memcached://cache")]
    [InlineData("--ranks", "redis://cache:6379/notanumber")]
    [InlineData("--session-minutes", "0")]
    [InlineData("--read-limit", "-5")]
    [InlineData("--operator-urls", "https://127.0.0.1:5081")]
    [InlineData("--operator-urls", "127.0.0.1:5081")]
    [InlineData("--sessions-per-account", "0")]
    [InlineData("--issuer", "games.example.org")]
    [InlineData("--trust-provider", "http://id.example.org/")]
    [InlineData("--trust-provider", "https://id.example.org/,")]
    public void A_bad_value_is_an_error_that_names_the_option_and_never_the_password(string option, string value)
    {
        var (options, error) = CommandLine.Parse([option, value], _ => null);

        Assert.Null(options);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain("s3cret", error, StringComparison.Ordinal);
    }

    // Each limit option must raise its own limit: a bench or an operator behind a proxy raises them all from here.
    [Theory]
    [InlineData("--login-limit")]
    [InlineData("--read-limit")]
    [InlineData("--address-read-limit")]
    [InlineData("--write-limit")]
    [InlineData("--intake-limit")]
    [InlineData("--intake-daily-limit")]
    [InlineData("--batch-daily-limit")]
    [InlineData("--address-batch-daily-limit")]
    [InlineData("--intake-bytes")]
    public void A_limit_option_sets_its_limit_and_no_other(string option)
    {
        static int[] Limits(ServerOptions o) =>
        [
            o.LoginPermitsPerMinute, o.ReadPermitsPerMinute, o.ReadPermitsPerAddressPerMinute, o.WritePermitsPerMinute, o.IntakePermitsPerMinute,
            o.IntakePermitsPerInstallationPerDay, o.BatchCountsPerClientPerDay, o.BatchCountsPerAddressPerDay, o.IntakeBytesPerAddressPerDay,
        ];
        string[] order = ["--login-limit", "--read-limit", "--address-read-limit", "--write-limit", "--intake-limit", "--intake-daily-limit", "--batch-daily-limit", "--address-batch-daily-limit", "--intake-bytes"];

        var (options, error) = CommandLine.Parse([option, "2147483647"], _ => null);

        Assert.Null(error);
        var expected = Limits(new ServerOptions());
        expected[Array.IndexOf(order, option)] = int.MaxValue;
        Assert.Equal(expected, Limits(options!));
    }

    [Fact]
    public void Trusted_providers_take_an_issuer_and_the_games_client_id_there()
    {
        var (options, error) = CommandLine.Parse(["--trust-provider", "https://id.example.org/", "--trust-provider", "http://127.0.0.1:7000/,game-7"], _ => null);
        Assert.Null(error);
        Assert.Equal(
            [new TrustedIdentityProvider("https://id.example.org/", "tessera-desktop"), new TrustedIdentityProvider("http://127.0.0.1:7000/", "game-7")],
            options!.TrustedProviders);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5081")]
    [InlineData("http://*:5081;http://[::1]:5082")]
    [InlineData("http://localhost:5081")]
    public void Operator_addresses_take_what_kestrel_takes(string urls)
    {
        var (options, error) = CommandLine.Parse(["--operator-urls", urls], _ => null);

        Assert.Null(error);
        Assert.Equal(urls, options!.OperatorUrls);
    }

    [Fact]
    public void A_redis_address_keeps_its_password_and_database()
    {
        var options = RedisLink.ToOptions("redis://:pw@127.0.0.1:6390/3");

        Assert.Equal(("pw", 3), (options.Password, options.DefaultDatabase));
    }

    [Fact]
    public async Task The_running_server_watches_no_settings_file_in_its_working_directory()
    {
        // The database often shares that folder, and every write to it would wake the watch.
        await using var server = await TestServer.StartAsync();
        var configuration = (IConfigurationRoot)server.Service<IConfiguration>();
        Assert.DoesNotContain(configuration.Providers.OfType<FileConfigurationProvider>(), p => p.Source.ReloadOnChange);
    }
}
