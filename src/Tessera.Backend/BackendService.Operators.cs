using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tessera.Backend.Contracts;
using Tessera.Backend.Storage;

namespace Tessera.Backend;

/// <summary>A player as the operator's search lists it.</summary>
public sealed record PlayerSummary(string PlayerId, string? DisplayName, DateTimeOffset CreatedAt, bool Banned);

/// <summary>Everything the operator's page of one player shows.</summary>
public sealed record PlayerDetails(
    AccountRecord Account,
    IReadOnlyList<IdentityLinkRecord> Links,
    IReadOnlyList<(string StatisticName, int Value, long? Position)> Statistics,
    IReadOnlyList<PlayerEventRecord> Events,
    IReadOnlyList<SessionInfoRecord> Sessions,
    PlayerBanRecord? Ban,
    IReadOnlyList<VerifiedGameRow> VerifiedGames);

/// <summary>One row of a board as the operator sees it.</summary>
public sealed record BoardRow(long Position, string PlayerId, string? DisplayName, int Value);

// What the operator console asks of the backend. The operator is already checked by the caller; "by" names who
// acted, for the audit rows.
public sealed partial class BackendService
{
    public const int MaxSearchResults = 50;
    public const int RecentEventCount = 50;

    /// <summary>Players whose id is the text, whose display name holds it, or whose social name it is.</summary>
    public async Task<IReadOnlyList<PlayerSummary>> SearchPlayersAsync(string? text, CancellationToken ct = default)
    {
        text = text?.Trim() ?? "";
        if (text.Length is 0 or > 128)
        {
            return [];
        }

        var bySocialName = new List<string>();
        if (await Store.FindSocialUserAsync(text, ct) is { } user
            && await Store.FindIdentityHolderAsync(IdentityKind.Social, HashIdentity(IdentityKind.Social, user.UserId), ct) is { } holder)
        {
            bySocialName.Add(holder);
        }

        var accounts = await Store.SearchAccountsAsync(text, bySocialName, MaxSearchResults, ct);
        var list = new List<PlayerSummary>(accounts.Count);
        foreach (var a in accounts)
        {
            list.Add(new PlayerSummary(a.PlayerId, a.DisplayName, a.CreatedAt, await Store.GetBanAsync(a.PlayerId, ct) is not null));
        }

        return list;
    }

    public async Task<PlayerDetails?> GetPlayerDetailsAsync(string playerId, CancellationToken ct = default)
    {
        if (playerId.Length > 64 || await Store.GetAccountAsync(playerId, ct) is not { } account)
        {
            return null;
        }

        var ban = await Store.GetBanAsync(playerId, ct);
        var statistics = new List<(string, int, long?)>();
        foreach (var (name, value) in await Store.GetPlayerStatisticsAsync(playerId, ct))
        {
            var position = ban is null && _statistics.TryGetValue(name, out var d) ? await Ranks.GetRankAsync(d.Id, playerId, ct) : null;
            statistics.Add((name, value, position));
        }

        return new PlayerDetails(account, await Store.GetIdentityLinksAsync(playerId, ct), statistics,
            await Store.GetPlayerEventsAsync(playerId, RecentEventCount, ct), await Store.GetSessionsOfPlayerAsync(playerId, ct), ban,
            await Store.GetVerifiedGamesOfPlayerAsync(playerId, RecentEventCount, ct));
    }

    /// <summary>Sets a player's display name under the same rules as the player's own change.</summary>
    public async Task<BackendResult<string>> RenamePlayerAsync(string playerId, string? displayName, CancellationToken ct = default)
    {
        if (await Store.GetAccountAsync(playerId, ct) is null)
        {
            return NoSuchPlayer;
        }

        if (NameRules.Validate(displayName, "display name") is { } error)
        {
            return error;
        }

        var name = displayName!.Trim();
        await Store.SetDisplayNameAsync(playerId, name, ct);
        return name;
    }

    /// <summary>Bans a player until a time, or for good without one: their sessions end and their rows leave the boards. How many sessions ended.</summary>
    public async Task<BackendResult<int>> BanPlayerAsync(string playerId, DateTimeOffset? until, string? reason, string by, CancellationToken ct = default)
    {
        var now = _time.GetUtcNow();
        if (await Store.GetAccountAsync(playerId, ct) is null)
        {
            return NoSuchPlayer;
        }

        if (until is { } end && end <= now)
        {
            return BackendError.BadRequest("A ban must end in the future.");
        }

        reason = (reason ?? "").Trim();
        if (reason.Length > 200 || reason.Any(char.IsControl))
        {
            return BackendError.BadRequest("A reason is at most 200 printable characters.");
        }

        // The ban first: a log-in racing it sees the ban, or has its new session ended by the log-out everywhere after.
        await Store.BanAsync(new PlayerBanRecord(playerId, until ?? PlayerBanRecord.Forever, reason, by, now), ct);
        var ended = await Store.DeleteSessionsOfPlayerAsync(playerId, ct);
        foreach (var definition in _statistics.Values)
        {
            await Ranks.RemoveAsync(definition.Id, playerId);
        }

        return ended;
    }

    /// <summary>Lifts a ban: the player may log in again and is back on the boards.</summary>
    public async Task<BackendResult<bool>> UnbanPlayerAsync(string playerId, CancellationToken ct = default)
    {
        if (await Store.GetAccountAsync(playerId, ct) is null)
        {
            return NoSuchPlayer;
        }

        return await LiftBanAsync(playerId, ct);
    }

    private async Task<bool> LiftBanAsync(string playerId, CancellationToken ct)
    {
        var lifted = await Store.DeleteBanAsync(playerId, ct);
        foreach (var definition in _statistics.Values)
        {
            if (await Store.GetStatisticAsync(definition.Id, playerId, ct) is StatisticRow row)
            {
                await Ranks.ApplyAsync(definition.Id, row);
            }
        }

        return lifted;
    }

    // A ban in force refuses the log-in; one that has ended is lifted by it.
    private async Task<BackendError?> BanRefusalAsync(string playerId, DateTimeOffset now, CancellationToken ct)
    {
        if (await Store.GetBanAsync(playerId, ct) is not { } ban)
        {
            return null;
        }

        if (ban.Until > now)
        {
            return BackendError.Forbidden(ban.IsForever
                ? "This account is banned."
                : $"This account is banned until {ban.Until.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} UTC.");
        }

        await LiftBanAsync(playerId, ct);
        return null;
    }

    /// <summary>What the backend keeps of a player, as one JSON document (hashes and tickets left out: they are no one's data but the server's).</summary>
    public async Task<string?> ExportPlayerAsync(string playerId, CancellationToken ct = default)
    {
        if (await GetPlayerDetailsAsync(playerId, ct) is not { } d)
        {
            return null;
        }

        var document = new JsonObject
        {
            ["playerId"] = d.Account.PlayerId,
            ["displayName"] = d.Account.DisplayName,
            ["createdAt"] = d.Account.CreatedAt,
            ["linkedIdentities"] = new JsonArray([.. d.Links.Select(l => new JsonObject { ["kind"] = l.Kind.ToString().ToLowerInvariant(), ["linkedAt"] = l.LinkedAt })]),
            ["statistics"] = new JsonArray([.. d.Statistics.Select(s => new JsonObject { ["statisticName"] = s.StatisticName, ["value"] = s.Value })]),
            ["sessions"] = new JsonArray([.. d.Sessions.Select(s => new JsonObject { ["createdAt"] = s.CreatedAt, ["expiresAt"] = s.ExpiresAt })]),
            ["events"] = new JsonArray([.. d.Events.Select(e => new JsonObject
            {
                ["source"] = e.Source,
                ["name"] = e.Name,
                ["parameters"] = e.Details.Length > 0 ? JsonNode.Parse(e.Details) : null,
                ["at"] = e.At,
            })]),
            ["verifiedGames"] = new JsonArray([.. d.VerifiedGames.Select(g => new JsonObject
            {
                ["mode"] = g.Survival ? "survival" : "classic",
                ["score"] = g.Score,
                ["moves"] = g.Moves,
                ["verifiedAt"] = g.VerifiedAt,
            })]),
            ["ban"] = d.Ban is { } b ? new JsonObject { ["until"] = b.IsForever ? null : b.Until, ["forGood"] = b.IsForever, ["reason"] = b.Reason, ["at"] = b.BannedAt } : null,
        };
        return document.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Deletes the player and everything kept of it: account, links, sessions, statistics, events.</summary>
    public async Task<bool> DeletePlayerAsync(string playerId, CancellationToken ct = default)
    {
        if (playerId.Length > 64)
        {
            return false;
        }

        await Store.DeleteSessionsOfPlayerAsync(playerId, ct);
        var deleted = await Store.DeletePlayerAsync(playerId, ct);
        foreach (var definition in _statistics.Values)
        {
            await Ranks.RemoveAsync(definition.Id, playerId);
        }

        return deleted;
    }

    /// <summary>A page of a board, or with <paramref name="search"/> the rows of the players it finds, in board order.</summary>
    public async Task<BackendResult<IReadOnlyList<BoardRow>>> GetBoardRowsAsync(string statisticName, long start, int count, string? search, CancellationToken ct = default)
    {
        if (!_statistics.TryGetValue(statisticName, out var definition))
        {
            return UnknownStatistic(statisticName);
        }

        count = Math.Clamp(count, 1, MaxPageSize);
        IReadOnlyList<(long Position, StatisticRow Row)> rows;
        if (string.IsNullOrWhiteSpace(search))
        {
            var page = await Ranks.GetPageAsync(definition.Id, Math.Max(0, start), count, ct);
            rows = [.. page.Select((r, i) => (Math.Max(0, start) + i, r))];
        }
        else
        {
            var found = new List<(long, StatisticRow)>();
            foreach (var player in await SearchPlayersAsync(search, ct))
            {
                if (await Ranks.GetAroundAsync(definition.Id, player.PlayerId, 1, ct) is var (position, own) && own.Count == 1)
                {
                    found.Add((position, own[0]));
                }
            }

            rows = [.. found.OrderBy(f => f.Item1).Take(count)];
        }

        var names = await Store.GetDisplayNamesAsync([.. rows.Select(r => r.Row.PlayerId)], ct);
        return BackendResult<IReadOnlyList<BoardRow>>.Ok([.. rows.Select(r => new BoardRow(r.Position, r.Row.PlayerId, names.GetValueOrDefault(r.Row.PlayerId), r.Row.Value))]);
    }

    /// <summary>Takes one record off a board, keeping it in the audit table.</summary>
    public async Task<BackendResult<LeaderboardRemovalRecord>> RemoveRecordAsync(string statisticName, string playerId, string? reason, string by, CancellationToken ct = default)
    {
        if (!_statistics.TryGetValue(statisticName, out var definition))
        {
            return UnknownStatistic(statisticName);
        }

        reason = (reason ?? "").Trim();
        if (reason.Length > 200 || reason.Any(char.IsControl))
        {
            return BackendError.BadRequest("A reason is at most 200 printable characters.");
        }

        var removed = await Store.RemoveStatisticRowAsync(definition.Id, playerId, by, reason, Convert.ToHexString(OsRandom.GetBytes(8)), _time.GetUtcNow(), ct);
        if (removed is null)
        {
            return BackendError.NotFound("The player has no record on this board.");
        }

        await Ranks.RemoveAsync(definition.Id, playerId);
        return removed;
    }

    private static BackendError NoSuchPlayer => BackendError.NotFound("There is no such player.");
}
