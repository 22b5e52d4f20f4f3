/*
 * Plays the client side of the authorization code flow over HTTP. TokensAsync runs the whole path:
 * CodeAsync has SignInAsync fetch and submit the form, takes the code out of the redirect, and
 * RedeemAsync exchanges it for what Tokens.ReadAsync parses. Each instance keeps one verifier, one
 * state and one redirect port for its lifetime, so a code must be redeemed with the verifier of
 * the instance that asked for it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tessera.Backend.Tests.Identity;

/// <summary>
/// The steps a native client and a browser take through the provider, each on its own so a test can leave
/// one out or change it: the authorization request, the sign-in form, the redirect, the code exchange.
/// </summary>
internal sealed partial class ProviderFlow(Uri issuer, string clientId = "tessera-desktop") : IDisposable
{
    /// <summary>
    /// Redirects are not followed because the code is read from the Location header. The handler
    /// keeps cookies by default, so those set with the form go back with the post.
    /// </summary>
    private readonly HttpClient _browser = new(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = issuer, Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// 32 random bytes become 43 characters, the shortest verifier that PKCE allows.
    /// </summary>
    public string Verifier { get; } = Base64Url(RandomNumberGenerator.GetBytes(32));

    public string State { get; } = Base64Url(RandomNumberGenerator.GetBytes(16));

    public int RedirectPort { get; init; } = 53117;

    public string RedirectUri => $"http://127.0.0.1:{RedirectPort}/callback";

    /// <summary>
    /// The hash is taken over the verifier's ASCII text, not over the random bytes behind it.
    /// </summary>
    public string Challenge => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(Verifier)));

    public HttpClient Http => _browser;

    /// <summary>
    /// "S256" sends the hash and another method sends the verifier itself. With null, Query drops
    /// both challenge parameters.
    /// </summary>
    public string AuthorizePath(string? challengeMethod = "S256", string scope = "openid profile offline_access") =>
        "/connect/authorize?" + Query(new()
        {
            ["client_id"] = clientId,
            ["response_type"] = "code",
            ["redirect_uri"] = RedirectUri,
            ["scope"] = scope,
            ["state"] = State,
            ["code_challenge"] = challengeMethod is null ? null : challengeMethod == "S256" ? Challenge : Verifier,
            ["code_challenge_method"] = challengeMethod,
        });

    /// <summary>Opens the sign-in page and sends it; answers the redirect's location, or the page when the provider shows it again.</summary>
    public async Task<(Uri? Redirect, string Page)> SignInAsync(string name, string? password, string? authorizePath = null)
    {
        var page = await _browser.GetAsync(authorizePath ?? AuthorizePath());
        var html = await page.Content.ReadAsStringAsync();
        // No form was shown: the answer is a redirect, or an error whose location is null.
        if (page.StatusCode != HttpStatusCode.OK)
        {
            return (page.Headers.Location, html);
        }

        // The hidden fields must go back with the post, HTML-decoded. A field name that occurs
        // twice would throw here.
        var fields = HiddenField().Matches(html).ToDictionary(m => WebUtility.HtmlDecode(m.Groups[1].Value), m => WebUtility.HtmlDecode(m.Groups[2].Value));
        fields["tessera_name"] = name;
        fields["tessera_password"] = password ?? "";
        fields["tessera_sign_in"] = "1";
        var sent = await _browser.PostAsync("/connect/authorize", new FormUrlEncodedContent(fields));
        return (sent.Headers.Location, await sent.Content.ReadAsStringAsync());
    }

    public async Task<string> CodeAsync(string name, string? password = null)
    {
        var (redirect, page) = await SignInAsync(name, password);
        // When no redirect came, the returned page becomes the failure message.
        Assert.True(redirect is not null, page);
        var query = ParseQuery(redirect!.Query);
        Assert.Equal(State, query["state"]);
        return query["code"];
    }

    public Task<HttpResponseMessage> RedeemAsync(string code, string? verifier) => TokenAsync(new()
    {
        ["grant_type"] = "authorization_code",
        ["client_id"] = clientId,
        ["code"] = code,
        ["redirect_uri"] = RedirectUri,
        ["code_verifier"] = verifier,
    });

    public Task<HttpResponseMessage> RefreshAsync(string refreshToken) => TokenAsync(new()
    {
        ["grant_type"] = "refresh_token",
        ["client_id"] = clientId,
        ["refresh_token"] = refreshToken,
    });

    public async Task<Tokens> TokensAsync(string name, string? password = null)
    {
        var answer = await RedeemAsync(await CodeAsync(name, password), Verifier);
        return await Tokens.ReadAsync(answer);
    }

    public Task<HttpResponseMessage> RevokeAsync(string token) => _browser.PostAsync("/connect/revoke", new FormUrlEncodedContent(new Dictionary<string, string>
    {
        ["client_id"] = clientId,
        ["token"] = token,
        ["token_type_hint"] = "refresh_token",
    }));

    /// <summary>
    /// Entries with a null value are left out, which is how a test redeems a code without a
    /// verifier.
    /// </summary>
    private Task<HttpResponseMessage> TokenAsync(Dictionary<string, string?> form) =>
        _browser.PostAsync("/connect/token", new FormUrlEncodedContent(form.Where(p => p.Value is not null).Select(p => KeyValuePair.Create(p.Key, p.Value!))));

    public void Dispose() => _browser.Dispose();

    /// <summary>
    /// Splits at the first '=' only, so "code=ab=" gives "ab=". A '+' becomes a space before
    /// unescaping, so an encoded %2B stays a plus. A repeated name throws.
    /// </summary>
    public static Dictionary<string, string> ParseQuery(string query) =>
        query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0]), p => p.Length > 1 ? Uri.UnescapeDataString(p[1].Replace('+', ' ')) : "");

    private static string Query(Dictionary<string, string?> values) =>
        string.Join("&", values.Where(p => p.Value is not null).Select(p => $"{Uri.EscapeDataString(p.Key)}={Uri.EscapeDataString(p.Value!)}"));

    private static string Base64Url(byte[] bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);

    /// <summary>
    /// Matches only this exact attribute order and quoting; if the form's markup changes, no hidden
    /// fields are found.
    /// </summary>
    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]*)\" value=\"([^\"]*)\">")]
    private static partial Regex HiddenField();
}

internal sealed record Tokens(string IdToken, string AccessToken, string? RefreshToken)
{
    /// <summary>
    /// A failed answer fails the test with its body as the message. The ID and access tokens must
    /// be present, while a missing refresh token becomes null.
    /// </summary>
    public static async Task<Tokens> ReadAsync(HttpResponseMessage answer)
    {
        var text = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, text);
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        return new Tokens(root.GetProperty("id_token").GetString()!, root.GetProperty("access_token").GetString()!,
            root.TryGetProperty("refresh_token", out var r) ? r.GetString() : null);
    }
}
