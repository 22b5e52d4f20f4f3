using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Tessera.Backend.Runs;

/// <summary>Where a game's seed came from. A new source (the day's seed of a daily challenge) is one more value.</summary>
public enum SeedSource : byte
{
    /// <summary>The client's own seed: a game played offline.</summary>
    Own = 0,
    /// <summary>A run the server handed out.</summary>
    Run = 1,
    /// <summary>The day's run of the daily challenge: Classic on the day's seed.</summary>
    Daily = 2,
}

/// <summary>A run as its token carries it; a daily run names its day number (0 for others).</summary>
public readonly record struct RunTicket(SeedSource Source, bool Survival, Guid RunId, ulong Seed, int Day = 0);

/// <summary>
/// The signed token of a run: its source, mode, id and seed, with a MAC over them and the player it
/// was made for, so a run cannot be forged, changed, or played by another player. Nothing is stored
/// per run; the verified games remember which runs were played.
/// </summary>
public sealed class RunTokens(byte[] key)
{
    // Version 1 had no day; its tokens, still waiting in clients' outboxes, read as day 0.
    private const byte Version = 2;
    private const int BodySizeV1 = 1 + 1 + 1 + 16 + 8;
    private const int BodySize = BodySizeV1 + 4;
    private const int MacSize = 16;

    public string Issue(RunTicket run, string playerId)
    {
        Span<byte> token = stackalloc byte[BodySize + MacSize];
        token[0] = Version;
        token[1] = (byte)run.Source;
        token[2] = run.Survival ? (byte)1 : (byte)0;
        run.RunId.TryWriteBytes(token.Slice(3, 16));
        BinaryPrimitives.WriteUInt64LittleEndian(token.Slice(19, 8), run.Seed);
        BinaryPrimitives.WriteInt32LittleEndian(token.Slice(27, 4), run.Day);
        Mac(token[..BodySize], playerId, token[BodySize..]);
        return Base64Url(token);
    }

    /// <summary>The run in the token when it is one this server made for this player, else null.</summary>
    public RunTicket? Read(string? token, string playerId)
    {
        if (token is not { Length: > 0 and < 128 }) return null;
        Span<byte> bytes = stackalloc byte[96];
        var text = token.Replace('-', '+').Replace('_', '/');
        text += new string('=', (4 - text.Length % 4) % 4);
        if (!Convert.TryFromBase64String(text, bytes, out var n)) return null;
        var body = bytes[0] switch
        {
            1 when n == BodySizeV1 + MacSize => BodySizeV1,
            Version when n == BodySize + MacSize => BodySize,
            _ => -1,
        };
        if (body < 0) return null;
        Span<byte> mac = stackalloc byte[MacSize];
        Mac(bytes[..body], playerId, mac);
        if (!CryptographicOperations.FixedTimeEquals(mac, bytes.Slice(body, MacSize))) return null;
        if (bytes[1] > (byte)SeedSource.Daily || bytes[2] > 1) return null;
        var day = body == BodySize ? BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(27, 4)) : 0;
        return new RunTicket((SeedSource)bytes[1], bytes[2] == 1, new Guid(bytes.Slice(3, 16)), BinaryPrimitives.ReadUInt64LittleEndian(bytes.Slice(19, 8)), day);
    }

    private void Mac(ReadOnlySpan<byte> body, string playerId, Span<byte> into)
    {
        var player = Encoding.UTF8.GetBytes(playerId);
        var input = new byte[body.Length + player.Length];
        body.CopyTo(input);
        player.CopyTo(input.AsSpan(body.Length));
        Span<byte> full = stackalloc byte[32];
        HMACSHA256.HashData(key, input, full);
        full[..MacSize].CopyTo(into);
    }

    private static string Base64Url(ReadOnlySpan<byte> bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
