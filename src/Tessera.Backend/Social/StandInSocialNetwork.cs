using System.Text;
using Tessera.Backend.Contracts;
using Tessera.Backend.Storage;

namespace Tessera.Backend.Social;

/// <summary>A user of the social network as its token says.</summary>
public sealed record SocialIdentity(string UserId, string Name);

/// <summary>What the backend needs from a social network: turning an access token into a user.</summary>
public interface ISocialTokenVerifier
{
    Task<SocialIdentity?> VerifyAsync(string accessToken, CancellationToken ct = default);
}

/// <summary>How the stand-in social network guards its users.</summary>
public sealed record SocialNetworkPolicy(TimeSpan TokenLifetime, int PasswordHashIterations, int MaxFailures, TimeSpan Lockout);

/// <summary>
/// Plays the outside social network on this machine. The first sign-in of a name claims it, with a password
/// (kept as a slow salted hash) or without one (then anyone who types the name is that user). Wrong passwords
/// in a row lock the name for a while. Access tokens are random, kept only as keyed hashes, expire, and can be
/// revoked one by one or all of a user's at once.
/// </summary>
public sealed class StandInSocialNetwork : ISocialTokenVerifier
{
    private const string Prefix = "sn2.";
    private readonly IBackendStore _store;
    private readonly byte[] _key;
    private readonly TimeProvider _time;
    private readonly SocialNetworkPolicy _policy;
    private readonly Func<string, string, CancellationToken, Task> _adoptEarlierUser;
    private readonly HourlyGate _tokenSweep = new();

    /// <param name="adoptEarlierUser">
    /// Called after a right password with (the user id the earlier scheme derived from name and password, the user's
    /// id now): moves an account linked to the earlier id over to the current one.
    /// </param>
    public StandInSocialNetwork(IBackendStore store, byte[] signingKey, TimeProvider time, SocialNetworkPolicy policy, Func<string, string, CancellationToken, Task> adoptEarlierUser)
    {
        if (signingKey.Length < 32)
        {
            throw new ArgumentException("The signing key needs at least 256 bits.", nameof(signingKey));
        }

        _store = store;
        _key = signingKey;
        _time = time;
        _policy = policy;
        _adoptEarlierUser = adoptEarlierUser;
    }

    public async Task<BackendResult<SocialSignInResult>> SignInAsync(SocialSignInRequest? request, CancellationToken ct = default)
    {
        var checkedUser = await CheckPasswordAsync(request?.Name, request?.Password, ct);
        if (!checkedUser.IsSuccess)
        {
            return checkedUser.Error!;
        }

        var user = checkedUser.Value;
        var now = _time.GetUtcNow();
        var token = Prefix + System.Buffers.Text.Base64Url.EncodeToString(OsRandom.GetBytes(32));
        var expires = now + _policy.TokenLifetime;
        await _store.AddSocialTokenAsync(HashToken(token), user.UserId, user.Name, expires, ct);
        await SweepAsync(now, ct);
        return new SocialSignInResult(token, user.UserId, user.Name, expires);
    }

    /// <summary>
    /// The password check of the network, for any sign-in over its users: the user of the name when the password is
    /// right (a first sign-in claims the name), else why not. Counts wrong passwords and honours the lockout.
    /// </summary>
    public async Task<BackendResult<SocialIdentity>> CheckPasswordAsync(string? name, string? password, CancellationToken ct = default)
    {
        if (NameRules.Validate(name, "name") is { } error)
        {
            return error;
        }

        if (password is { Length: > 128 })
        {
            return BackendError.BadRequest("The password may hold at most 128 characters.");
        }

        var trimmed = name!.Trim();
        password = string.IsNullOrEmpty(password) ? null : password;
        var now = _time.GetUtcNow();
        var user = await _store.FindSocialUserAsync(trimmed, ct);
        if (user is null)
        {
            var claimed = new SocialUserRecord(trimmed, Convert.ToHexStringLower(OsRandom.GetBytes(8)),
                password is null ? "" : PasswordHash.Make(password, _policy.PasswordHashIterations), 0, default, now);
            if (await _store.AddSocialUserAsync(claimed, ct))
            {
                await _adoptEarlierUser(EarlierUserId(trimmed, password), claimed.UserId, ct);
                return new SocialIdentity(claimed.UserId, trimmed);
            }

            // Claimed by a parallel sign-in meanwhile: check against that one.
            user = await _store.FindSocialUserAsync(trimmed, ct) ?? throw new WriteConflictException("The social user went away during its sign-in.");
        }

        if (user.LockedUntil > now)
        {
            return Locked(user.LockedUntil, now);
        }

        var (matches, weaker) = user.PasswordHash.Length == 0
            ? (password is null, false)
            : password is null ? (false, false) : PasswordHash.Check(user.PasswordHash, password, _policy.PasswordHashIterations);
        if (!matches)
        {
            var failures = await _store.RecordSocialFailureAsync(trimmed, now, _policy.MaxFailures, _policy.Lockout, ct);
            return failures >= _policy.MaxFailures
                ? Locked(now + _policy.Lockout, now)
                : BackendError.Unauthorized("The name or the password is wrong.");
        }

        if (user.FailedCount > 0 || weaker)
        {
            await _store.RecordSocialSuccessAsync(trimmed, weaker ? PasswordHash.Make(password!, _policy.PasswordHashIterations) : null, ct);
        }

        // Also after a claim whose adoption was cut short: the check is one update that finds nothing to move.
        await _adoptEarlierUser(EarlierUserId(trimmed, password), user.UserId, ct);
        return new SocialIdentity(user.UserId, user.Name);
    }

    /// <summary>The graph answer for "/me": the requested fields of the token's user ("id" and "name").</summary>
    public async Task<BackendResult<IReadOnlyDictionary<string, string>>> MeAsync(string? accessToken, string? fields, CancellationToken ct = default)
    {
        if (accessToken is null || await VerifyAsync(accessToken, ct) is not { } user)
        {
            return BackendError.Unauthorized("The access token is missing, malformed, expired or revoked.");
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

    /// <summary>Ends the token: it is refused from then on.</summary>
    public async Task<BackendResult<RevokeSessionResult>> RevokeTokenAsync(string? accessToken, CancellationToken ct = default)
    {
        if (accessToken is null || await VerifyAsync(accessToken, ct) is null)
        {
            return BackendError.Unauthorized("The access token is missing, malformed, expired or revoked.");
        }

        return new RevokeSessionResult(await _store.DeleteSocialTokenAsync(HashToken(accessToken), ct));
    }

    /// <summary>Ends every token of the token's user, this one included.</summary>
    public async Task<BackendResult<RevokeAllSessionsResult>> RevokeAllTokensAsync(string? accessToken, CancellationToken ct = default)
    {
        if (accessToken is null || await VerifyAsync(accessToken, ct) is not { } user)
        {
            return BackendError.Unauthorized("The access token is missing, malformed, expired or revoked.");
        }

        return new RevokeAllSessionsResult(await _store.DeleteSocialTokensOfUserAsync(user.UserId, ct));
    }

    public async Task<SocialIdentity?> VerifyAsync(string accessToken, CancellationToken ct = default)
    {
        if (accessToken.Length is < 5 or > 128 || !accessToken.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return null;
        }

        var found = await _store.FindSocialTokenAsync(HashToken(accessToken), ct);
        return found is null || found.ExpiresAt <= _time.GetUtcNow() ? null : new SocialIdentity(found.UserId, found.Name);
    }

    /// <summary>The user id the network once derived from name and password, before it kept users.</summary>
    internal string EarlierUserId(string name, string? password) =>
        Convert.ToHexStringLower(Hashes.HmacSha256(_key, Encoding.UTF8.GetBytes($"user:{name.Length}:{name}:{password}")))[..16];

    // Short enough for one line of the game's sign-in dialog.
    private static BackendError Locked(DateTimeOffset until, DateTimeOffset now) =>
        BackendError.TooMany($"Too many wrong passwords; try again in {Math.Max(1, (int)Math.Ceiling((until - now).TotalMinutes))} min.");

    private string HashToken(string token) => Convert.ToHexStringLower(Hashes.HmacSha256(_key, Encoding.UTF8.GetBytes("token:" + token)));

    private async Task SweepAsync(DateTimeOffset now, CancellationToken ct)
    {
        if (_tokenSweep.TryPass(now))
        {
            await _store.DeleteExpiredSocialTokensAsync(now, ct);
        }
    }

    private static string Truncate(string s) => s.Length > 32 ? s[..32] + "…" : s;
}
