using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tessera.Backend.Contracts;

namespace Tessera.Backend.Social;

/// <summary>A user of the social network as its token says.</summary>
public sealed record SocialIdentity(string UserId, string Name);

/// <summary>What the backend needs from a social network: turning an access token into a user.</summary>
public interface ISocialTokenVerifier
{
    SocialIdentity? Verify(string accessToken);

    /// <summary>The same, free to fetch what the check needs (a provider's published keys).</summary>
    ValueTask<SocialIdentity?> VerifyAsync(string accessToken, CancellationToken ct) => new(Verify(accessToken));
}

/// <summary>
/// Plays the outside social network on this machine. Signing in takes a name and an optional password and
/// answers a signed, expiring access token. The user id is a keyed hash of both, so the same name and password
/// on another machine is the same user and nothing needs storing; a user signed in without a password can be
/// claimed by anyone who types the name. Tokens are checked by their signature, so they survive a restart as
/// long as the key does.
/// </summary>
public sealed class StandInSocialNetwork : ISocialTokenVerifier
{
    private const string Prefix = "sn1.";
    private readonly byte[] _key;
    private readonly TimeProvider _time;
    private readonly TimeSpan _lifetime;

    public StandInSocialNetwork(byte[] signingKey, TimeProvider time, TimeSpan tokenLifetime)
    {
        if (signingKey.Length < 32)
        {
            throw new ArgumentException("The signing key needs at least 256 bits.", nameof(signingKey));
        }

        _key = signingKey;
        _time = time;
        _lifetime = tokenLifetime;
    }

    public BackendResult<SocialSignInResult> SignIn(SocialSignInRequest? request)
    {
        if (NameRules.Validate(request?.Name, "name") is { } error)
        {
            return error;
        }

        if (request!.Password is { Length: > 128 })
        {
            return BackendError.BadRequest("The password may hold at most 128 characters.");
        }

        var name = request.Name.Trim();
        var userId = Convert.ToHexStringLower(Hashes.HmacSha256(_key, Encoding.UTF8.GetBytes($"user:{name.Length}:{name}:{request.Password}")))[..16];
        var expires = _time.GetUtcNow() + _lifetime;
        var payload = JsonSerializer.SerializeToUtf8Bytes(
            new TokenPayload(userId, name, expires.ToUnixTimeSeconds(), Convert.ToHexStringLower(OsRandom.GetBytes(16))),
            TokenJson.Default.TokenPayload);
        var token = Prefix + Base64Url(payload) + "." + Base64Url(Hashes.HmacSha256(_key, payload));
        return new SocialSignInResult(token, userId, name, expires);
    }

    /// <summary>The graph answer for "/me": the requested fields of the token's user ("id" and "name").</summary>
    public BackendResult<IReadOnlyDictionary<string, string>> Me(string? accessToken, string? fields)
    {
        if (accessToken is null || Verify(accessToken) is not { } user)
        {
            return BackendError.Unauthorized("The access token is missing, malformed or expired.");
        }

        var wanted = string.IsNullOrWhiteSpace(fields) ? ["id", "name"] : fields.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var answer = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var field in wanted)
        {
            switch (field)
            {
                case "id":
                    answer["id"] = user.UserId;
                    break;
                case "name":
                    answer["name"] = user.Name;
                    break;
                default:
                    return BackendError.BadRequest($"Unknown field \"{Truncate(field)}\"; the fields are id and name.");
            }
        }

        return answer;
    }

    public SocialIdentity? Verify(string accessToken)
    {
        if (accessToken.Length is 0 or > 2048 || !accessToken.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return null;
        }

        var parts = accessToken[Prefix.Length..].Split('.');
        if (parts.Length != 2 || FromBase64Url(parts[0]) is not { } payload || FromBase64Url(parts[1]) is not { } signature)
        {
            return null;
        }

        if (!Hashes.FixedTimeEquals(signature, Hashes.HmacSha256(_key, payload)))
        {
            return null;
        }

        try
        {
            var p = JsonSerializer.Deserialize(payload, TokenJson.Default.TokenPayload);
            if (p is null || DateTimeOffset.FromUnixTimeSeconds(p.Exp) <= _time.GetUtcNow())
            {
                return null;
            }

            return new SocialIdentity(p.Sub, p.Name);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Truncate(string s) => s.Length > 32 ? s[..32] + "…" : s;

    private static string Base64Url(ReadOnlySpan<byte> bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);

    private static byte[]? FromBase64Url(string text)
    {
        try
        {
            return System.Buffers.Text.Base64Url.DecodeFromChars(text);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    internal sealed record TokenPayload(string Sub, string Name, long Exp, string Nonce);
}

[JsonSerializable(typeof(StandInSocialNetwork.TokenPayload))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class TokenJson : JsonSerializerContext;
