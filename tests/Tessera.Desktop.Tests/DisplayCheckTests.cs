using System.Net.Sockets;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The display check against a stand-in X socket: an X server with no other client resets itself
/// when the check's connection leaves, so that connection must stay until the window has its own.
/// </summary>
public class DisplayCheckTests
{
    [Fact]
    public async Task The_checks_connection_stays_open_until_it_is_released()
    {
        if (OperatingSystem.IsWindows()) return;
        // A path display ("/dir/socket:0") names the socket itself; a short temp path stays within the 108 bytes.
        var socketPath = Path.Combine(Path.GetTempPath(), "tx" + Guid.NewGuid().ToString("N")[..8]);
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        server.Bind(new UnixDomainSocketEndPoint(socketPath + ":0"));
        server.Listen(1);
        try
        {
            Assert.True(DisplayCheck.TryFind(socketPath + ":0", null, out var why, out var held), why);
            Assert.NotNull(held);
            using var client = await server.AcceptAsync().WaitAsync(TimeSpan.FromSeconds(5));
            var buffer = new byte[1];
            // A program started meanwhile must not inherit the connection and keep it open after it is released.
            using var child = System.Diagnostics.Process.Start("sleep", "5");

            // Still connected: a read waits rather than seeing the end of the stream.
            var read = client.ReceiveAsync(buffer, SocketFlags.None);
            await Task.Delay(200);
            Assert.False(read.IsCompleted, "the check closed its connection before it was released");

            held.Dispose();
            Assert.Equal(0, await read.WaitAsync(TimeSpan.FromSeconds(3)));
            held.Dispose(); // twice is harmless
            child.Kill();
        }
        finally { File.Delete(socketPath + ":0"); }
    }

    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", "wayland-0", "XWayland")]
    [InlineData("not-a-display", null, "not a display name")]
    [InlineData("/nonexistent/socket:0", null, "no X server answers")]
    public void No_display_holds_nothing_and_says_why(string? display, string? wayland, string reason)
    {
        Assert.False(DisplayCheck.TryFind(display, wayland, out var why, out var held));
        Assert.Null(held);
        Assert.Contains(reason, why);
    }
}
