using System.Text.Json;
using Microsoft.Net.Http.Headers;
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Server.Limits;

namespace Tessera.Server;

/// <summary>The routes. Bodies are read here rather than bound, so that every bad body gets a clear problem answer.</summary>
internal static class Endpoints
{
    public static void Map(WebApplication app, ServerOptions options, IRequestLimiter limiter)
    {
        var minute = TimeSpan.FromMinutes(1);
        var login = new LimitFilter(limiter, new RequestLimit("login", LimitFilter.ByAddress, options.LoginPermitsPerMinute, minute));
        var intake = new LimitFilter(limiter, new RequestLimit("intake", LimitFilter.ByAddress, options.IntakePermitsPerMinute, minute));
        // One ticket may not walk the whole board at full speed, nor one address with many tickets.
        var read = new LimitFilter(limiter,
            new RequestLimit("read-ticket", LimitFilter.ByTicket, options.ReadPermitsPerMinute, minute),
            new RequestLimit("read-address", LimitFilter.ByAddress, options.ReadPermitsPerAddressPerMinute, minute))
        { ReadsOnly = true };

        app.MapGet(BackendRoutes.Health, () => Results.Ok(new HealthResult("ok")));

        app.MapPost(BackendRoutes.AuthDevice, (HttpContext http, BackendService b) =>
            Body<DeviceLoginRequest, LoginResult>(http, (r, ct) => b.LoginWithDeviceAsync(r, ct))).AddEndpointFilter(login);
        app.MapPost(BackendRoutes.AuthSocial, (HttpContext http, BackendService b) =>
            Body<SocialLoginRequest, LoginResult>(http, (r, ct) => b.LoginWithSocialAsync(r, ct))).AddEndpointFilter(login);
        app.MapDelete(BackendRoutes.AuthSession, (HttpContext http, BackendService b) =>
            Reply(http, b.RevokeSessionAsync(Ticket(http), http.RequestAborted)));

        app.MapGet(BackendRoutes.Account, (HttpContext http, BackendService b) =>
            Reply(http, b.GetAccountInfoAsync(Ticket(http), http.RequestAborted))).AddEndpointFilter(read);
        app.MapPut(BackendRoutes.DisplayName, (HttpContext http, BackendService b) =>
            Body<UpdateDisplayNameRequest, UpdateDisplayNameResult>(http, (r, ct) => b.UpdateDisplayNameAsync(Ticket(http), r, ct)));
        app.MapPost(BackendRoutes.LinkSocial, (HttpContext http, BackendService b) =>
            Body<LinkSocialRequest, LinkSocialResult>(http, (r, ct) => b.LinkSocialAsync(Ticket(http), r, ct)));

        app.MapGet(BackendRoutes.Statistics, (HttpContext http, BackendService b) =>
            Reply(http, b.GetPlayerStatisticsAsync(Ticket(http), http.RequestAborted))).AddEndpointFilter(read);
        app.MapPost(BackendRoutes.Statistics, (HttpContext http, BackendService b) =>
            Body<UpdateStatisticsRequest, UpdateStatisticsResult>(http, (r, ct) => b.UpdateStatisticsAsync(Ticket(http), r, ct)));

        app.MapPost(BackendRoutes.ExecuteFunction, (HttpContext http, BackendService b) =>
            Body<ExecuteFunctionRequest, ExecuteFunctionResult>(http, (r, ct) => b.ExecuteFunctionAsync(Ticket(http), r, ct)));

        app.MapPost(BackendRoutes.LeaderboardPage, (HttpContext http, BackendService b) =>
            Body<GetLeaderboardRequest, LeaderboardResult>(http, (r, ct) => b.GetLeaderboardAsync(Ticket(http), r, ct))).AddEndpointFilter(read);
        app.MapPost(BackendRoutes.LeaderboardAroundPlayer, (HttpContext http, BackendService b) =>
            Body<GetLeaderboardAroundPlayerRequest, LeaderboardResult>(http, (r, ct) => b.GetLeaderboardAroundPlayerAsync(Ticket(http), r, ct))).AddEndpointFilter(read);

        app.MapGet(BackendRoutes.RemoteConfig, (string key, HttpContext http, BackendService b) =>
            Reply(http, b.GetRemoteConfigAsync(key, http.RequestAborted))).AddEndpointFilter(read);
        app.MapPost(BackendRoutes.AnalyticsEvents, (HttpContext http, BackendService b, TimeProvider time) =>
            Body<AnalyticsEventRequest, AnalyticsEventResult>(http, async (r, ct) =>
                await DailyIntakeAsync(http, r, limiter, options.IntakePermitsPerInstallationPerDay, time) ?? await b.RecordAnalyticsEventAsync(Ticket(http), r, ct)))
            .AddEndpointFilter(intake);

        // The stand-in social network, served beside the backend.
        app.MapPost(BackendRoutes.SocialSignIn, (HttpContext http, BackendService b) =>
            Body<SocialSignInRequest, SocialSignInResult>(http, (r, _) => Task.FromResult(b.SocialNetwork.SignIn(r)))).AddEndpointFilter(login);
        app.MapGet(BackendRoutes.SocialMe, (HttpContext http, BackendService b, string? fields) =>
        {
            var result = b.SocialNetwork.Me(Ticket(http), fields);
            return result.IsSuccess ? Results.Ok(result.Value) : Problems.From(result.Error!, http);
        }).AddEndpointFilter(read);
    }

    /// <summary>
    /// The day's bound for one installation: its id when the event names one, else its ticket, else its address.
    /// Null when the event may go on.
    /// </summary>
    private static async Task<BackendResult<AnalyticsEventResult>?> DailyIntakeAsync(HttpContext http, AnalyticsEventRequest request, IRequestLimiter limiter, int permits, TimeProvider time)
    {
        var installation = request.InstallationId is { Length: > 0 and <= 128 } id ? "i:" + LimitFilter.Hash(id)
            : LimitFilter.ByTicket(http) is { } ticket ? "t:" + ticket
            : "a:" + LimitFilter.ByAddress(http);
        var now = time.GetUtcNow();
        var day = now.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        if (await limiter.TryTakeAsync([new LimitTake("intake-day:" + day, installation, permits, TimeSpan.FromDays(1))]) is not { } after)
        {
            return null;
        }

        var untilTomorrow = now.UtcDateTime.Date.AddDays(1) - now.UtcDateTime;
        var wait = after < untilTomorrow ? after : untilTomorrow;
        http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return BackendError.TooMany($"This installation has sent its {permits} analytics events for today; the intake takes more after midnight UTC.");
    }

    /// <summary>The bearer token of the request, or null.</summary>
    internal static string? Ticket(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }

    private static async Task<IResult> Reply<T>(HttpContext http, Task<BackendResult<T>> operation)
    {
        var result = await operation;
        return result.IsSuccess ? Results.Ok(result.Value) : Problems.From(result.Error!, http);
    }

    internal static async Task<IResult> Body<TRequest, TResult>(HttpContext http, Func<TRequest, CancellationToken, Task<BackendResult<TResult>>> operation)
        where TRequest : class
    {
        if (!http.Request.HasJsonContentType())
        {
            return Problems.Status(StatusCodes.Status415UnsupportedMediaType, "Unsupported media type", "The body must be JSON (Content-Type: application/json).");
        }

        if (UnsupportedCharset(http.Request.ContentType) is { } charset)
        {
            return Problems.Status(StatusCodes.Status415UnsupportedMediaType, "Unsupported media type",
                $"The body must be UTF-8 JSON; the charset \"{charset}\" is not supported.");
        }

        TRequest? request;
        try
        {
            request = await http.Request.ReadFromJsonAsync<TRequest>(BackendJson.Options, http.RequestAborted);
        }
        catch (JsonException e)
        {
            // The reader's message names the place, never the offending text.
            return Problems.Status(StatusCodes.Status400BadRequest, "Bad request", "The body is not valid JSON for this request: " + Describe(e));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Problems.Status(StatusCodes.Status413PayloadTooLarge, "Payload too large", "The body is larger than this server accepts.");
        }

        if (request is null)
        {
            return Problems.Status(StatusCodes.Status400BadRequest, "Bad request", "The body must be a JSON object.");
        }

        return await Reply(http, operation(request, http.RequestAborted));
    }

    /// <summary>The charset the content type names when it is not UTF-8 (JSON travels as UTF-8), else null.</summary>
    private static string? UnsupportedCharset(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var media) || media.Charset.Value is not { } charset)
        {
            return null;
        }

        var name = charset.Trim('"');
        if (name.Equals("utf-8", StringComparison.OrdinalIgnoreCase) || name.Equals("utf8", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        return name.Length > 40 ? name[..40] + "…" : name;
    }

    private static string Describe(JsonException e)
    {
        var where = e.Path is { Length: > 0 } path ? $" at {path}" : "";
        var what = e.InnerException is InvalidOperationException or FormatException ? "a value has the wrong type" :
            e.Message.Contains("could not be mapped", StringComparison.Ordinal) ? "it holds a member this request does not take" :
            e.Message.Contains("missing required", StringComparison.OrdinalIgnoreCase) ? "a required member is missing" :
            e.Message.Contains("null", StringComparison.OrdinalIgnoreCase) ? "a required member is null" :
            "it could not be read";
        return what + where + ".";
    }
}
