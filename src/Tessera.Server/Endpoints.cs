/*
 * Maps the backend's HTTP routes onto BackendService calls and turns each outcome into an answer.
 * Map runs at start-up and builds the limit filters, which several routes share. A request passes
 * its route's filter, where it has one, and then goes through Reply when it has no body to read,
 * or through Body, which checks the content type and parses the JSON before it starts the backend
 * call. Both await a BackendResult and answer with its value on success or with a problem on
 * failure. Logged wraps the log-in calls to record failures, and DailyIntakeAsync can refuse an
 * analytics event before the backend sees it.
 */
using System.Buffers;
using System.Text.Json;
using Microsoft.Net.Http.Headers;
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Server.Limits;

namespace Tessera.Server;

/// <summary>The routes. Bodies are read here rather than bound, so that every bad body gets a clear problem answer.</summary>
internal static class Endpoints
{
    /// <summary>
    /// The per-minute permits are read from the options here, while mapping, so changing them later
    /// does not reach the filters already built. The daily analytics permits are read inside the
    /// handler, on each request.
    /// </summary>
    public static void Map(WebApplication app, ServerOptions options, IRequestLimiter limiter)
    {
        // These routes check their own bearer ticket: the framework's authentication has nothing to do for them.
        var api = app.MapGroup("").WithMetadata(OwnTicketCheck.Instance);
        var minute = TimeSpan.FromMinutes(1);
        // Keyed by address because a caller who logs in has no ticket yet. EventEndpoints.Map
        // builds a limit with the same name, key and permits for push registrations and stream
        // opens, so change the two together.
        var login = new LimitFilter(limiter, new RequestLimit("login", LimitFilter.ByAddress, options.LoginPermitsPerMinute, minute));
        // Two bounds by address: requests in a minute, and bytes of body in a day. The event batch
        // routes are built with the same pair.
        var intake = new LimitFilter(limiter, new RequestLimit("intake", LimitFilter.ByAddress, options.IntakePermitsPerMinute, minute), EventEndpoints.IntakeBytes(options));
        // One ticket may not walk the whole board at full speed, nor one address with many tickets.
        var read = new LimitFilter(limiter,
            new RequestLimit("read-ticket", LimitFilter.ByTicket, options.ReadPermitsPerMinute, minute),
            new RequestLimit("read-address", LimitFilter.ByAddress, options.ReadPermitsPerAddressPerMinute, minute))
        { ReadsOnly = true };

        // Writes are bounded per ticket as reads are: one ticket wrote 709,103 statistic updates in 10 s.
        var write = new LimitFilter(limiter,
            new RequestLimit("write-ticket", LimitFilter.ByTicket, options.WritePermitsPerMinute, minute),
            new RequestLimit("write-address", LimitFilter.ByAddress, options.ReadPermitsPerAddressPerMinute, minute));

        // Touches neither the backend nor a limit, so an "ok" says that requests are served and
        // nothing about the state of the storage.
        api.MapGet(BackendRoutes.Health, () => Results.Ok(new HealthResult("ok"))).Doc<HealthResult>("Whether the server answers.", Credential.None);

        // Null stands for the name because the request is identified by a device identifier, which
        // must not reach the log.
        api.MapPost(BackendRoutes.AuthDevice, (HttpContext http, BackendService b) =>
            Body<DeviceLoginRequest, LoginResult>(http, (r, ct) => Logged(http, "device log-in", null, b.LoginWithDeviceAsync(r, ct))))
            .Doc<DeviceLoginRequest, LoginResult>("Logs in with a device identifier, creating the account when asked; 403 for a banned account.", Credential.None, 403, 404, 429).AddEndpointFilter(login).CarriesSecrets();
        api.MapPost(BackendRoutes.AuthSocial, (HttpContext http, BackendService b) =>
            Body<SocialLoginRequest, LoginResult>(http, (r, ct) => Logged(http, "social log-in", null, b.LoginWithSocialAsync(r, ct))))
            .Doc<SocialLoginRequest, LoginResult>("Logs in with a social access token, creating the account when asked; 403 for a banned account.", Credential.None, 401, 403, 404, 429).AddEndpointFilter(login).CarriesSecrets();
        // Reply receives a task that has already started, so the call itself must be given
        // RequestAborted. Body instead passes that token on to its operation as ct.
        api.MapDelete(BackendRoutes.AuthSession, (HttpContext http, BackendService b) =>
            Reply(http, b.RevokeSessionAsync(Ticket(http), http.RequestAborted))).Doc<RevokeSessionResult>("Ends the caller's session.", Credential.SessionTicket);
        // Draws on the log-in limit and logs its failures, as it hands out a new ticket just like
        // a log-in does.
        api.MapPost(BackendRoutes.AuthRefresh, (HttpContext http, BackendService b) =>
            Reply(http, Logged(http, "session refresh", null, b.RefreshSessionAsync(Ticket(http), http.RequestAborted))))
            .Doc<LoginResult>("A new ticket with a full lifetime in place of the caller's, which ends.", Credential.SessionTicket, 429).AddEndpointFilter(login).CarriesSecrets();
        api.MapDelete(BackendRoutes.AuthSessions, (HttpContext http, BackendService b) =>
            Reply(http, b.RevokeAllSessionsAsync(Ticket(http), http.RequestAborted))).Doc<RevokeAllSessionsResult>("Ends every session of the caller's account: a log-out everywhere.", Credential.SessionTicket);

        api.MapGet(BackendRoutes.Account, (HttpContext http, BackendService b) =>
            Reply(http, b.GetAccountInfoAsync(Ticket(http), http.RequestAborted))).Doc<AccountInfoResult>("The caller's account.", Credential.SessionTicket, 404, 429).AddEndpointFilter(read);
        api.MapPut(BackendRoutes.DisplayName, (HttpContext http, BackendService b) =>
            Body<UpdateDisplayNameRequest, UpdateDisplayNameResult>(http, (r, ct) => b.UpdateDisplayNameAsync(Ticket(http), r, ct)))
            .Doc<UpdateDisplayNameRequest, UpdateDisplayNameResult>("Sets the display name: trimmed, 1 to 25 characters as drawn.", Credential.SessionTicket);
        api.MapPost(BackendRoutes.LinkSocial, (HttpContext http, BackendService b) =>
            Body<LinkSocialRequest, LinkSocialResult>(http, (r, ct) => b.LinkSocialAsync(Ticket(http), r, ct)))
            .Doc<LinkSocialRequest, LinkSocialResult>("Links a social identity to the caller's account.", Credential.SessionTicket, 409);

        api.MapGet(BackendRoutes.Statistics, (HttpContext http, BackendService b) =>
            Reply(http, b.GetPlayerStatisticsAsync(Ticket(http), http.RequestAborted))).Doc<PlayerStatisticsResult>("The caller's statistics.", Credential.SessionTicket, 429).AddEndpointFilter(read);
        api.MapPost(BackendRoutes.Statistics, (HttpContext http, BackendService b) =>
            Body<UpdateStatisticsRequest, UpdateStatisticsResult>(http, (r, ct) => b.UpdateStatisticsAsync(Ticket(http), r, ct)))
            .Doc<UpdateStatisticsRequest, UpdateStatisticsResult>("Updates 1 to 25 statistics in order, all or nothing; a high score ranks at most the caller's best verified game in its mode.", Credential.SessionTicket, 404, 429)
            .AddEndpointFilter(write);

        api.MapPost(BackendRoutes.Runs, (HttpContext http, BackendService b) =>
            Body<CreateRunRequest, RunResult>(http, (r, ct) => b.CreateRunAsync(Ticket(http), r, ct)))
            .Doc<CreateRunRequest, RunResult>("Hands out a run: a 64-bit seed made by the server for the caller, with its mode, signed.", Credential.SessionTicket, 429)
            .WithName("CreateRun")
            .AddEndpointFilter(write);
        api.MapPost(BackendRoutes.Games, (HttpContext http, BackendService b) =>
            Body<SubmitGameRequest, SubmitGameResult>(http, (r, ct) => b.SubmitGameAsync(Ticket(http), r, ct)))
            .Doc<SubmitGameRequest, SubmitGameResult>("Replays a finished game's move record by the rules and ranks its score once; a record that breaks a rule is refused naming its first bad move.", Credential.SessionTicket, 422, 429)
            .WithName("SubmitGame")
            .AddEndpointFilter(write);

        api.MapGet(BackendRoutes.Daily, (HttpContext http, BackendService b) =>
            Reply(http, b.GetDailyAsync(Ticket(http), http.RequestAborted)))
            .Doc<DailyInfoResult>("Today's daily challenge: its number and UTC date, the seconds until the next one, and the caller's streak of days with a ranked daily run.", Credential.SessionTicket, 429)
            .AddEndpointFilter(read);
        // A read in spite of the POST: its criteria travel in the body, so it draws on the read
        // limits and not on the write limits. The daily record and the leaderboard routes do the
        // same.
        api.MapPost(BackendRoutes.DailyBoard, (HttpContext http, BackendService b) =>
            Body<DailyBoardRequest, DailyBoardResult>(http, (r, ct) => b.GetDailyBoardAsync(Ticket(http), r, ct)))
            .Doc<DailyBoardRequest, DailyBoardResult>("A day's board of ranked daily runs (today's by default), the caller's own rank, and whether its runs may be watched.", Credential.SessionTicket, 404, 429)
            .AddEndpointFilter(read);
        api.MapPost(BackendRoutes.DailyRecord, (HttpContext http, BackendService b) =>
            Body<DailyRecordRequest, DailyRecordResult>(http, (r, ct) => b.GetDailyRecordAsync(Ticket(http), r, ct)))
            .Doc<DailyRecordRequest, DailyRecordResult>("The move record of a ranked run of a day, after the caller's own ranked run of that day or once the day is over.", Credential.SessionTicket, 404, 422, 429)
            .AddEndpointFilter(read);

        api.MapPost(BackendRoutes.ExecuteFunction, (HttpContext http, BackendService b) =>
            Body<ExecuteFunctionRequest, ExecuteFunctionResult>(http, (r, ct) => b.ExecuteFunctionAsync(Ticket(http), r, ct)))
            .Doc<ExecuteFunctionRequest, ExecuteFunctionResult>("Runs a server function as the caller.", Credential.SessionTicket, 404, 429)
            // Its function writes statistics too.
            .AddEndpointFilter(write);

        api.MapPost(BackendRoutes.LeaderboardPage, (HttpContext http, BackendService b) =>
            Body<GetLeaderboardRequest, LeaderboardResult>(http, (r, ct) => b.GetLeaderboardAsync(Ticket(http), r, ct)))
            .Doc<GetLeaderboardRequest, LeaderboardResult>("A page of a leaderboard.", Credential.SessionTicket, 404, 429).AddEndpointFilter(read);
        api.MapPost(BackendRoutes.LeaderboardAroundPlayer, (HttpContext http, BackendService b) =>
            Body<GetLeaderboardAroundPlayerRequest, LeaderboardResult>(http, (r, ct) => b.GetLeaderboardAroundPlayerAsync(Ticket(http), r, ct)))
            .Doc<GetLeaderboardAroundPlayerRequest, LeaderboardResult>("The leaderboard around a player, the caller by default.", Credential.SessionTicket, 404, 429).AddEndpointFilter(read);

        // Passes no ticket on, so the value cannot depend on who asks.
        api.MapGet(BackendRoutes.RemoteConfig, (string key, HttpContext http, BackendService b) =>
            Reply(http, b.GetRemoteConfigAsync(key, http.RequestAborted))).Doc<RemoteConfigResult>("One remote configuration value.", Credential.None, 400, 404, 429).AddEndpointFilter(read);
        // The order matters: the filter's bounds come first, then the body is parsed, as the daily
        // bound needs the installation id in it. The event is recorded only when DailyIntakeAsync
        // gives null; otherwise its refusal becomes the answer. A caller without a ticket is let
        // through with null.
        api.MapPost(BackendRoutes.AnalyticsEvents, (HttpContext http, BackendService b, TimeProvider time, Tessera.Backend.Push.PushHub hub) =>
            Body<AnalyticsEventRequest, AnalyticsEventResult>(http, async (r, ct) =>
                await DailyIntakeAsync(http, r, hub, limiter, options.IntakePermitsPerInstallationPerDay, time) ?? await b.RecordAnalyticsEventAsync(Ticket(http), r, ct)))
            .Doc<AnalyticsEventRequest, AnalyticsEventResult>("Takes one analytics event.", Credential.OptionalSessionTicket, 429).AddEndpointFilter(intake);

        // The stand-in social network, served beside the backend.
        api.MapPost(BackendRoutes.SocialSignIn, (HttpContext http, BackendService b) =>
            Body<SocialSignInRequest, SocialSignInResult>(http, (r, ct) => Logged(http, "social sign-in", r.Name, b.SocialNetwork.SignInAsync(r, ct))))
            .Doc<SocialSignInRequest, SocialSignInResult>("Signs in to the stand-in social network; the first sign-in of a name claims it.", Credential.None, 401, 429).AddEndpointFilter(login).CarriesSecrets();
        api.MapGet(BackendRoutes.SocialMe, async (HttpContext http, BackendService b, string? fields) =>
        {
            // Ticket only cuts the bearer value out of the header. Here and in the two token
            // routes below, that value is an access token of the social network, not a session
            // ticket.
            var result = await b.SocialNetwork.MeAsync(Ticket(http), fields, http.RequestAborted);
            // Answers through Results.Ok where the other backend routes use AnswerJson, so a
            // change made in AnswerJson does not reach this route.
            return result.IsSuccess ? Results.Ok(result.Value) : Problems.From(result.Error!, http);
        }).Doc<Dictionary<string, string>>("The social user's requested fields (id, name).", Credential.SocialToken, 400, 429).AddEndpointFilter(read);
        api.MapDelete(BackendRoutes.SocialToken, (HttpContext http, BackendService b) =>
            Reply(http, b.SocialNetwork.RevokeTokenAsync(Ticket(http), http.RequestAborted))).Doc<RevokeSessionResult>("Ends the social access token.", Credential.SocialToken);
        api.MapDelete(BackendRoutes.SocialTokens, (HttpContext http, BackendService b) =>
            Reply(http, b.SocialNetwork.RevokeAllTokensAsync(Ticket(http), http.RequestAborted))).Doc<RevokeAllSessionsResult>("Ends every access token of the social user.", Credential.SocialToken);
    }

    /// <summary>
    /// The day's bound for one installation: its id when the event names one that has registered, else its ticket,
    /// else its address; an id that never registered gets no bound of its own. Null when the event may go on.
    /// </summary>
    private static async Task<BackendResult<AnalyticsEventResult>?> DailyIntakeAsync(HttpContext http, AnalyticsEventRequest request, Tessera.Backend.Push.PushHub hub,
        IRequestLimiter limiter, int permits, TimeProvider time)
    {
        // The prefixes keep the three kinds of key apart, so an address or ticket can never share
        // a count with an installation's hash. An unregistered id falls through to the next kind;
        // otherwise each invented id would start with a full day's allowance.
        var installation = await hub.IsRegisteredAsync(request.InstallationId, http.RequestAborted) ? "i:" + LimitFilter.Hash(request.InstallationId!)
            : LimitFilter.ByTicket(http) is { } ticket ? "t:" + ticket
            : "a:" + LimitFilter.ByAddress(http);
        // One reading of the clock serves both the day's name and the wait, so the two cannot fall
        // on different sides of midnight.
        var now = time.GetUtcNow();
        // The UTC day becomes part of the limit's name, so the count starts afresh at midnight
        // although the window itself is a full day long. The invariant culture keeps the name the
        // same whatever the server's locale.
        var day = now.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        // TryTakeAsync gives null when the permit was taken, and otherwise the time to wait.
        if (await limiter.TryTakeAsync([new LimitTake("intake-day:" + day, installation, permits, TimeSpan.FromDays(1))]) is not { } after)
        {
            return null;
        }

        var untilTomorrow = now.UtcDateTime.Date.AddDays(1) - now.UtcDateTime;
        // The limiter's wait may reach past midnight, when a new name with a fresh count applies,
        // so the shorter time wins. At 22:00 UTC a wait of 5 hours is cut to 2, and the header
        // says 7200.
        var wait = after < untilTomorrow ? after : untilTomorrow;
        // Whole seconds, rounded up so that a client which obeys does not come back too early, and
        // at least 1: both 0 and 0.2 seconds are sent as 1.
        http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The error converts to a failed result, so Body answers it just as it does an error from
        // the backend.
        return BackendError.TooMany($"This installation has sent its {permits} analytics events for today; the intake takes more after midnight UTC.");
    }

    /// <summary>
    /// A failed log-in gets a log line: what was tried, by which name when one was given, from where and when, and
    /// the reason. Never a password, token, ticket or device identifier.
    /// </summary>
    private static async Task<BackendResult<T>> Logged<T>(HttpContext http, string what, string? name, Task<BackendResult<T>> attempt)
    {
        // The attempt is already running when it gets here. One that throws, instead of giving a
        // failed result, leaves no log line: the exception passes straight through.
        var result = await attempt;
        if (!result.IsSuccess)
        {
            // A static class cannot be the type argument of ILogger<T>, so the category is given
            // by name. Log filters that select these lines depend on this text.
            var log = http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tessera.Server.LogIn");
            var time = http.RequestServices.GetRequiredService<TimeProvider>();
            // A name that fails the name rules could carry line breaks or hidden text into the log.
            var who = name is null ? "" : NameRules.Validate(name, "name") is null ? $" as \"{name.Trim()}\"" : " under a malformed name";
            // The backend's error message is logged as it stands, so the rule that no secret is
            // logged also binds the messages of log-in errors.
            log.LogWarning("Failed {What}{Who} from {Address} at {When}: {Reason}", what, who, LimitFilter.ByAddress(http),
                time.GetUtcNow().ToString("O", System.Globalization.CultureInfo.InvariantCulture), result.Error!.Message);
        }

        return result;
    }

    /// <summary>Marks a route whose requests skip the framework's authentication and authorization.</summary>
    internal sealed class OwnTicketCheck
    {
        public static readonly OwnTicketCheck Instance = new();

        /// <summary>
        /// False when no endpoint has been chosen, which is also the case before routing has run,
        /// so call it only after routing.
        /// </summary>
        public static bool Marks(HttpContext http) => http.GetEndpoint()?.Metadata.GetMetadata<OwnTicketCheck>() is not null;
    }

    /// <summary>The bearer token of the request, or null.</summary>
    internal static string? Ticket(HttpContext http)
    {
        // A missing header reads as an empty string, which fails the prefix test below and gives
        // null.
        var header = http.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        // The scheme matches in any letter case, so "bearer abc" gives "abc". Whether the token is
        // valid is left to the operation that receives it.
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }

    // Value tasks: an answer at hand (most reads) costs no task object on its way to the framework.
    private static async ValueTask<IResult> Reply<T>(HttpContext http, Task<BackendResult<T>> operation)
    {
        var result = await operation;
        // Relies on a failed result carrying an error, as the "!" asserts.
        return result.IsSuccess ? AnswerJson.Ok(result.Value) : Problems.From(result.Error!, http);
    }

    /// <summary>
    /// Takes a function rather than a started task, so no backend work begins until the body has
    /// passed every check. The checks run in order: media type, charset, JSON, then null. The class
    /// constraint lets a null request be told from a parsed one.
    /// </summary>
    internal static async ValueTask<IResult> Body<TRequest, TResult>(HttpContext http, Func<TRequest, CancellationToken, Task<BackendResult<TResult>>> operation)
        where TRequest : class
    {
        // The two types clients send are known good without parsing the header (twice) for every request.
        if (!IsPlainJson(http.Request.ContentType))
        {
            // Also true for types with a "+json" suffix and for JSON types with other parameters;
            // false when the header is missing.
            if (!http.Request.HasJsonContentType())
            {
                return Problems.Status(StatusCodes.Status415UnsupportedMediaType, "Unsupported media type", "The body must be JSON (Content-Type: application/json).");
            }

            if (UnsupportedCharset(http.Request.ContentType) is { } charset)
            {
                return Problems.Status(StatusCodes.Status415UnsupportedMediaType, "Unsupported media type",
                    $"The body must be UTF-8 JSON; the charset \"{charset}\" is not supported.");
            }
        }

        TRequest? request;
        try
        {
            // A body over the server's size limit may show only while it is being read, so the
            // read sits inside the try. Failures other than bad JSON and status 413 are not caught
            // here.
            request = await ReadAsync<TRequest>(http);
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

        // The JSON literal null parses without an exception and arrives here as a null request.
        if (request is null)
        {
            return Problems.Status(StatusCodes.Status400BadRequest, "Bad request", "The body must be a JSON object.");
        }

        var result = await operation(request, http.RequestAborted);
        return result.IsSuccess ? AnswerJson.Ok(result.Value) : Problems.From(result.Error!, http);
    }

    /// <summary>
    /// The body as a request. The type and charset are checked before: the header is not parsed again. A body of a
    /// known small length is read whole and then parsed in one go, which costs far less than parsing as it comes in.
    /// </summary>
    private static async ValueTask<TRequest?> ReadAsync<TRequest>(HttpContext http)
    {
        var body = http.Request.BodyReader;
        // A chunked body has no declared length, so its size is unknown and it takes the streaming
        // path along with the large ones. A length of exactly 65,536 is still read whole; 65,537
        // is not.
        if (http.Request.ContentLength is not { } length || length > WholeBodyBytes)
        {
            return await JsonSerializer.DeserializeAsync<TRequest>(body, BackendJson.Options, http.RequestAborted);
        }

        while (true)
        {
            // One read may bring only part of the body, hence the loop.
            var read = await body.ReadAsync(http.RequestAborted);
            var buffer = read.Buffer;
            // Goes round again while bytes are missing and more can come. A body that ends early
            // is parsed as it stands. With a declared length of 0 the first read is enough, and
            // parsing no bytes throws the JsonException that Body answers with 400.
            if (buffer.Length < length && !read.IsCompleted)
            {
                // Consumes nothing but marks everything as examined, so the next read waits for
                // new bytes and returns them together with the old. Were the end not marked, the
                // next read would return the same bytes at once and the loop would spin. With
                // 4,096 of 10,000 bytes in, all 4,096 stay in the pipe.
                body.AdvanceTo(buffer.Start, buffer.End);
                continue;
            }

            try
            {
                return Parse<TRequest>(buffer);
            }
            finally
            {
                // Must come after parsing, as advancing gives the buffer's memory back to the
                // pipe. The finally makes this happen for bad JSON as well.
                body.AdvanceTo(buffer.End);
            }
        }
    }

    /// <summary>
    /// Compared with the declared length, this also bounds what the pipe holds for one body and
    /// keeps the casts to int in Parse within range.
    /// </summary>
    private const int WholeBodyBytes = 64 * 1024;

    private static TRequest? Parse<TRequest>(in ReadOnlySequence<byte> buffer)
    {
        // Bytes that lie in one piece are parsed where they are, without a copy. An empty buffer
        // takes this way too.
        if (buffer.IsSingleSegment)
        {
            return JsonSerializer.Deserialize<TRequest>(buffer.FirstSpan, BackendJson.Options);
        }

        // The pool may lend a longer array, for example 8,192 bytes for 5,000, so the parse below
        // is limited to the real length. The rest holds unrelated bytes that would make valid JSON
        // fail.
        var bytes = ArrayPool<byte>.Shared.Rent((int)buffer.Length);
        try
        {
            buffer.CopyTo(bytes);
            return JsonSerializer.Deserialize<TRequest>(bytes.AsSpan(0, (int)buffer.Length), BackendJson.Options);
        }
        finally
        {
            // Returned even when parsing throws. Nothing may use the array after this point.
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>
    /// Only a shortcut: other spellings, such as one without the space before "charset", fail here
    /// and are then accepted by the full checks in Body. Any value added here skips those checks.
    /// </summary>
    private static bool IsPlainJson(string? contentType) =>
        string.Equals(contentType, "application/json", StringComparison.OrdinalIgnoreCase)
        || string.Equals(contentType, "application/json; charset=utf-8", StringComparison.OrdinalIgnoreCase);

    /// <summary>The charset the content type names when it is not UTF-8 (JSON travels as UTF-8), else null.</summary>
    private static string? UnsupportedCharset(string? contentType)
    {
        // A header without a charset is taken as UTF-8, so null means "nothing to object to".
        if (!MediaTypeHeaderValue.TryParse(contentType, out var media) || media.Charset.Value is not { } charset)
        {
            return null;
        }

        // The parameter may arrive in quotes, which are not part of the name.
        var name = charset.Trim('"');
        if (name.Equals("utf-8", StringComparison.OrdinalIgnoreCase) || name.Equals("utf8", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        // The name is echoed in the answer, so a long one is cut: 60 characters become the first
        // 40 and an ellipsis.
        return name.Length > 40 ? name[..40] + "…" : name;
    }

    /// <summary>
    /// Picks a fixed phrase by looking for words in the exception's message, and the first match
    /// wins. The broad "null" test comes last so that it cannot hide a more exact one. If the
    /// library's wording changes, the answer falls back to "it could not be read". Text where a
    /// number belongs gives, for example, "a value has the wrong type at $.count."
    /// </summary>
    private static string Describe(JsonException e)
    {
        // With no path, or an empty one, the answer names no place.
        var where = e.Path is { Length: > 0 } path ? $" at {path}" : "";
        var what = e.InnerException is InvalidOperationException or FormatException ? "a value has the wrong type" :
            e.Message.Contains("could not be mapped", StringComparison.Ordinal) ? "it holds a member this request does not take" :
            e.Message.Contains("missing required", StringComparison.OrdinalIgnoreCase) ? "a required member is missing" :
            e.Message.Contains("null", StringComparison.OrdinalIgnoreCase) ? "a required member is null" :
            "it could not be read";
        return what + where + ".";
    }
}
