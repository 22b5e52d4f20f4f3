using System.Net;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Tessera.Server;

namespace Tessera.Desktop.Tests.BrowserSignIn;

/// <summary>Our server with its identity provider, on loopback over a fresh folder; both go when disposed.</summary>
internal sealed class ProviderHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ProviderHost(WebApplication app, string folder)
    {
        _app = app;
        Folder = folder;
        Address = new Uri(app.Urls.Single() + "/");
    }

    public Uri Address { get; }

    public string Folder { get; }

    public static async Task<ProviderHost> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tessera-provider-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var app = await ServerApp.BuildAsync(new ServerOptions
        {
            DatabasePath = Path.Combine(folder, "backend.db"),
            Urls = "http://127.0.0.1:0",
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        await app.StartAsync();
        return new ProviderHost(app, folder);
    }

    /// <summary>What a refresh token is worth at the provider now: true while it still gives tokens.</summary>
    public async Task<bool> RefreshWorksAsync(string refreshToken)
    {
        using var http = new HttpClient { BaseAddress = Address };
        using var answer = await http.PostAsync("connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["client_id"] = "tessera-desktop",
            ["refresh_token"] = refreshToken,
        }));
        return answer.IsSuccessStatusCode;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// A browser without a screen: it opens the provider's page, fills and sends the sign-in form and follows the
/// redirect to the game's loopback listener, on the thread pool. <see cref="Tamper"/> may change the redirect first.
/// </summary>
internal sealed partial class FormBrowser(string name, string? password) : Game.Platform.ISystemBrowser
{
    public Func<Uri, Uri>? Tamper { get; init; }

    public List<Uri> Opened { get; } = [];

    public Task? Walk { get; private set; }

    public bool Open(Uri address)
    {
        Opened.Add(address);
        Walk = Task.Run(async () =>
        {
            using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
            var page = await http.GetStringAsync(address);
            var fields = Hidden().Matches(page).ToDictionary(m => WebUtility.HtmlDecode(m.Groups[1].Value), m => WebUtility.HtmlDecode(m.Groups[2].Value));
            fields["tessera_name"] = name;
            fields["tessera_password"] = password ?? "";
            fields["tessera_sign_in"] = "1";
            using var sent = await http.PostAsync(new Uri(address, "/connect/authorize"), new FormUrlEncodedContent(fields));
            var back = sent.Headers.Location ?? throw new InvalidOperationException("The provider did not redirect: " + sent.StatusCode);
            using var callback = await http.GetAsync(Tamper is null ? back : Tamper(back));
        });
        return true;
    }

    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]*)\" value=\"([^\"]*)\">")]
    private static partial Regex Hidden();
}
