using Microsoft.Playwright;

namespace Tessera.Backend.Tests.Console;

/// <summary>
/// The shared Chromium harness started once for a test class. Without the browser the console's browser tests are
/// skipped with the reason, and under CI (which installs it) they fail instead.
/// </summary>
public sealed class ConsoleBrowser : IAsyncLifetime
{
    private Tessera.Browser.Testing.Chromium? _chromium;

    public IBrowser? Browser => _chromium?.Browser;

    /// <summary>Where the tests put their screenshots.</summary>
    public static string Shots { get; } = Path.Combine(Path.GetTempPath(), "tessera-console-screens");

    public void Require()
    {
        if (Tessera.Browser.Testing.Chromium.WhyUnavailable() is { } why)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must have chromium: " + why);
            Skip.If(true, "The console's browser tests need it: " + why);
        }
    }

    public async Task InitializeAsync()
    {
        if (Tessera.Browser.Testing.Chromium.WhyUnavailable() is null)
        {
            _chromium = await Tessera.Browser.Testing.Chromium.LaunchAsync();
            Directory.CreateDirectory(Shots);
        }
    }

    public async Task DisposeAsync()
    {
        if (_chromium is not null)
        {
            await _chromium.DisposeAsync();
        }
    }
}
