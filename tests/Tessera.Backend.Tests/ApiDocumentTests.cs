using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.AspNetCore.Routing;
using Microsoft.OpenApi;
using Microsoft.OpenApi.Reader;
using Tessera.Server;

namespace Tessera.Backend.Tests;

/// <summary>The published API document: every mapped route in it with its shapes, its credential and its errors.</summary>
public sealed class ApiDocumentTests
{
    // Routes that take no body though they are POSTs.
    private static readonly HashSet<string> Bodiless = ["POST /auth/session/refresh"];

    [Fact]
    public async Task Every_mapped_route_is_in_the_document_with_its_shapes_and_credential_and_the_document_is_valid_openapi_3()
    {
        await using var server = await TestServer.StartAsync(o => o.OperatorKey = "operator-key-0123456789abcdef");
        using var client = server.NewClient();
        var response = await client.Http.GetAsync(RouteDocs.DocumentPath);
        var json = await response.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        var read = OpenApiDocument.Parse(json, OpenApiConstants.Json);
        Assert.Empty(read.Diagnostic!.Errors);
        Assert.StartsWith("3.", read.Diagnostic.SpecificationVersion == OpenApiSpecVersion.OpenApi3_1 ? "3.1" : read.Diagnostic.SpecificationVersion == OpenApiSpecVersion.OpenApi3_0 ? "3.0" : "?");
        var document = read.Document!;
        Assert.Empty(document.Validate(ValidationRuleSet.GetDefaultRuleSet()) ?? []);
        Assert.Equal(
            ["OperatorKey", "PushToken", "SessionTicket", "SocialToken"],
            document.Components!.SecuritySchemes!.Keys.Order());

        var mapped = ((IEndpointRouteBuilder)server.App).DataSources.SelectMany(d => d.Endpoints).OfType<RouteEndpoint>()
            .Where(e => e.RoutePattern.RawText != RouteDocs.DocumentPath)
            // The operator console's pages are HTML for a person in a browser, not part of the API.
            .Where(e => e.Metadata.GetMetadata<Tessera.Server.OperatorConsole.ConsolePageMetadata>() is null).ToList();
        // The identity provider's routes speak OpenID Connect, described by its discovery document; only they are left out.
        var excluded = mapped.Where(e => e.Metadata.GetMetadata<IExcludeFromDescriptionMetadata>() is { ExcludeFromDescription: true }).ToList();
        Assert.Equal(["/connect/authorize", "/connect/token", "/connect/userinfo"], excluded.Select(e => "/" + e.RoutePattern.RawText!.TrimStart('/')).Order());
        var endpoints = mapped.Except(excluded).ToList();
        Assert.True(endpoints.Count >= 29, $"only {endpoints.Count} routes found");
        var missing = new List<string>();
        foreach (var endpoint in endpoints)
        {
            var path = "/" + endpoint.RoutePattern.RawText!.TrimStart('/');
            foreach (var method in endpoint.Metadata.GetMetadata<IHttpMethodMetadata>()!.HttpMethods)
            {
                var name = $"{method} {path}";
                var operation = document.Paths.TryGetValue(path, out var item) && item.Operations is { } ops
                    && ops.TryGetValue(new HttpMethod(method), out var op) ? op : null;
                if (operation is null)
                {
                    missing.Add(name + ": not in the document");
                    continue;
                }

                if (operation.Responses?.TryGetValue("200", out var ok) != true || ok!.Content?.Values.FirstOrDefault()?.Schema is null)
                {
                    missing.Add(name + ": no answer schema");
                }

                if (method is "POST" or "PUT" && !Bodiless.Contains(name) && operation.RequestBody?.Content?.TryGetValue("application/json", out var body) != true)
                {
                    missing.Add(name + ": no request schema");
                }

                var credential = endpoint.Metadata.GetMetadata<CredentialMetadata>();
                if (credential is null)
                {
                    missing.Add(name + ": no credential stated (.Doc was not called)");
                }
                else if (credential.Credential != Credential.None && (operation.Security is not { Count: > 0 } || operation.Responses?.ContainsKey("401") != true))
                {
                    missing.Add(name + ": its credential or its 401 is not in the document");
                }

                if (operation.Responses?.Values.Any(r => r.Content?.ContainsKey("application/problem+json") == true) != true)
                {
                    missing.Add(name + ": no error answer");
                }
            }
        }

        Assert.Empty(missing);
        var stream = document.Paths["/push/stream"].Operations![HttpMethod.Get];
        Assert.Contains("\"ping\"", stream.Responses!["200"].Description);
        Assert.NotNull(stream.Responses["200"].Content!["text/event-stream"].Schema);
        Assert.Equal("PushToken", Assert.Single(Assert.Single(stream.Security!).Keys).Reference.Id);
    }
}
