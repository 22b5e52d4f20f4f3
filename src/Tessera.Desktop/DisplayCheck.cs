using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tessera.Desktop;

/// <summary>
/// The window library crashes the process outright when no X server answers, so the host asks first.
/// </summary>
public static partial class DisplayCheck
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
        var colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, null, out number) && number < 10000;
    }

    private static bool Answers(string host, int number)
    {
        if (host is "" or "unix" || host.StartsWith('/'))
        {
            // A launchd-style path names the socket itself.
            var path = host.StartsWith('/') ? $"{host}:{number}" : $"/tmp/.X11-unix/X{number}";
            try { return ConnectsLocally(path); }
            catch (ArgumentException) { return false; }
        }
        return AnswersOverTcp(host, number);
    }

    // Apart, so that a local display, the usual case, never loads the managed sockets library.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool AnswersOverTcp(string host, int number)
    {
        try
        {
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or IOException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    // The local socket is tried straight through the C library: the managed sockets' first use costs
    // several milliseconds, all of them before the window can start to open.
    private static unsafe bool ConnectsLocally(string path)
    {
        const int AfUnix = 1, SockStream = 1;
        var name = System.Text.Encoding.UTF8.GetBytes(path);
        var address = new SocketAddressUnix { Family = AfUnix };
        if (name.Length >= SocketAddressUnix.PathBytes) return false;
        name.CopyTo(new Span<byte>(address.Path, SocketAddressUnix.PathBytes));
        var fd = Socket(AfUnix, SockStream, 0);
        if (fd < 0) return false;
        try { return Connect(fd, &address, (uint)sizeof(SocketAddressUnix)) == 0; }
        finally { _ = Close(fd); }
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
