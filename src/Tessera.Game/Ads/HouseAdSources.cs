using System.Net;
using System.Net.Http.Json;
using Tessera.Backend;
using Tessera.Backend.Contracts;

namespace Tessera.Game.Ads;

/// <summary>Where house ads come from: one request per ad to load.</summary>
public interface IHouseAdSource
{
    /// <summary>A fill, or null when the inventory has none; throws when the inventory cannot be reached.</summary>
    Task<HouseAdFill?> RequestAsync(string format, string placement, string? keywords, CancellationToken ct);
}

/// <summary>The inventory of a backend server: GET /ads/fill, 204 for no fill.</summary>
public sealed class HttpHouseAdSource : IHouseAdSource, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(8);

    private readonly HttpClient _http;

    public HttpHouseAdSource(Uri baseUrl, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        if (!baseUrl.IsAbsoluteUri || (baseUrl.Scheme != Uri.UriSchemeHttp && baseUrl.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("The backend address must be an absolute http or https address.", nameof(baseUrl));
        var root = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        _http = new HttpClient { BaseAddress = root, Timeout = timeout ?? DefaultTimeout };
    }

    public async Task<HouseAdFill?> RequestAsync(string format, string placement, string? keywords, CancellationToken ct)
    {
        using var response = await _http.GetAsync(HouseAdRoutes.FillFor(format, placement, keywords), ct).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.NoContent) return null;
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"The ad inventory answered {(int)response.StatusCode}.", null, response.StatusCode);
        return await response.Content.ReadFromJsonAsync<HouseAdFill>(BackendJson.Options, ct).ConfigureAwait(false)
            ?? throw new HttpRequestException("The ad inventory sent an empty fill.");
    }

    public void Dispose() => _http.Dispose();
}
