using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Tessera.Backend;

/// <summary>
/// Secret random bytes straight from the kernel's generator. On Linux the platform's generator goes
/// through OpenSSL, and loading it costs the game about 6 MB for a few dozen bytes at start-up;
/// getrandom(2) is the source OpenSSL itself draws from. Elsewhere the platform's generator already
/// asks the system.
/// </summary>
public static partial class OsRandom
{
    public static byte[] GetBytes(int count)
    {
        var bytes = new byte[count];
        Fill(bytes);
        return bytes;
    }

    public static void Fill(Span<byte> buffer)
    {
        if (!OperatingSystem.IsLinux() || !TryKernel(buffer)) RandomNumberGenerator.Fill(buffer);
    }

    private const int Interrupted = 4; // EINTR

    // False only when the call is not there at all (an old kernel or a libc without it); the platform's generator takes over.
    private static bool TryKernel(Span<byte> buffer)
    {
        while (!buffer.IsEmpty)
        {
            nint got;
            try { got = GetRandom(ref MemoryMarshal.GetReference(buffer), (nuint)buffer.Length, 0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
            if (got < 0)
            {
                if (Marshal.GetLastPInvokeError() == Interrupted) continue;
                return false;
            }
            buffer = buffer[(int)got..];
        }
        return true;
    }

    [LibraryImport("libc", EntryPoint = "getrandom", SetLastError = true)]
    private static partial nint GetRandom(ref byte buffer, nuint length, uint flags);
}
