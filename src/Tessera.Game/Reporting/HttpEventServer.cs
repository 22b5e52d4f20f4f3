/*
 * Turns each server operation into an HTTP request and keeps two clients for that. Batches,
 * configuration reads and push registration are short calls through the shared transport, which
 * returns a BackendResult. The push stream has its own client without an overall time-out and
 * reports failure by throwing: PushClient registers again after a rejected token and reconnects
 * after other failures. Disposing this object disposes both clients.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.ServerSentEvents;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Game.Online;
using Tessera.Game.Platform;

namespace Tessera.Game.Reporting;

/// <summary>The event intakes, remote configuration and push of the game server, over HTTP; the push stream is Server-Sent Events.</summary>
public sealed class HttpEventServer : IEventServer, IDisposable
{
    /// <summary>
    /// Web defaults match property names without regard to case, so "sender" and "Sender" both fill
    /// Sender.
    /// </summary>
    private static readonly JsonSerializerOptions AnswerOptions = new(JsonSerializerDefaults.Web);

    private readonly BackendHttpTransport _transport;
    private readonly HttpClient _stream;
    private readonly string _where;

    public HttpEventServer(Uri baseUrl, TimeSpan? timeout = null)
    {
        _transport = new BackendHttpTransport(baseUrl, timeout ?? TimeSpan.FromSeconds(15));
        // The stream stays open for hours: no overall time-out, only one for connecting; no redirects, as the token goes only where the player pointed.
        _stream = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(10) })
        {
            BaseAddress = _transport.BaseUrl,
            Timeout = Timeout.InfiniteTimeSpan,
        };
        // Only scheme, host and port go into error messages; a path or query in the base address
        // is left out.
        _where = _transport.BaseUrl.GetLeftPart(UriPartial.Authority);
    }

    public Task<BackendResult<EventBatchResult>> SendAnalyticsAsync(EventBatchRequest batch, CancellationToken ct) =>
        _transport.SendAsync<EventBatchResult>(HttpMethod.Post, "analytics/batch", batch, null, ct);

    public Task<BackendResult<EventBatchResult>> SendSocialAppEventsAsync(string? socialAccessToken, EventBatchRequest batch, CancellationToken ct) =>
        _transport.SendAsync<EventBatchResult>(HttpMethod.Post, "social/app-events", batch, socialAccessToken, ct);

    public Task<BackendResult<EventBatchResult>> SendAttributionAsync(EventBatchRequest batch, CancellationToken ct) =>
        _transport.SendAsync<EventBatchResult>(HttpMethod.Post, "attribution/events", batch, null, ct);

    /// <summary>
    /// Escaping keeps the key a single path segment: "a/b" is requested as "config/a%2Fb", not as a
    /// deeper path.
    /// </summary>
    public Task<BackendResult<RemoteConfigResult>> GetRemoteConfigAsync(string key, CancellationToken ct) =>
        _transport.SendAsync<RemoteConfigResult>(HttpMethod.Get, "config/" + Uri.EscapeDataString(key), null, null, ct);

    public Task<BackendResult<PushRegisterResult>> RegisterPushAsync(PushRegisterRequest request, CancellationToken ct) =>
        _transport.SendAsync<PushRegisterResult>(HttpMethod.Post, "push/register", request, null, ct);

    /// <summary>
    /// As an iterator it sends nothing until the caller starts enumerating, so connection errors
    /// surface from the first MoveNextAsync, not from this call.
    /// </summary>
    public async IAsyncEnumerable<PushStreamItem> OpenPushStreamAsync(string token, [EnumeratorCancellation] CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "push/stream");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        HttpResponseMessage response;
        try
        {
            // Returns once the headers are in. The default would buffer the whole body, which for
            // a stream that stays open would hold back every message.
            response = await _stream.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new ClientFailureException(ClientErrorKind.Unreachable, $"the push service at {_where} could not be reached ({e.HttpRequestError}).");
        }

        using (response)
        {
            // Kept apart from other bad statuses because PushClient answers this exception by
            // forgetting its token, so its next round registers again instead of retrying the same
            // one.
            if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden)
            {
                throw new PushTokenRejectedException();
            }

            if (!response.IsSuccessStatusCode)
            {
                throw new ClientFailureException(ClientErrorKind.BadAnswer, $"the push service at {_where} answered {(int)response.StatusCode}.");
            }

            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            var items = SseParser.Create(body).EnumerateAsync(ct);
            await using var e = items.GetAsyncEnumerator(ct);
            // Enumerated by hand because C# does not allow yield return inside a try with a catch;
            // only the read is guarded, and the items are yielded outside it. Cancellation is not
            // caught here and reaches the caller.
            while (true)
            {
                bool more;
                try
                {
                    more = await e.MoveNextAsync().ConfigureAwait(false);
                }
                catch (Exception x) when (x is IOException or HttpRequestException)
                {
                    throw new ClientFailureException(ClientErrorKind.Unreachable, $"the push connection to {_where} broke ({x.GetType().Name}).");
                }

                if (!more)
                {
                    // The server ended the stream normally. The sequence just finishes, and
                    // PushClient then waits and connects again.
                    yield break;
                }

                var item = e.Current;
                // Events of any other type fall through without an item, so they do not disturb
                // the caller.
                switch (item.EventType)
                {
                    case "ready":
                        // PushClient counts the connection as open, and resets its back-off, on
                        // this item rather than on the response status.
                        yield return new PushStreamItem(true, null);
                        break;
                    case "message":
                        if (Read(item.Data) is { } message)
                        {
                            yield return new PushStreamItem(false, message);
                        }

                        break;
                }
            }
        }
    }

    public void Dispose()
    {
        _transport.Dispose();
        _stream.Dispose();
    }

    private static PushMessage? Read(string data)
    {
        try
        {
            // Valid JSON can still lack a field: {"text":"hi"} leaves Sender null, and the literal
            // null gives no object. Both yield null here, so the caller skips them like malformed
            // JSON.
            return JsonSerializer.Deserialize<PushMessage>(data, AnswerOptions) is { Sender: not null, Text: not null } m ? m : null;
        }
        catch (JsonException)
        {
            // A message this game cannot read is skipped; the stream goes on.
            return null;
        }
    }
}
