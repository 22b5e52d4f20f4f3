using Microsoft.Playwright;

namespace Tessera.Browser.Testing;

/// <summary>
/// Chromium driven by Playwright, headless, from the machine's own install: nothing is downloaded. Tests
/// ask <see cref="WhyUnavailable"/> first and skip with its reason; each test takes a session of its own.
/// </summary>
public sealed class Chromium : IAsyncDisposable
{
    /// <summary>Where the browser is; TESSERA_CHROMIUM names another one.</summary>
    public static string ExecutablePath => Environment.GetEnvironmentVariable("TESSERA_CHROMIUM") is { Length: > 0 } path ? path : "/usr/bin/chromium";

    private readonly IPlaywright _playwright;

    private Chromium(IPlaywright playwright, IBrowser browser)
    {
        _playwright = playwright;
        Browser = browser;
    }

    public IBrowser Browser { get; }

    /// <summary>Null when Chromium can be started here, else why not (CI installs it: see .ci/run).</summary>
    public static string? WhyUnavailable() =>
        File.Exists(ExecutablePath) ? null : $"no Chromium at {ExecutablePath} (apt-get install chromium)";

    public static async Task<Chromium> LaunchAsync()
    {
        var playwright = await Playwright.CreateAsync();
        try
        {
            var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
            {
                ExecutablePath = ExecutablePath,
                Headless = true,
                Args = ["--disable-gpu", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run"],
                Timeout = 30_000,
            });
            return new Chromium(playwright, browser);
        }
        catch
        {
            playwright.Dispose();
            throw;
        }
    }

    /// <summary>A fresh page in a context of its own: no cookies or storage shared with another page.</summary>
    public async Task<IPage> NewPageAsync()
    {
        var context = await Browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 800, Height = 900 } });
        var page = await context.NewPageAsync();
        page.SetDefaultTimeout(45_000);
        return page;
    }

    public async ValueTask DisposeAsync()
    {
        await Browser.CloseAsync();
        _playwright.Dispose();
    }
}
