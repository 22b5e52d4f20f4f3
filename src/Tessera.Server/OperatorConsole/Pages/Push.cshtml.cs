/*
 * Sends a push message from the console's form through PushHub, to one installation or to all. The
 * post copies the form into the properties first, so a refused message can be shown again for
 * correction. A refusal sets Problem and a 400 and is not logged here; a delivery is logged and
 * counted in Notice.
 */
using Microsoft.AspNetCore.Mvc.RazorPages;
using Tessera.Backend.Contracts;
using Tessera.Backend.Push;

namespace Tessera.Server.OperatorConsole.Pages;

public sealed class PushModel(PushHub hub, TimeProvider time, ILoggerFactory logs) : PageModel
{
    public string? Notice { get; private set; }

    public string? Problem { get; private set; }

    public string Text { get; private set; } = "";

    public string Sender { get; private set; } = "";

    public string InstallationId { get; private set; } = "";

    public bool All { get; private set; }

    public void OnGet()
    {
    }

    public async Task OnPostAsync(string? text, string? sender, string? target, string? installationId)
    {
        Text = text ?? "";
        Sender = sender ?? "";
        // Only the exact value "all" reaches everyone; a missing or unknown target counts as a
        // single installation, so a malformed form cannot broadcast.
        All = target == "all";
        InstallationId = installationId?.Trim() ?? "";
        var result = await hub.SendAsync(new PushSendRequest(Text, Sender.Length > 0 ? Sender : null, All ? null : InstallationId, All));
        if (!result.IsSuccess)
        {
            Problem = result.Error!.Message;
            Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        // The text is the operator's own words, not a secret, but the log keeps only its size.
        ConsoleSetup.LogAction(logs.CreateLogger("Tessera.Server.Operator"), HttpContext, time, "push",
            $"{(All ? "to all" : "to installation " + InstallationId)}, {Text.Length} characters, delivered {result.Value.Delivered}");
        Notice = $"Delivered to {result.Value.Delivered} open connection(s).";
    }
}
