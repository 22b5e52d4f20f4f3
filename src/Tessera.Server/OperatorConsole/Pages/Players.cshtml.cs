/*
 * Searches players for the operator by trimmed text; a blank query runs no search and leaves Found
 * null, so the page can tell "not searched" from "nothing found".
 */
using Microsoft.AspNetCore.Mvc.RazorPages;
using Tessera.Backend;

namespace Tessera.Server.OperatorConsole.Pages;

public sealed class PlayersModel(BackendService backend) : PageModel
{
    public string Query { get; private set; } = "";

    public IReadOnlyList<PlayerSummary>? Found { get; private set; }

    public string? Deleted { get; private set; }

    public async Task OnGetAsync(string? q, string? deleted)
    {
        Deleted = deleted is { Length: <= 64 } ? deleted : null;
        Query = q?.Trim() ?? "";
        if (Query.Length > 0)
        {
            Found = await backend.SearchPlayersAsync(Query, HttpContext.RequestAborted);
        }
    }
}
