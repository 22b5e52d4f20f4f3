/*
 * Plays a browser's part for the console tests without running one. PostFormAsync gets the page
 * first, which puts the anti-forgery cookie in the jar and the matching hidden field in the HTML;
 * TokenIn takes out the field's value, and the post sends both back. SignInAsync is such a post,
 * after which the jar holds the session cookie for later requests.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Tessera.Backend.Tests.Console;

/// <summary>A browser's part in plain HTTP: a cookie jar, no automatic redirects, and the forms' anti-forgery tokens.</summary>
public sealed partial class ConsoleClient : IDisposable
{
    public const string Key = "operator-key-0123456789abcdef";

    public ConsoleClient(Uri address)
    {
        Http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false }) { BaseAddress = address };
    }

    public CookieContainer Cookies { get; } = new();

    public HttpClient Http { get; }

    public Task<HttpResponseMessage> GetAsync(string path) => Http.GetAsync(path);

    /// <summary>Reads the page, then posts the form's fields with its token (or without one when <paramref name="withToken"/> is false).</summary>
    public async Task<HttpResponseMessage> PostFormAsync(string page, string? handler, IEnumerable<KeyValuePair<string, string>> fields, bool withToken = true)
    {
        // Read even when no token is wanted, so that only the form field is missing and not the
        // cookie as well.
        var html = await (await Http.GetAsync(page)).Content.ReadAsStringAsync();
        var all = new List<KeyValuePair<string, string>>(fields);
        if (withToken)
        {
            all.Add(new("__RequestVerificationToken", TokenIn(html)));
        }

        // For example, /console/players/x with handler ban becomes /console/players/x?handler=ban;
        // a page that already has a query gets & instead.
        var path = handler is null ? page : page + (page.Contains('?') ? "&" : "?") + "handler=" + handler;
        return await Http.PostAsync(path, new FormUrlEncodedContent(all));
    }

    public async Task<HttpResponseMessage> SignInAsync(string key = Key, string who = "Robin") =>
        await PostFormAsync("/console/sign-in", null, [new("key", key), new("who", who)]);

    public static string TokenIn(string html) => Token().Match(html) is { Success: true } m ? m.Groups[1].Value : throw new InvalidOperationException("The page has no anti-forgery token.");

    public void Dispose() => Http.Dispose();

    /// <summary>
    /// Matches only when name, type and value stand in this order in the tag.
    /// </summary>
    [GeneratedRegex("name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex Token();
}
