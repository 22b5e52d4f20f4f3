using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Tessera.Backend;
using Tessera.Game.Platform;

namespace Tessera.Game.Online;

/// <summary>
/// JSON over HTTP to the backend server: the ticket or token as a bearer header, problem answers turned
/// back into backend refusals, and network trouble into failures with a plain reason.
/// </summary>
internal sealed class BackendHttpTransport : IDisposable
{
    // Answers are read leniently, so a newer server that adds a member does not break an older game.
    private static readonly JsonSerializerOptions AnswerOptions = new(JsonSerializerDefaults.Web);

    private const int MaxAnswerBytes = 1 << 20;

    private readonly HttpClient _http;
    private readonly string _where;
    private readonly TimeSpan _timeout;

    public BackendHttpTransport(Uri baseUrl, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        BaseUrl = CheckBaseUrl(baseUrl);
        _timeout = timeout > TimeSpan.Zero ? timeout : throw new ArgumentOutOfRangeException(nameof(timeout), "The time-out must be positive.");
        // No redirects: a ticket is only ever sent to the address the player gave.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = _timeout })
        {
            BaseAddress = BaseUrl,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
        _http.Timeout = Timeout.InfiniteTimeSpan; // the per-request time-out below tells time-outs from closing
        _where = BaseUrl.GetLeftPart(UriPartial.Authority);
    }

    public Uri BaseUrl { get; }

    /// <summary>An absolute http or https address; a path is kept and routes are added below it.</summary>
    public static Uri CheckBaseUrl(Uri? url)
    {
        if (url is null || !url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("The backend address must be an absolute http:// or https:// address, for example http://127.0.0.1:5080.", nameof(url));
        }

        if (!string.IsNullOrEmpty(url.UserInfo))
        {
            throw new ArgumentException("The backend address may not carry a user name or password.", nameof(url));
        }

        var text = url.GetLeftPart(UriPartial.Path);
        return new Uri(text.EndsWith('/') ? text : text + "/");
    }

    public async Task<BackendResult<T>> SendAsync<T>(HttpMethod method, string route, object? body, string? bearer, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, route);
        if (bearer is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }

        if (body is not null)
        {
            request.Content = JsonContent.Create(body, body.GetType(), options: BackendJson.Options);
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(_timeout);
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                return Read<T>(text);
            }

            return Refusal(response.StatusCode, text) is { } refusal
                ? refusal
                : throw new ClientFailureException(ClientErrorKind.BadAnswer, $"the game backend at {_where} answered {(int)response.StatusCode} {Detail(text) ?? response.ReasonPhrase}.");
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new ClientFailureException(ClientErrorKind.Timeout, $"the game backend at {_where} did not answer within {_timeout.TotalSeconds:0.#} s.");
        }
        catch (HttpRequestException e)
        {
            throw new ClientFailureException(ClientErrorKind.Unreachable, $"the game backend at {_where} could not be reached ({e.HttpRequestError}: {e.Message}).");
        }
    }

    public void Dispose() => _http.Dispose();

    private T Read<T>(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, AnswerOptions) ?? throw new JsonException("empty answer");
        }
        catch (JsonException)
        {
            // The reader's message could quote the answer; the answer is not repeated.
            throw new ClientFailureException(ClientErrorKind.BadAnswer, $"the answer of the game backend at {_where} could not be read.");
        }
    }

    private static BackendError? Refusal(HttpStatusCode status, string text)
    {
        BackendErrorKind? kind = status switch
        {
            HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.UnsupportedMediaType => BackendErrorKind.BadRequest,
            HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => BackendErrorKind.Unauthorized,
            HttpStatusCode.NotFound => BackendErrorKind.NotFound,
            HttpStatusCode.Conflict => BackendErrorKind.Conflict,
            HttpStatusCode.TooManyRequests => BackendErrorKind.TooMany,
            HttpStatusCode.UnprocessableContent => BackendErrorKind.Refused,
            _ => null,
        };
        return kind is { } k ? new BackendError(k, Detail(text) ?? $"the game backend refused the request ({(int)status}).") : null;
    }

    /// <summary>The detail (else the title) of a problem answer, or null when the body is not one.</summary>
    private static string? Detail(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            foreach (var member in new[] { "detail", "title" })
            {
                if (doc.RootElement.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s)
                {
                    return s.Length > 300 ? s[..300] + "…" : s;
                }
            }

            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
