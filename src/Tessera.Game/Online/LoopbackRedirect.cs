using System.Net;
using System.Net.Sockets;
using System.Text;

using Tessera.Game.Platform;

namespace Tessera.Game.Online;

/// <summary>
/// The redirect of a native sign-in: a listener on 127.0.0.1 at a free port that takes one request for
/// /callback and answers it with a short page. It listens on loopback only, so no other machine can answer
/// in the browser's place.
/// </summary>
internal sealed class LoopbackRedirect : IDisposable
{
    private const string CallbackPath = "/callback";
    private const int MaxRequestBytes = 16 * 1024;
    private readonly TcpListener _listener;

    public LoopbackRedirect()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        RedirectUri = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{CallbackPath}";
    }

    public string RedirectUri { get; }

    /// <summary>The full address the browser was sent back to (its query holds the code and state).</summary>
    public async Task<string> WaitAsync(CancellationToken ct)
    {
        while (true)
        {
            using var connection = await _listener.AcceptTcpClientAsync(ct).ConfigureAwait(false);
            using var stream = connection.GetStream();
            using var readTimeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            readTimeout.CancelAfter(TimeSpan.FromSeconds(10));
            string? target;
            try
            {
                target = await ReadTargetAsync(stream, readTimeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                continue; // a connection that never sent its request
            }
            catch (IOException)
            {
                continue;
            }

            var ours = target is not null && (target == CallbackPath || target.StartsWith(CallbackPath + "?", StringComparison.Ordinal));
            await AnswerAsync(stream, ours, ct).ConfigureAwait(false);
            if (ours)
            {
                return RedirectUri + target![CallbackPath.Length..];
            }
        }
    }

    public void Dispose() => _listener.Stop();

    // "GET /callback?... HTTP/1.1" up to the blank line; only the target is kept.
    private static async Task<string?> ReadTargetAsync(NetworkStream stream, CancellationToken ct)
    {
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), ct).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            length += read;
            if (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0)
            {
                break;
            }
        }

        var head = Encoding.ASCII.GetString(buffer, 0, length);
        var line = head.Split("\r\n", 2)[0].Split(' ');
        return line.Length == 3 && line[0] == "GET" && line[2].StartsWith("HTTP/1.", StringComparison.Ordinal) ? line[1] : null;
    }

    private static async Task AnswerAsync(NetworkStream stream, bool ours, CancellationToken ct)
    {
        var body = ours
            ? "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Tessera</title></head><body style=\"background:#161828;color:#f4f6ff;font-family:sans-serif;text-align:center;padding-top:20vh\"><h1>You can go back to Tessera</h1><p>This tab may be closed.</p></body></html>"
            : "Not found";
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {(ours ? "200 OK" : "404 Not Found")}\r\nContent-Type: {(ours ? "text/html" : "text/plain")}; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nCache-Control: no-store\r\nReferrer-Policy: no-referrer\r\nConnection: close\r\n\r\n";
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct).ConfigureAwait(false);
            await stream.WriteAsync(bytes, ct).ConfigureAwait(false);
        }
        catch (IOException)
        {
            // The browser went away; the redirect itself was read.
        }
    }
}
