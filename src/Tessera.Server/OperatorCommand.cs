/*
 * Runs one operator command from the command line: it sends a single HTTP request to a running
 * server and prints the answer. RunAsync settles everything it can locally first, in the order
 * options, key, server address, and only then opens the client and picks the command. ReadAsync
 * turns a response into a value, or into one line on the error writer and null. The exit code is 0
 * when done, 1 when the server refused or could not be reached, and 2 when the command line or the
 * key is unusable.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Tessera.Backend;
using Tessera.Backend.Contracts;

namespace Tessera.Server;

/// <summary>
/// "Tessera.Server operator ...": talks to a running server's operator routes with the key from
/// TESSERA_OPERATOR_KEY, so a message reaches the streams that server holds open.
/// </summary>
public static class OperatorCommand
{
    public const string Usage = """
        Usage: Tessera.Server operator push (--to INSTALLATION-ID | --all) --text TEXT [--sender NAME] [--server URL]
               Tessera.Server operator summary [--day YYYY-MM-DD] [--server URL]
          --server URL   the running server (default http://127.0.0.1:5080); the server's operator address when it has one (--operator-urls)
        The operator key is read from TESSERA_OPERATOR_KEY (or the file TESSERA_OPERATOR_KEY_FILE names) and must match the server's.
        """;

    /// <param name="operatorKey">The key; by default read from TESSERA_OPERATOR_KEY.</param>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, HttpMessageHandler? handler = null, string? operatorKey = null)
    {
        // The length test comes first, so args[0] is not read from an empty array. Asking for help
        // exits with 0, giving no command with 2.
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            await output.WriteLineAsync(Usage);
            return args.Length == 0 ? 2 : 0;
        }

        // Both commands share one set of options: an option only the other command reads is
        // accepted and ignored, and a repeated one keeps its last value.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var all = false;
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--all")
            {
                all = true;
            }
            else if (args[i] is "--to" or "--text" or "--sender" or "--server" or "--day" && i + 1 < args.Length)
            {
                // Stepping i past the value keeps it from being read as an option, so "--text
                // --all" sends the text "--all" and leaves the all flag unset. An option at the
                // very end has no value and falls through to the error below.
                values[args[i]] = args[++i];
            }
            else
            {
                await error.WriteLineAsync($"Unknown or incomplete option \"{args[i]}\".");
                await error.WriteLineAsync(Usage);
                return 2;
            }
        }

        // The argument wins over the variable, and the variable over the file. A named file that
        // does not exist leaves the key null, which is refused below like a key that was never
        // set.
        var key = operatorKey ?? Environment.GetEnvironmentVariable(OperatorKey.Variable)
            ?? (Environment.GetEnvironmentVariable(OperatorKey.FileVariable) is { Length: > 0 } file && File.Exists(file) ? await File.ReadAllTextAsync(file) : null);
        if (string.IsNullOrWhiteSpace(key))
        {
            await error.WriteLineAsync($"Set {OperatorKey.Variable} to the server's operator key.");
            return 2;
        }

        // The scheme test is needed besides the parse: "localhost:5080" parses as an absolute
        // address whose scheme is "localhost", and only this test refuses it.
        if (!Uri.TryCreate(values.GetValueOrDefault("--server", ServerOptions.DefaultUrl), UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https"))
        {
            await error.WriteLineAsync("--server takes an http:// or https:// address.");
            return 2;
        }

        // A handler passed in stays the caller's to dispose; only one made here goes with the
        // client.
        using var http = new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: handler is null) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
        // A key read from a file often ends in a line break, which a header value may not contain.
        http.DefaultRequestHeaders.Add(OperatorEndpoints.KeyHeader, key.Trim());
        try
        {
            switch (args[0])
            {
                case "push":
                    // Nothing is checked here: a missing text is sent as an empty string, a
                    // missing sender or target as null, and the server's answer decides.
                    var request = new PushSendRequest(values.GetValueOrDefault("--text", ""), values.GetValueOrDefault("--sender"), values.GetValueOrDefault("--to"), all);
                    var sent = await ReadAsync<PushSendResult>(await http.PostAsJsonAsync("operator/push", request, BackendJson.Options), error);
                    if (sent is null) return 1;
                    await output.WriteLineAsync($"Delivered to {sent.Delivered} open connection(s).");
                    return 0;
                case "summary":
                    // Escaping keeps characters such as "&" inside the day's value; without --day
                    // the parameter is left out altogether.
                    var query = values.TryGetValue("--day", out var day) ? "?day=" + Uri.EscapeDataString(day) : "";
                    var summary = await ReadAsync<EventSummaryResult>(await http.GetAsync("operator/events/summary" + query), error);
                    if (summary is null) return 1;
                    await output.WriteLineAsync("day\tservice\tevent\tcount");
                    foreach (var row in summary.Rows)
                    {
                        await output.WriteLineAsync($"{row.Day}\t{row.Service}\t{row.Name}\t{row.Count}");
                    }

                    return 0;
                default:
                    await error.WriteLineAsync($"Unknown operator command \"{args[0]}\".");
                    await error.WriteLineAsync(Usage);
                    return 2;
            }
        }
        catch (HttpRequestException e)
        {
            // Only a failed exchange ends here. An error status does not throw from these calls
            // and is reported by ReadAsync.
            await error.WriteLineAsync($"The server at {server} could not be reached: {e.Message}");
            return 1;
        }
    }

    private static async Task<T?> ReadAsync<T>(HttpResponseMessage response, TextWriter error) where T : class
    {
        var text = await response.Content.ReadAsStringAsync();
        if (response.IsSuccessStatusCode)
        {
            return JsonSerializer.Deserialize<T>(text, BackendJson.Options);
        }

        // An error body of {"detail":"No such day"} with status 400 prints "The server answered
        // 400: No such day". A body that is not JSON, such as a proxy's HTML page, is passed over
        // and the status's reason phrase is printed.
        string? detail = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            detail = doc.RootElement.TryGetProperty("detail", out var d) ? d.GetString() : null;
        }
        catch (JsonException)
        {
        }

        await error.WriteLineAsync($"The server answered {(int)response.StatusCode}: {detail ?? response.ReasonPhrase}");
        return null;
    }
}
