namespace Tessera.Backend;

public enum BackendErrorKind
{
    BadRequest,
    Unauthorized,
    NotFound,
    Conflict,
    TooMany,
    /// <summary>Readable, but it breaks a rule of the game (a move record that cannot be replayed).</summary>
    Refused,
    /// <summary>Known, but not let in: a banned account.</summary>
    Forbidden,
}

/// <summary>A refused operation: what kind of refusal, and a message safe to show (it never holds a secret).</summary>
public sealed record BackendError(BackendErrorKind Kind, string Message)
{
    public static BackendError BadRequest(string message) => new(BackendErrorKind.BadRequest, message);
    public static BackendError Unauthorized(string message) => new(BackendErrorKind.Unauthorized, message);
    public static BackendError NotFound(string message) => new(BackendErrorKind.NotFound, message);
    public static BackendError Conflict(string message) => new(BackendErrorKind.Conflict, message);
    public static BackendError TooMany(string message) => new(BackendErrorKind.TooMany, message);
    public static BackendError Refused(string message) => new(BackendErrorKind.Refused, message);
    public static BackendError Forbidden(string message) => new(BackendErrorKind.Forbidden, message);
}

/// <summary>Either a value or a <see cref="BackendError"/>.</summary>
public readonly struct BackendResult<T>
{
    private readonly T? _value;

    private BackendResult(T? value, BackendError? error)
    {
        _value = value;
        Error = error;
    }

    public BackendError? Error { get; }

    public bool IsSuccess => Error is null;

    /// <summary>
    /// Reading this on a failed result throws, with the refusal's message in the exception.
    /// </summary>
    public T Value => Error is null ? _value! : throw new InvalidOperationException($"The operation failed: {Error.Message}");

    public static BackendResult<T> Ok(T value) => new(value, null);

    public static BackendResult<T> Fail(BackendError error) => new(default, error);

    /// <summary>
    /// Lets a method return a plain value or an error directly. C# does not apply user-defined
    /// conversions from interface types, so an expression typed as an interface needs Ok.
    /// </summary>
    public static implicit operator BackendResult<T>(T value) => Ok(value);

    public static implicit operator BackendResult<T>(BackendError error) => Fail(error);
}
