using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Tessera.Server;

/// <summary>What a route takes as its credential, named as the API document's security schemes.</summary>
public enum Credential
{
    None,
    SessionTicket,
    /// <summary>A session ticket may be sent; when sent it must be valid.</summary>
    OptionalSessionTicket,
    SocialToken,
    OptionalSocialToken,
    PushToken,
    OperatorKey,
}

/// <summary>The credential metadata of one route, read by the API document.</summary>
public sealed record CredentialMetadata(Credential Credential);

/// <summary>A route that answers a stream of server-sent events rather than one JSON body.</summary>
public sealed record EventStreamMetadata(Type DataOf, string Description);

/// <summary>
/// The API document (OpenAPI 3, at <see cref="DocumentPath"/>). Every route states its shapes with one call:
/// <code>app.MapPost("/route", handler).Doc&lt;TRequest, TAnswer&gt;("what it does", Credential.SessionTicket, 404, 409);</code>
/// or <c>Doc&lt;TAnswer&gt;</c> for a route without a body. The errors every route of its kind can give (400, 413 and 415
/// for a body, 401 for a credential, 500) are added by the call; list the route's own, 429 among them when it is rate-limited.
/// A test refuses a mapped route without this call.
/// </summary>
public static class RouteDocs
{
    public const string DocumentPath = "/openapi/v1.json";

    /// <summary>A route that reads a JSON body.</summary>
    public static RouteHandlerBuilder Doc<TRequest, TAnswer>(this RouteHandlerBuilder route, string summary, Credential credential, params int[] errors)
        where TRequest : class =>
        route.Accepts<TRequest>("application/json").Doc<TAnswer>(summary, credential, [StatusCodes.Status400BadRequest, StatusCodes.Status413PayloadTooLarge, StatusCodes.Status415UnsupportedMediaType, .. errors]);

    /// <summary>A route without a body.</summary>
    public static RouteHandlerBuilder Doc<TAnswer>(this RouteHandlerBuilder route, string summary, Credential credential, params int[] errors)
    {
        route.WithSummary(summary).Produces<TAnswer>(StatusCodes.Status200OK).WithMetadata(new CredentialMetadata(credential));
        // Any route may meet an unexpected error, answered as a problem too.
        var all = new SortedSet<int>(errors) { StatusCodes.Status500InternalServerError };
        if (credential is not Credential.None)
        {
            all.Add(credential == Credential.OperatorKey ? StatusCodes.Status403Forbidden : StatusCodes.Status401Unauthorized);
            all.Add(StatusCodes.Status401Unauthorized);
        }

        foreach (var status in all)
        {
            route.ProducesProblem(status);
        }

        return route;
    }

    /// <summary>A route that answers server-sent events whose data is <typeparamref name="TData"/> (described per event type).</summary>
    public static RouteHandlerBuilder DocEventStream<TData>(this RouteHandlerBuilder route, string summary, Credential credential, string events, params int[] errors)
    {
        route.Doc<TData>(summary, credential, errors);
        return route.WithMetadata(new EventStreamMetadata(typeof(TData), events));
    }

    public static void AddServices(IServiceCollection services) => services.AddOpenApi("v1", o =>
    {
        o.AddDocumentTransformer((document, _, _) =>
        {
            document.Info = new OpenApiInfo
            {
                Title = "Tessera game server",
                Version = "v1",
                Description = "Accounts, sessions, statistics, leaderboards, the stand-in social network, event intakes, push messages, house ads and the operator's routes. Errors are problem details (RFC 9457) with a detail.",
            };
            document.Components ??= new OpenApiComponents();
            document.Components.SecuritySchemes = new Dictionary<string, IOpenApiSecurityScheme>
            {
                [nameof(Credential.SessionTicket)] = Bearer("The session ticket of a log-in (POST /auth/device or /auth/social)."),
                [nameof(Credential.SocialToken)] = Bearer("An access token of the stand-in social network (POST /social/sign-in)."),
                [nameof(Credential.PushToken)] = Bearer("The push registration token of an installation (POST /push/register)."),
                [nameof(Credential.OperatorKey)] = new OpenApiSecurityScheme
                {
                    Type = SecuritySchemeType.ApiKey,
                    In = ParameterLocation.Header,
                    Name = OperatorEndpoints.KeyHeader,
                    Description = "The server's operator key (a setting of at least 24 characters).",
                },
            };
            return Task.CompletedTask;
        });
        o.AddOperationTransformer(async (operation, context, ct) =>
        {
            var metadata = context.Description.ActionDescriptor.EndpointMetadata;
            if (metadata.OfType<CredentialMetadata>().LastOrDefault() is { Credential: not Credential.None } credential)
            {
                var (scheme, optional) = credential.Credential switch
                {
                    Credential.OptionalSessionTicket => (Credential.SessionTicket, true),
                    Credential.OptionalSocialToken => (Credential.SocialToken, true),
                    var c => (c, false),
                };
                operation.Security = [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(scheme.ToString(), context.Document)] = [] }];
                if (optional)
                {
                    // An empty requirement: the credential may be left out.
                    operation.Security.Add(new OpenApiSecurityRequirement());
                }
            }

            if (metadata.OfType<EventStreamMetadata>().LastOrDefault() is { } stream && operation.Responses?["200"] is OpenApiResponse ok)
            {
                var schema = await context.GetOrCreateSchemaAsync(stream.DataOf, null, ct);
                ok.Description = stream.Description;
                ok.Content = new Dictionary<string, OpenApiMediaType> { ["text/event-stream"] = new() { Schema = schema } };
            }
        });
    });

    private static OpenApiSecurityScheme Bearer(string description) =>
        new() { Type = SecuritySchemeType.Http, Scheme = "bearer", Description = description };
}
