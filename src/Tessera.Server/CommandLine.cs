using System.Globalization;
using Tessera.Backend;
using Tessera.Backend.Ranking;
using Tessera.Backend.Storage;

namespace Tessera.Server;

/// <summary>The server's options; anything unknown is an error rather than silently ignored.</summary>
public static class CommandLine
{
    public const string StoreVariable = "TESSERA_STORE";
    public const string RanksVariable = "TESSERA_RANKS";
    public const string SecretVariable = "TESSERA_BACKEND_SECRET";

    public const string Usage = """
        Usage: Tessera.Server [options]
          --urls URL[;URL]        where to listen (default http://127.0.0.1:5080)
          --address HOST:PORT     the same, as an address (http is assumed)
          --store ADDRESS         postgres://user:password@host:port/database, or a SQLite file
                                  (default: backend.db in the user's data folder)
          --db PATH               the SQLite database file
          --identity-db PATH      the identity provider's SQLite file (default: NAME.identity.db beside it)
          --ranks KIND            memory (default), sql, or redis://host:port[/db] (shared by instances)
          --redis-prefix TEXT     put before every Redis key (default "tessera:")
          --secret-file PATH      the server secret (default: backend.secret beside the SQLite file)
          --session-minutes N     how long a session ticket lives (default 1440, a day)
          --sessions-per-account N  sessions one account may hold; a log-in past it ends the oldest (default 10)
          --login-limit N         log-ins per client address and minute (default 60)
          --read-limit N          reads per ticket and minute (default 600)
          --address-read-limit N  reads per client address and minute (default 6000)
          --write-limit N         writes (statistics, runs, games) per ticket and minute (default 120)
          --rank-unverified       rank high scores as sent, for old clients that send no move records
          --intake-limit N        analytics events and batch-intake requests per client address and minute
                                  (default 600)
          --intake-daily-limit N  analytics events per installation and UTC day (default 5000)
          --batch-daily-limit N   event counts per client and UTC day on each batch intake (default 6000000)
          --address-batch-daily-limit N  the same for all the clients of one address (default 24000000)
          --intake-bytes N        bytes of intake bodies per client address and UTC day (default 16777216)
          --push-streams N        push streams open at once (default 4000)
          --address-push-streams N  push streams open at once from one client address (default 16)
          --ads-limit N           house-ad requests per client address and minute (default 120)
          --max-connections N     open connections at once (default 10000)
          --operator-urls URL[;URL]  serve the operator routes only there, not on --urls
          --operator-key-file PATH   the operator key, read again whenever the file changes
          --operator-limit N      operator requests per client address and minute (default 60)
          --issuer URL            the identity provider's public address, e.g. https://games.example.org/
                                  behind a TLS proxy (default: the address each request came to)
          --identity-client-id ID the game's client id at the identity provider (default tessera-desktop)
          --trust-provider ISSUER[,CLIENT_ID]  also take the ID tokens of this outside provider, issued to
                                  the game's client id there (default tessera-desktop); may be repeated
          --help                  this text
        Environment: TESSERA_STORE and TESSERA_RANKS stand for --store and --ranks when those are not given;
        TESSERA_BACKEND_SECRET holds the secret (base64, at least 32 bytes), which every instance over one
        shared store must share. TESSERA_OPERATOR_KEY holds the key of the operator routes (at least 24 characters), or TESSERA_OPERATOR_KEY_FILE names a file
        that holds it; without either they are off.
        Operator commands, against a running server: Tessera.Server operator --help
        """;

    /// <summary>The options, or an error message; help is reported as a null options with no error.</summary>
    public static (ServerOptions? Options, string? Error) Parse(string[] args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var options = new ServerOptions();
        string? store = null, ranks = null;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            var (name, inline) = arg.IndexOf('=') is var eq and > 0 ? (arg[..eq], arg[(eq + 1)..]) : (arg, null);
            if (name is "--help" or "-h")
            {
                return (null, null);
            }

            string Value()
            {
                if (inline is not null)
                {
                    return inline;
                }

                if (i + 1 >= args.Length)
                {
                    throw new FormatException($"{name} needs a value.");
                }

                return args[++i];
            }

            try
            {
                switch (name)
                {
                    case "--urls":
                        options.Urls = Value();
                        break;
                    case "--address":
                        var address = Value();
                        options.Urls = address.Contains("://", StringComparison.Ordinal) ? address : "http://" + address;
                        break;
                    case "--store":
                        store = Value();
                        break;
                    case "--db":
                        options.DatabasePath = Path.GetFullPath(Value());
                        break;
                    case "--identity-db":
                        options.IdentityDatabasePath = Path.GetFullPath(Value());
                        break;
                    case "--ranks" or "--rank-index":
                        ranks = Value();
                        break;
                    case "--redis-prefix":
                        options.RedisPrefix = Value();
                        break;
                    case "--secret-file":
                        options.SecretPath = Path.GetFullPath(Value());
                        break;
                    case "--session-minutes":
                        options.SessionLifetime = TimeSpan.FromMinutes(Positive(name, Value()));
                        break;
                    case "--sessions-per-account":
                        options.MaxSessionsPerAccount = Positive(name, Value());
                        break;
                    case "--login-limit":
                        options.LoginPermitsPerMinute = Positive(name, Value());
                        break;
                    case "--read-limit":
                        options.ReadPermitsPerMinute = Positive(name, Value());
                        break;
                    case "--write-limit":
                        options.WritePermitsPerMinute = Positive(name, Value());
                        break;
                    case "--rank-unverified":
                        // For old clients that send no move records: high scores rank as they are sent.
                        options.RankVerifiedScoresOnly = false;
                        break;
                    case "--address-read-limit":
                        options.ReadPermitsPerAddressPerMinute = Positive(name, Value());
                        break;
                    case "--intake-limit":
                        options.IntakePermitsPerMinute = Positive(name, Value());
                        break;
                    case "--intake-daily-limit":
                        options.IntakePermitsPerInstallationPerDay = Positive(name, Value());
                        break;
                    case "--batch-daily-limit":
                        options.BatchCountsPerClientPerDay = Positive(name, Value());
                        break;
                    case "--address-batch-daily-limit":
                        options.BatchCountsPerAddressPerDay = Positive(name, Value());
                        break;
                    case "--intake-bytes":
                        options.IntakeBytesPerAddressPerDay = Positive(name, Value());
                        break;
                    case "--push-streams":
                        options.MaxPushStreams = Positive(name, Value());
                        break;
                    case "--address-push-streams":
                        options.MaxPushStreamsPerAddress = Positive(name, Value());
                        break;
                    case "--ads-limit":
                        options.AdPermitsPerMinute = Positive(name, Value());
                        break;
                    case "--operator-urls":
                        options.OperatorUrls = Value();
                        OperatorEndpoints.Split(options.OperatorUrls);
                        break;
                    case "--operator-key-file":
                        options.OperatorKeyFile = Path.GetFullPath(Value());
                        break;
                    case "--operator-limit":
                        options.OperatorPermitsPerMinute = Positive(name, Value());
                        break;
                    case "--max-connections":
                        options.MaxConnections = Positive(name, Value());
                        break;
                    case "--issuer":
                        var issuer = Value();
                        options.Issuer = Uri.TryCreate(issuer, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
                            && uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0
                            ? uri
                            : throw new FormatException($"--issuer needs an http:// or https:// address, not \"{issuer}\".");
                        break;
                    case "--trust-provider":
                        var trusted = Value();
                        var comma = trusted.LastIndexOf(',');
                        var trustedIssuer = comma < 0 ? trusted : trusted[..comma];
                        var audience = comma < 0 ? ServerOptions.DefaultIdentityClientId : trusted[(comma + 1)..];
                        options.TrustedProviders.Add(Uri.TryCreate(trustedIssuer, UriKind.Absolute, out var t) && audience.Length is > 0 and <= 100
                            && (t.Scheme == Uri.UriSchemeHttps || (t.Scheme == Uri.UriSchemeHttp && t.IsLoopback)) && t.Query.Length == 0 && t.UserInfo.Length == 0
                            ? new Tessera.Backend.Social.TrustedIdentityProvider(t.AbsoluteUri, audience)
                            : throw new FormatException($"--trust-provider needs an https:// issuer (http:// only on loopback) and an optional client id, not \"{trusted}\"."));
                        break;
                    case "--identity-client-id":
                        options.IdentityClientId = Value() is { Length: > 0 and <= 100 } id ? id : throw new FormatException("--identity-client-id needs 1 to 100 characters.");
                        break;
                    default:
                        return (null, $"Unknown option \"{arg}\".");
                }
            }
            catch (FormatException e)
            {
                return (null, e.Message);
            }
        }

        try
        {
            ApplyStore(options, store ?? NonEmpty(environment(StoreVariable)));
            ApplyRanks(options, ranks ?? NonEmpty(environment(RanksVariable)));
        }
        catch (FormatException e)
        {
            return (null, e.Message);
        }

        return (options, null);
    }

    private static void ApplyStore(ServerOptions options, string? store)
    {
        if (store is null)
        {
            return;
        }

        if (PostgresAddress.IsAddress(store))
        {
            // Checked now, so a malformed address stops the start with its reason.
            PostgresAddress.ToConnectionString(store);
            options.PostgresAddress = store;
        }
        else if (store.Contains("://", StringComparison.Ordinal))
        {
            throw new FormatException("--store takes a postgres:// address or a SQLite file.");
        }
        else
        {
            options.DatabasePath = Path.GetFullPath(store);
        }
    }

    private static void ApplyRanks(ServerOptions options, string? ranks)
    {
        switch (ranks)
        {
            case null:
                return;
            case "memory":
                options.RankIndex = RankIndexKind.Memory;
                return;
            case "sql":
                options.RankIndex = RankIndexKind.Sql;
                return;
            case var url when RedisLink.IsAddress(url):
                RedisLink.ToOptions(url);
                options.RankIndex = RankIndexKind.Shared;
                options.RedisAddress = url;
                return;
            default:
                throw new FormatException($"--ranks takes memory, sql or a redis:// address, not \"{(ranks.Length > 40 ? ranks[..40] : ranks)}\".");
        }
    }

    private static string? NonEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim();

    private static int Positive(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"{name} takes a positive whole number.");
}
