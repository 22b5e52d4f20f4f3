/*
 * Turns errors into problem-details answers. From picks status and title by the kind of a
 * BackendError and passes its message on as the detail. Status serves callers that have no
 * BackendError, such as the operator key check, and DefaultDetail supplies a text by status code.
 */
using Tessera.Backend;

namespace Tessera.Server;

/// <summary>Errors as problem details (RFC 9457).</summary>
internal static class Problems
{
    public static IResult From(BackendError error, HttpContext http)
    {
        // A kind without a row here is answered as a 500, so a new kind needs its own row.
        var (status, title) = error.Kind switch
        {
            BackendErrorKind.BadRequest => (StatusCodes.Status400BadRequest, "Bad request"),
            BackendErrorKind.Unauthorized => (StatusCodes.Status401Unauthorized, "Unauthorized"),
            BackendErrorKind.NotFound => (StatusCodes.Status404NotFound, "Not found"),
            BackendErrorKind.Conflict => (StatusCodes.Status409Conflict, "Conflict"),
            BackendErrorKind.TooMany => (StatusCodes.Status429TooManyRequests, "Too many requests"),
            BackendErrorKind.Refused => (StatusCodes.Status422UnprocessableEntity, "Refused"),
            BackendErrorKind.Forbidden => (StatusCodes.Status403Forbidden, "Forbidden"),
            _ => (StatusCodes.Status500InternalServerError, "Server error"),
        };
        if (status == StatusCodes.Status401Unauthorized)
        {
            // HTTP asks a 401 to name its authentication scheme. The header is set now, before the
            // returned result is executed and the response starts.
            http.Response.Headers.WWWAuthenticate = "Bearer";
        }

        return Results.Problem(title: title, detail: error.Message, statusCode: status);
    }

    /// <summary>
    /// Adds no WWW-Authenticate header, even for a 401; only From does.
    /// </summary>
    public static IResult Status(int status, string title, string detail) => Results.Problem(title: title, detail: detail, statusCode: status);

    /// <summary>A detail for answers that come with none of their own (route not found, method not allowed, unexpected errors).</summary>
    public static string DefaultDetail(int? status) => status switch
    {
        StatusCodes.Status404NotFound => "There is no such route on this server.",
        StatusCodes.Status405MethodNotAllowed => "This route does not take this method.",
        StatusCodes.Status413PayloadTooLarge => "The body is larger than this server accepts.",
        StatusCodes.Status400BadRequest => "The request could not be read.",
        >= 500 => "The server met an unexpected error; the request may be tried again.",
        _ => "The request was refused.",
    };
}
