using System.Globalization;
using Tessera.Backend;

namespace Tessera.Server;

/// <summary>The server's few options; anything unknown is an error rather than silently ignored.</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: Tessera.Server [options]
          --urls URL[;URL]     where to listen (default http://127.0.0.1:5080)
          --address HOST:PORT  the same, as an address (http is assumed)
          --db PATH            the SQLite database file (default: backend.db in the user's data folder)
          --secret-file PATH   the server secret (default: backend.secret beside the database)
          --rank-index KIND    memory (default) or sql
          --login-limit N      log-ins per client address and minute (default 60)
          --help               this text
        The secret may instead be given in TESSERA_BACKEND_SECRET (base64, at least 32 bytes).
        """;

    /// <summary>The options, or an error message; help is reported as a null options with no error.</summary>
    public static (ServerOptions? Options, string? Error) Parse(string[] args)
    {
        var options = new ServerOptions();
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
                    case "--db":
                        options.DatabasePath = Path.GetFullPath(Value());
                        break;
                    case "--secret-file":
                        options.SecretPath = Path.GetFullPath(Value());
                        break;
                    case "--rank-index":
                        options.RankIndex = Value() switch
                        {
                            "memory" => RankIndexKind.Memory,
                            "sql" => RankIndexKind.Sql,
                            var other => throw new FormatException($"--rank-index takes memory or sql, not \"{other}\"."),
                        };
                        break;
                    case "--login-limit":
                        options.LoginPermitsPerMinute = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                            ? n
                            : throw new FormatException("--login-limit takes a positive whole number.");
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

        return (options, null);
    }
}
