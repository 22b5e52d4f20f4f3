/*
 * Signs the operator in to the console with the operator key and a name for the log. The post
 * checks the name first, then the key, and only then issues the cookie-like session under
 * ConsoleSetup.Scheme; each refusal returns the page with its own status code. The return address
 * passes through Local on both get and post, since the posted value is the client's to change.
 */
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Tessera.Server.Limits;

namespace Tessera.Server.OperatorConsole.Pages;

public sealed class SignInModel(OperatorKey key, TimeProvider time, ILoggerFactory logs) : PageModel
{
    private readonly ILogger _log = logs.CreateLogger("Tessera.Server.Operator");

    public string? Problem { get; private set; }

    public string? ReturnUrl { get; private set; }

    public string? Who { get; private set; }

    public void OnGet(string? returnUrl) => ReturnUrl = Local(returnUrl);

    public async Task<IActionResult> OnPostAsync(string? key, string? who, string? returnUrl)
    {
        ReturnUrl = Local(returnUrl);
        Who = who;
        var name = (who ?? "").Trim();
        if (name.Length == 0)
        {
            name = "operator";
        }

        if (name.Length > 40 || name.Any(char.IsControl))
        {
            Problem = "A name for the log is at most 40 printable characters.";
            Response.StatusCode = StatusCodes.Status400BadRequest;
            return Page();
        }

        // A missing key or one over 1024 characters counts as Wrong without being hashed, even on
        // a server with no key. Right has no case, so it falls out of the switch to the sign-in
        // below.
        switch (key is { Length: <= 1024 } ? Check(key) : OperatorKey.Verdict.Wrong)
        {
            case OperatorKey.Verdict.Off:
                Problem = $"This server has no operator key; set {OperatorKey.Variable} to use the console.";
                Response.StatusCode = StatusCodes.Status403Forbidden;
                return Page();
            case OperatorKey.Verdict.Wrong:
                _log.LogWarning("Operator key refused: console sign-in as {Who} from {Address} at {When}.", name, LimitFilter.ByAddress(HttpContext), ConsoleSetup.Now(time));
                Problem = "That is not the operator key.";
                Response.StatusCode = StatusCodes.Status401Unauthorized;
                return Page();
        }

        // The key's fingerprint goes into the principal, tying the session to the key it was
        // opened with.
        await HttpContext.SignInAsync(ConsoleSetup.Scheme, ConsoleSetup.Principal(name, OperatorKeyFingerprint()));
        _log.LogInformation("Console sign-in by {Who} from {Address} at {When}.", name, LimitFilter.ByAddress(HttpContext), ConsoleSetup.Now(time));
        return LocalRedirect(ReturnUrl ?? ConsoleSetup.Prefix);
    }

    /// <summary>
    /// Inside OnPostAsync the form field "key" hides the constructor's key, so the check and the
    /// fingerprint are reached through these helpers.
    /// </summary>
    private OperatorKey.Verdict Check(string given) => key.Check(given);

    private string OperatorKeyFingerprint() => key.Fingerprint() ?? "";

    // Only a console path is a place to go back to.
    private static string? Local(string? url) =>
        url is { Length: < 500 } && url.StartsWith(ConsoleSetup.Prefix, StringComparison.Ordinal) && !url.StartsWith("//", StringComparison.Ordinal) && !url.Contains('\\') ? url : null;
}
