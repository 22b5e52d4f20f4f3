/*
 * Shows one player to the operator and carries out export, rename, ban, unban and delete through
 * BackendService. A handler that stays on the page ends in ShowAsync, which reads the player again
 * after the change, so the page shows the stored state. Success writes a line to the operator log
 * and, on the page, a Notice; a backend error goes to ShowAsync, which turns it into Problem and a
 * status code. An export and a finished delete leave the page, with a file and a redirect.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Tessera.Backend;
using Tessera.Backend.Contracts;

namespace Tessera.Server.OperatorConsole.Pages;

public sealed class PlayerModel(BackendService backend, TimeProvider time, ILoggerFactory logs) : PageModel
{
    private readonly ILogger _log = logs.CreateLogger("Tessera.Server.Operator");

    /// <summary>
    /// Taken from the route, so the page still has the id when Player is null after a 404.
    /// </summary>
    public string Id => (string)RouteData.Values["id"]!;

    public PlayerDetails? Player { get; private set; }

    public string? Notice { get; private set; }

    public string? Problem { get; private set; }

    /// <summary>Set after the first delete: the page asks once more.</summary>
    public bool ConfirmDelete { get; private set; }

    public async Task<IActionResult> OnGetAsync(string id) => await ShowAsync(id);

    public async Task<IActionResult> OnGetExportAsync(string id)
    {
        var json = await backend.ExportPlayerAsync(id, HttpContext.RequestAborted);
        if (json is null)
        {
            return NotFound();
        }

        Log("export", id);
        return File(Encoding.UTF8.GetBytes(json), "application/json", $"player-{id}.json");
    }

    public async Task<IActionResult> OnPostRenameAsync(string id, string? displayName)
    {
        var result = await backend.RenamePlayerAsync(id, displayName, HttpContext.RequestAborted);
        if (result.IsSuccess)
        {
            Log("rename", id);
            Notice = $"Renamed to “{result.Value}”.";
        }

        return await ShowAsync(id, result.Error);
    }

    public async Task<IActionResult> OnPostBanAsync(string id, string? length, string? reason)
    {
        // A null end means a ban for good. Only the exact text "forever" leaves it null; a missing
        // length fails the parse below and gives a 400, not an endless ban.
        DateTimeOffset? until = null;
        if (length != "forever")
        {
            // NumberStyles.None takes digits alone, so "+7", " 7" and "-1" fail to parse, while
            // "0" and "3651" parse and fail the range check.
            if (!int.TryParse(length, NumberStyles.None, CultureInfo.InvariantCulture, out var days) || days is < 1 or > 3650)
            {
                return await ShowAsync(id, BackendError.BadRequest("Choose a ban of 1 to 3650 days, or for good."));
            }

            until = time.GetUtcNow().AddDays(days);
        }

        var result = await backend.BanPlayerAsync(id, until, reason, ConsoleSetup.Who(HttpContext), HttpContext.RequestAborted);
        if (result.IsSuccess)
        {
            Log(until is null ? "ban for good" : $"ban for {length} days", id);
            Notice = $"Banned; {result.Value} session(s) ended.";
        }

        return await ShowAsync(id, result.Error);
    }

    public async Task<IActionResult> OnPostUnbanAsync(string id)
    {
        var result = await backend.UnbanPlayerAsync(id, HttpContext.RequestAborted);
        if (result.IsSuccess)
        {
            Log("unban", id);
            Notice = result.Value ? "The ban is lifted." : "The player was not banned.";
        }

        return await ShowAsync(id, result.Error);
    }

    public async Task<IActionResult> OnPostDeleteAsync(string id, string? confirm)
    {
        // The comparison is exact, case included. A missing confirm only opens the question; a
        // wrong one also sets Problem.
        if (confirm != id)
        {
            // The first ask; the second needs the player's id typed in.
            ConfirmDelete = true;
            if (confirm is { Length: > 0 })
            {
                Problem = "The id typed does not match; nothing was deleted.";
            }

            return await ShowAsync(id);
        }

        if (!await backend.DeletePlayerAsync(id, HttpContext.RequestAborted))
        {
            return NotFound();
        }

        Log("delete", id);
        return Redirect($"{ConsoleSetup.Prefix}/players?deleted={Uri.EscapeDataString(id)}");
    }

    private async Task<IActionResult> ShowAsync(string id, BackendError? error = null)
    {
        Player = await backend.GetPlayerDetailsAsync(id, HttpContext.RequestAborted);
        if (Player is null)
        {
            Response.StatusCode = StatusCodes.Status404NotFound;
            return Page();
        }

        // An error is shown only for a player that still exists; for a missing one the 404 above
        // has already answered. Kinds other than NotFound, a conflict for example, become 400
        // here.
        if (error is not null)
        {
            Problem = error.Message;
            Response.StatusCode = error.Kind == BackendErrorKind.NotFound ? StatusCodes.Status404NotFound : StatusCodes.Status400BadRequest;
        }

        return Page();
    }

    private void Log(string what, string playerId) => ConsoleSetup.LogAction(_log, HttpContext, time, what, "player " + playerId);
}
