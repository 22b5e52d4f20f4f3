using System.Diagnostics;
using Tessera.Game.Platform;

namespace Tessera.Desktop;

/// <summary>
/// The player's own browser: the command in BROWSER when set (as other desktop programs honour it), else the
/// desktop's opener. The address is handed over as one argument, never through a shell.
/// </summary>
internal sealed class SystemBrowser : ISystemBrowser
{
    public bool Open(Uri address)
    {
        if (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp) return false;
        var start = Environment.GetEnvironmentVariable("BROWSER") is { Length: > 0 } browser
            ? new ProcessStartInfo(browser.Split(':')[0])
            : OperatingSystem.IsWindows() ? new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        if (!start.UseShellExecute) start.ArgumentList.Add(address.AbsoluteUri);
        start.RedirectStandardOutput = !start.UseShellExecute;
        start.RedirectStandardError = !start.UseShellExecute;
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
