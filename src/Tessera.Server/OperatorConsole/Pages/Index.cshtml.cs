/*
 * Gathers the dashboard's figures for a range of UTC days. OnGetAsync first settles the range,
 * falling back to the last 14 days with a Problem text, and fills Days. Each later query is then
 * laid over Days, so the arrays have one slot per day in the same order, with zero where the store
 * returned no row. The board sizes stand apart: they are current counts, whatever the range.
 */
using System.Globalization;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Tessera.Backend;
using Tessera.Backend.Events;
using Tessera.Backend.Runs;

namespace Tessera.Server.OperatorConsole.Pages;

public sealed class DashboardModel(BackendService backend, EventStore events, TimeProvider time) : PageModel
{
    public const int DefaultDays = 14;
    public const int MaxDays = 366;

    public string From { get; private set; } = "";

    public string To { get; private set; } = "";

    public string? Problem { get; private set; }

    public List<string> Days { get; } = [];

    public long[] Players { get; private set; } = [];

    public long[] NewPlayers { get; private set; } = [];

    public long[] ActiveInstallations { get; private set; } = [];

    /// <summary>Per intake and event name ("analytics/game end"), a count per day.</summary>
    public List<(string Name, long[] Values)> Events { get; } = [];

    public List<(string Board, long Size)> Boards { get; } = [];

    /// <summary>Players who ranked a run of each day's daily challenge.</summary>
    public long[] DailyPlayers { get; private set; } = [];

    /// <summary>Games the server replayed and counted, per mode and day.</summary>
    public List<(string Name, long[] Values)> VerifiedRuns { get; } = [];

    public async Task OnGetAsync(string? from, string? to)
    {
        var today = time.GetUtcNow().UtcDateTime.Date;
        var end = ParseDay(to) ?? today;
        // Both ends are shown, hence the 1: an end of 14 March gives a start of 1 March, which is
        // 14 days.
        var start = ParseDay(from) ?? end.AddDays(1 - DefaultDays);
        // The texts are parsed again because the defaults above have already hidden a failed
        // parse. An empty field counts as not given and is no problem.
        if ((from is { Length: > 0 } && ParseDay(from) is null) || (to is { Length: > 0 } && ParseDay(to) is null))
        {
            Problem = "Days are written YYYY-MM-DD; the last 14 days are shown.";
            end = today;
            start = end.AddDays(1 - DefaultDays);
        }
        else if (start > end || (end - start).TotalDays >= MaxDays)
        {
            // Since both ends count, a difference of 365 days is the widest allowed: 1 January
            // 2023 to 1 January 2024 is 366 days and passes, one day more does not.
            Problem = $"A range runs forwards and spans at most {MaxDays} days; the last 14 days are shown.";
            end = today;
            start = end.AddDays(1 - DefaultDays);
        }

        From = Day(start);
        To = Day(end);
        for (var d = start; d <= end; d = d.AddDays(1))
        {
            Days.Add(Day(d));
        }

        var ct = HttpContext.RequestAborted;
        var from0 = new DateTimeOffset(start, TimeSpan.Zero);
        // The upper bound is the midnight after the last day, so that whole day is covered. Rows
        // number their days from the Unix epoch (19723 is 2024-01-01) and are turned into the text
        // used in Days.
        var perDay = (await backend.Store.CountAccountsPerDayAsync(from0, new DateTimeOffset(end.AddDays(1), TimeSpan.Zero), ct))
            .ToDictionary(r => Day(DateTime.UnixEpoch.AddDays(r.Day)), r => r.Count);
        NewPlayers = [.. Days.Select(d => perDay.GetValueOrDefault(d))];
        var total = await backend.Store.CountAccountsCreatedBeforeAsync(from0, ct);
        // The lambda carries a running total, so it has to run once per day and in order: 100
        // accounts before the range and 3, 0, 2 new ones give 103, 103, 105.
        Players = [.. NewPlayers.Select(n => total += n)];

        var installs = (await events.SubjectsPerDayAsync(EventServices.Attribution, From, To, ct)).ToDictionary(r => r.Day, r => r.Count);
        ActiveInstallations = [.. Days.Select(d => installs.GetValueOrDefault(d))];

        var index = Days.Select((d, i) => (d, i)).ToDictionary(p => p.d, p => p.i);
        foreach (var group in (await events.CountsPerDayAsync(From, To, ct)).GroupBy(r => r.Service + "/" + r.Name).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var values = new long[Days.Count];
            foreach (var row in group)
            {
                // The lookup throws for a day outside Days, so the query must be given the same
                // From and To. Adding, not assigning, lets several rows of one name and day sum
                // up.
                values[index[row.Day]] += row.Count;
            }

            Events.Add((group.Key, values));
        }

        var verified = await backend.Store.CountVerifiedGamesPerDayAsync(from0, new DateTimeOffset(end.AddDays(1), TimeSpan.Zero), ct);
        foreach (var (mode, survival) in new[] { ("classic", false), ("survival", true) })
        {
            // One result holds both modes. The dictionary throws on a repeated day, so the store
            // must return at most one row per mode and day.
            var counts = verified.Where(v => v.Survival == survival).ToDictionary(v => Day(DateTime.UnixEpoch.AddDays(v.Day)), v => v.Count);
            VerifiedRuns.Add((mode, [.. Days.Select(d => counts.GetValueOrDefault(d))]));
        }

        // The last day itself is passed here, not the day after it as in the counts above.
        var daily = (await backend.Store.CountDailyPlayersAsync(DailyChallenge.DayOf(from0), DailyChallenge.DayOf(new DateTimeOffset(end, TimeSpan.Zero)), ct))
            .ToDictionary(d => DailyChallenge.DateText(d.Day), d => d.Players);
        DailyPlayers = [.. Days.Select(d => daily.GetValueOrDefault(d))];

        foreach (var definition in backend.Statistics.OrderBy(s => s.Id))
        {
            Boards.Add((definition.Name, await backend.Ranks.CountAsync(definition.Id, ct)));
        }
    }

    /// <summary>
    /// Gives null for anything but a full date. Adjusting to universal keeps the day as written;
    /// otherwise the result would be in local time and could fall on a neighbouring day.
    /// </summary>
    private static DateTime? ParseDay(string? text) =>
        text is { Length: 10 } && DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d) ? d.Date : null;

    /// <summary>
    /// This text is the key that joins the query results to Days, so it must match the form the
    /// event store uses; the invariant culture keeps it the same on every machine.
    /// </summary>
    private static string Day(DateTime d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
