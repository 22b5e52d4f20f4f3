/*
 * Finds out whether an X server can be reached before a window is opened. TryFind reads DISPLAY,
 * TryParse splits it, and Answers tries a connection to the socket it stands for; the first step
 * that fails sets the reason in why. The connection is only a probe and is closed again at once.
 */
using System.Net.Sockets;

namespace Tessera.Desktop;

/// <summary>
/// The window library crashes the process outright when no X server answers, so the host asks first.
/// </summary>
public static class DisplayCheck
{
    public static bool TryFind(out string why)
    {
        why = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            why = string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY is not set"
                : "DISPLAY is not set (under Wayland the game needs XWayland)";
            return false;
        }
        if (!TryParse(display, out var host, out var number))
        {
            why = $"DISPLAY '{display}' is not a display name like ':0'";
            return false;
        }
        if (Answers(host, number)) return true;
        why = $"no X server answers on DISPLAY '{display}'";
        return false;
    }

    /// <summary>Splits "[host]:number[.screen]".</summary>
    public static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        // Splitting at the last colon keeps colons inside the host; "localhost:10.0" gives host
        // "localhost" and, with the screen cut off, number 10.
        var colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        // NumberStyles.None refuses signs and spaces, so the number is never negative, and the
        // limit keeps the port of Answers at 15999 or less.
        return int.TryParse(rest, System.Globalization.NumberStyles.None, null, out number) && number < 10000;
    }

    private static bool Answers(string host, int number)
    {
        try
        {
            // An empty host or "unix" means the local socket: ":0" leads to /tmp/.X11-unix/X0.
            if (host is "" or "unix" || host.StartsWith('/'))
            {
                // A launchd-style path names the socket itself.
                var path = host.StartsWith('/') ? $"{host}:{number}" : $"/tmp/.X11-unix/X{number}";
                using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Connect(new UnixDomainSocketEndPoint(path));
                return true;
            }
            using var tcp = new TcpClient();
            // Display 10 listens on TCP port 6010. Wait returns false after two seconds without an
            // answer, while a refused connection arrives as AggregateException and also ends as
            // false.
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or IOException or AggregateException or ArgumentException)
        {
            return false;
        }
    }
}
