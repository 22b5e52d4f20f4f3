using Tessera.Engine;
using Tessera.Game.Platform;

namespace Tessera.Game.Online;

internal static class OnlineAnswers
{
    /// <summary>
    /// A request refused because no log-in has succeeded yet: written as a plain line, and its answer
    /// handler is skipped, as the request never reached the backend.
    /// </summary>
    internal static bool IsRefusedBeforeLogin(ClientError error, Log log)
    {
        if (error.Kind != ClientErrorKind.NotLoggedIn) return false;
        log.Info(error.ErrorReport);
        return true;
    }
}
