/*
 * Keeps the users, failed sign-in counts and tokens of the social network, plus one update on the
 * identities table. RecordSocialFailureAsync raises the count and sets the lock, and
 * RecordSocialSuccessAsync clears the count. Neither these methods nor the lookups refuse a locked
 * user or an expired token: they return the times, and the caller has to compare them with the
 * clock.
 */
namespace Tessera.Backend.Storage;

// Tables social_users and social_tokens of the stand-in social network.
public abstract partial class SqlBackendStore
{
    /// <summary>
    /// The name is matched exactly as given, so any normalising must happen before the call, here
    /// and in AddSocialUserAsync alike.
    /// </summary>
    public Task<SocialUserRecord?> FindSocialUserAsync(string name, CancellationToken ct = default) =>
        ReadAsync(c => FirstAsync(c, null, "SELECT name, user_id, password_hash, failed_count, locked_until, created_at FROM social_users WHERE name = @n",
            r => new SocialUserRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), FromMs(r.GetInt64(4)), FromMs(r.GetInt64(5))), ct, ("@n", name)), ct);

    /// <summary>
    /// The count and lock start at 0 whatever the record holds. The conflict clause names no
    /// column, so a clash on any unique key adds nothing and returns false.
    /// </summary>
    public async Task<bool> AddSocialUserAsync(SocialUserRecord user, CancellationToken ct = default) =>
        await WriteAsync((c, tx, token) => ExecAsync(c, tx,
            """
            INSERT INTO social_users (name, user_id, password_hash, failed_count, locked_until, created_at)
            VALUES (@n, @u, @h, 0, 0, @t) ON CONFLICT DO NOTHING
            """, token, ("@n", user.Name), ("@u", user.UserId), ("@h", user.PasswordHash), ("@t", user.CreatedAt.ToUnixTimeMilliseconds())), ct) == 1;

    /// <summary>
    /// Returns the new failure count, or 0 for an unknown name. With maxFailures 5, the fifth
    /// failure locks until now + lockFor. A sixth during the lock gives 6 and moves the end further
    /// out. The first after the lock has run out gives 1.
    /// </summary>
    public Task<int> RecordSocialFailureAsync(string name, DateTimeOffset now, int maxFailures, TimeSpan lockFor, CancellationToken ct = default) =>
        WriteAsync(async (c, tx, token) =>
        {
            // The count is read and written back in one transaction with ForUpdate, so that
            // parallel failures do not overwrite each other's increment.
            var row = await FirstAsync(c, tx, "SELECT failed_count, locked_until FROM social_users WHERE name = @n" + ForUpdate,
                r => new[] { r.GetInt64(0), r.GetInt64(1) }, token, ("@n", name));
            if (row is null)
            {
                return 0;
            }

            // A lock that has run out starts a fresh count.
            var count = row[0] >= maxFailures && row[1] <= now.ToUnixTimeMilliseconds() ? 1 : (int)row[0] + 1;
            // Below the limit the stored time is written back unchanged.
            var lockedUntil = count >= maxFailures ? (now + lockFor).ToUnixTimeMilliseconds() : row[1];
            await ExecAsync(c, tx, "UPDATE social_users SET failed_count = @f, locked_until = @l WHERE name = @n", token,
                ("@f", count), ("@l", lockedUntil), ("@n", name));
            return count;
        }, ct);

    /// <summary>
    /// A null hash keeps the stored password through COALESCE; a new one replaces it in the same
    /// statement. locked_until is not touched.
    /// </summary>
    public Task RecordSocialSuccessAsync(string name, string? newPasswordHash, CancellationToken ct = default) =>
        WriteAsync((c, tx, token) => ExecAsync(c, tx,
            "UPDATE social_users SET failed_count = 0, password_hash = COALESCE(@h, password_hash) WHERE name = @n", token,
            ("@h", newPasswordHash), ("@n", name)), ct);

    public Task AddSocialTokenAsync(string tokenHash, string userId, string name, DateTimeOffset expiresAt, CancellationToken ct = default) =>
        WriteAsync((c, tx, token) => ExecAsync(c, tx, "INSERT INTO social_tokens (token_hash, user_id, name, expires_at) VALUES (@h, @u, @n, @e)", token,
            ("@h", tokenHash), ("@u", userId), ("@n", name), ("@e", expiresAt.ToUnixTimeMilliseconds())), ct);

    /// <summary>
    /// Expired tokens are returned as well while their rows exist, so the caller must check the end
    /// time.
    /// </summary>
    public Task<SocialTokenRecord?> FindSocialTokenAsync(string tokenHash, CancellationToken ct = default) =>
        ReadAsync(c => FirstAsync(c, null, "SELECT user_id, name, expires_at FROM social_tokens WHERE token_hash = @h",
            r => new SocialTokenRecord(r.GetString(0), r.GetString(1), FromMs(r.GetInt64(2))), ct, ("@h", tokenHash)), ct);

    public async Task<bool> DeleteSocialTokenAsync(string tokenHash, CancellationToken ct = default) =>
        await WriteAsync((c, tx, token) => ExecAsync(c, tx, "DELETE FROM social_tokens WHERE token_hash = @h", token, ("@h", tokenHash)), ct) > 0;

    /// <summary>
    /// Returns how many tokens were removed, 0 if the user had none.
    /// </summary>
    public Task<int> DeleteSocialTokensOfUserAsync(string userId, CancellationToken ct = default) =>
        WriteAsync((c, tx, token) => ExecAsync(c, tx, "DELETE FROM social_tokens WHERE user_id = @u", token, ("@u", userId)), ct);

    /// <summary>
    /// A token whose end equals now counts as expired.
    /// </summary>
    public Task<int> DeleteExpiredSocialTokensAsync(DateTimeOffset now, CancellationToken ct = default) =>
        WriteAsync((c, tx, token) => ExecAsync(c, tx, "DELETE FROM social_tokens WHERE expires_at <= @t", token, ("@t", now.ToUnixTimeMilliseconds())), ct);

    /// <summary>
    /// Moves one identity to a new hash without touching its player link. False means that no row
    /// has this kind and old hash, for example because it was moved before.
    /// </summary>
    public async Task<bool> RekeyIdentityAsync(IdentityKind kind, string oldHash, string newHash, CancellationToken ct = default) =>
        await WriteAsync((c, tx, token) => ExecAsync(c, tx, "UPDATE identities SET identity_hash = @new WHERE kind = @k AND identity_hash = @old", token,
            ("@new", newHash), ("@k", (int)kind), ("@old", oldHash)), ct) == 1;
}
