using Microsoft.Playwright;

namespace Tessera.Backend.Tests.Console;

/// <summary>
/// Debian's chromium driven through Playwright, started once for a test class. The browser is the machine's own
/// (no download); without it the browser tests are skipped with the reason, and under CI they fail instead.
/// </summary>
public sealed class Chromium : IAsyncLifetime
{
    public const string Path = "/usr/bin/chromium";

    private IPlaywright? _playwright;

    public IBrowser? Browser { get; private set; }

    /// <summary>Where the tests put their screenshots.</summary>
    public static string Shots { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tessera-console-screens");

    public void Require()
    {
        if (Browser is null)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", $"CI must have chromium at {Path}.");
            Skip.If(true, $"No chromium at {Path} (Debian's chromium package); the console's browser tests need it.");
        }
    }

    public async Task InitializeAsync()
    {
        if (!File.Exists(Path))
        {
            return;
        }

        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Path,
            Headless = true,
            Args = ["--disable-gpu", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run"],
        });
        Directory.CreateDirectory(Shots);
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null)
        {
            await Browser.DisposeAsync();
        }

        _playwright?.Dispose();
    }
}
