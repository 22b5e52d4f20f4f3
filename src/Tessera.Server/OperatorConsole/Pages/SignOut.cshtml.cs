/*
 * Ends the console session on a post and goes to the sign-in page; a get only redirects to the
 * console, so following a link signs nobody out.
 */
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Tessera.Server.OperatorConsole.Pages;

public sealed class SignOutModel(TimeProvider time, ILoggerFactory logs) : PageModel
{
    public IActionResult OnGet() => Redirect(ConsoleSetup.Prefix);

    public async Task<IActionResult> OnPostAsync()
    {
        ConsoleSetup.LogAction(logs.CreateLogger("Tessera.Server.Operator"), HttpContext, time, "sign-out", "");
        await HttpContext.SignOutAsync(ConsoleSetup.Scheme);
        return Redirect(ConsoleSetup.Prefix + "/sign-in");
    }
}
