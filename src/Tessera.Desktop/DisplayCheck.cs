using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tessera.Desktop;

/// <summary>
/// The window library crashes the process outright when no X server answers, so the host asks first.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>
    /// Whether a display answers. The connection that asked is handed back in <paramref name="held"/>:
    /// an X server whose last client leaves resets itself (about 20-30 ms on a virtual screen), so
    /// closing it before the window has connected would make the window wait for that reset.
    /// Dispose it once the window is open.
    /// </summary>
    public static bool TryFind(out string why, out IDisposable? held)
    {
        why = "";
        held = null;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return TryFind(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), out why, out held);
    }

    internal static bool TryFind(string? display, string? waylandDisplay, out string why, out IDisposable? held)
    {
        why = "";
        held = null;
        if (string.IsNullOrWhiteSpace(display))
        {
            why = string.IsNullOrWhiteSpace(waylandDisplay)
                ? "DISPLAY is not set"
                : "DISPLAY is not set (under Wayland the game needs XWayland)";
            return false;
        }
        if (!TryParse(display, out var host, out var number))
        {
            why = $"DISPLAY '{display}' is not a display name like ':0'";
            return false;
        }
        held = Answers(host, number);
        if (held is not null) return true;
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

    private static IDisposable? Answers(string host, int number)
    {
        if (host is "" or "unix" || host.StartsWith('/'))
        {
            // A launchd-style path names the socket itself.
            var path = host.StartsWith('/') ? $"{host}:{number}" : $"/tmp/.X11-unix/X{number}";
            try { return ConnectLocally(path); }
            catch (ArgumentException) { return null; }
        }
        return ConnectOverTcp(host, number);
    }

    // Apart, so that a local display, the usual case, never loads the managed sockets library.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IDisposable? ConnectOverTcp(string host, int number)
    {
        var tcp = new TcpClient();
        try
        {
            if (tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected) return tcp;
        }
        catch (Exception e) when (e is SocketException or IOException or AggregateException or ArgumentException) { }
        tcp.Dispose();
        return null;
    }

    // The local socket is tried straight through the C library: the managed sockets' first use costs
    // several milliseconds, all of them before the window can start to open.
    private static unsafe LocalConnection? ConnectLocally(string path)
    {
        // Close-on-exec: a program started meanwhile must not inherit the connection and hold it open.
        const int AfUnix = 1, SockStream = 1, SockCloseOnExec = 0x80000;
        var name = System.Text.Encoding.UTF8.GetBytes(path);
        var address = new SocketAddressUnix { Family = AfUnix };
        if (name.Length >= SocketAddressUnix.PathBytes) return null;
        name.CopyTo(new Span<byte>(address.Path, SocketAddressUnix.PathBytes));
        var fd = Socket(AfUnix, SockStream | (OperatingSystem.IsLinux() ? SockCloseOnExec : 0), 0);
        if (fd < 0) return null;
        if (Connect(fd, &address, (uint)sizeof(SocketAddressUnix)) == 0) return new LocalConnection(fd);
        _ = Close(fd);
        return null;
    }

    private sealed class LocalConnection(int fd) : IDisposable
    {
        private int _fd = fd;

        public void Dispose()
        {
            var fd = Interlocked.Exchange(ref _fd, -1);
            if (fd >= 0) _ = Close(fd);
        }
    }

    private unsafe struct SocketAddressUnix
    {
        public const int PathBytes = 108;
        public ushort Family;
        public fixed byte Path[PathBytes];
    }

    [LibraryImport("libc", EntryPoint = "socket")]
    private static partial int Socket(int domain, int type, int protocol);

    [LibraryImport("libc", EntryPoint = "connect")]
    private static unsafe partial int Connect(int fd, SocketAddressUnix* address, uint length);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
