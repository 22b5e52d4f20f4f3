/*
 * Shows one leaderboard a page at a time, with an optional search, and lets an operator remove a
 * player's record. Both handlers end in ShowAsync, which fills the properties the page renders. A
 * removal is finished before ShowAsync runs, so the rows it reads come after the change, while
 * Notice or Problem tells how it went.
 */
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Tessera.Backend;
using Tessera.Backend.Storage;

namespace Tessera.Server.OperatorConsole.Pages;

public sealed class LeaderboardsModel(BackendService backend, TimeProvider time, ILoggerFactory logs) : PageModel
{
    public const int PageSize = 25;

    public IReadOnlyList<string> Boards { get; private set; } = [];

    public string Board { get; private set; } = "";

    public long Start { get; private set; }

    public string Query { get; private set; } = "";

    public long Size { get; private set; }

    public IReadOnlyList<BoardRow> Rows { get; private set; } = [];

    public IReadOnlyList<LeaderboardRemovalRecord> Removals { get; private set; } = [];

    public string? Notice { get; private set; }

    public string? Problem { get; private set; }

    public Task<IActionResult> OnGetAsync(string? board, long start, string? q) => ShowAsync(board, start, q);

    public async Task<IActionResult> OnPostRemoveAsync(string? board, string? playerId, string? reason)
    {
        // Missing form fields are passed as empty strings, leaving the refusal to the backend,
        // whose message becomes Problem.
        var result = await backend.RemoveRecordAsync(board ?? "", playerId ?? "", reason, ConsoleSetup.Who(HttpContext), HttpContext.RequestAborted);
        if (result.IsSuccess)
        {
            ConsoleSetup.LogAction(logs.CreateLogger("Tessera.Server.Operator"), HttpContext, time, "remove record", $"of player {playerId} from \"{board}\"");
            Notice = $"Removed {result.Value.DisplayName ?? result.Value.PlayerId}'s {result.Value.Value} from {board}; the record is kept below.";
        }
        else
        {
            Problem = result.Error!.Message;
            // The page is still rendered in full below, only with status 400.
            Response.StatusCode = StatusCodes.Status400BadRequest;
        }

        // After a removal the board is shown from its top, without the earlier search.
        return await ShowAsync(board, 0, null);
    }

    private async Task<IActionResult> ShowAsync(string? board, long start, string? q)
    {
        var ct = HttpContext.RequestAborted;
        Boards = [.. backend.Statistics.OrderBy(s => s.Id).Select(s => s.Name)];
        // An unknown or missing name falls back to the board with the lowest id. With no boards at
        // all it is empty, no definition matches and the page is returned without rows.
        Board = board is not null && Boards.Contains(board) ? board : Boards.FirstOrDefault() ?? "";
        Start = Math.Max(0, start);
        Query = q?.Trim() ?? "";
        var definition = backend.Statistics.FirstOrDefault(s => s.Name == Board);
        if (definition is null)
        {
            return Page();
        }

        Size = await backend.Ranks.CountAsync(definition.Id, ct);
        var rows = await backend.GetBoardRowsAsync(Board, Start, PageSize, Query, ct);
        // A failed read shows as an empty list.
        Rows = rows.IsSuccess ? rows.Value : [];
        // The call names no board, so its records are narrowed to this one here.
        Removals = [.. (await backend.Store.GetLeaderboardRemovalsAsync(20, ct)).Where(r => r.StatisticId == definition.Id)];
        return Page();
    }
}
