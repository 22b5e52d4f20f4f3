using Tessera.Backend;

namespace Tessera.Game.Platform;

public enum ClientErrorKind
{
    /// <summary>The request needs a log-in, and none has succeeded on this client yet.</summary>
    NotLoggedIn,
    BadRequest,
    Unauthorized,
    NotFound,
    Conflict,
    TooMany,
    /// <summary>The backend could not be reached at all.</summary>
    Unreachable,
    /// <summary>The backend did not answer in time.</summary>
    Timeout,
    /// <summary>The backend answered with a server error or an answer the client cannot read.</summary>
    BadAnswer,
    /// <summary>The client was closed while the request was in flight, or failed in a way it did not foresee.</summary>
    ClientFailure,
}

/// <summary>
/// A failed request as the caller sees it. <see cref="ErrorReport"/> is the text to write to the log;
/// it never holds a ticket, token or device identifier.
/// </summary>
public sealed record ClientError(ClientErrorKind Kind, string Operation, string Message)
{
    public string ErrorReport => $"{Operation} failed: {Message}";

    public override string ToString() => ErrorReport;

    internal static ClientError From(string operation, BackendError error) => new(error.Kind switch
    {
        BackendErrorKind.BadRequest => ClientErrorKind.BadRequest,
        BackendErrorKind.Unauthorized or BackendErrorKind.Forbidden => ClientErrorKind.Unauthorized,
        BackendErrorKind.NotFound => ClientErrorKind.NotFound,
        BackendErrorKind.Conflict => ClientErrorKind.Conflict,
        BackendErrorKind.TooMany => ClientErrorKind.TooMany,
        BackendErrorKind.Refused => ClientErrorKind.BadRequest,
        _ => ClientErrorKind.BadAnswer,
    }, operation, error.Message);
}

/// <summary>Thrown by a transport for a failure that is not a backend refusal (network, time-out, unreadable answer).</summary>
internal sealed class ClientFailureException(ClientErrorKind kind, string message) : Exception(message)
{
    public ClientErrorKind Kind { get; } = kind;
}
