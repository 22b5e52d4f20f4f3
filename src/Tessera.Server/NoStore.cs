namespace Tessera.Server;

/// <summary>
/// Marks a route whose answers carry a ticket or token: they are sent with <c>Cache-Control: no-store</c>, so
/// no browser or proxy keeps them. Every answer is sent with <c>X-Content-Type-Options: nosniff</c>.
/// </summary>
internal sealed class NoStore
{
    public static readonly NoStore Marker = new();

    public static void UseHeaders(WebApplication app) => app.Use((http, next) =>
    {
        // Static, with the context as its state: no closure a request.
        http.Response.OnStarting(static state =>
        {
            var http = (HttpContext)state;
            var headers = http.Response.Headers;
            headers.XContentTypeOptions = "nosniff";
            if (http.GetEndpoint()?.Metadata.GetMetadata<NoStore>() is not null)
            {
                headers.CacheControl = "no-store";
            }

            return Task.CompletedTask;
        }, http);
        return next(http);
    });
}

internal static class NoStoreExtensions
{
    /// <summary>The route's answers carry a ticket or token.</summary>
    public static TBuilder CarriesSecrets<TBuilder>(this TBuilder builder)
        where TBuilder : IEndpointConventionBuilder => builder.WithMetadata(NoStore.Marker);
}
