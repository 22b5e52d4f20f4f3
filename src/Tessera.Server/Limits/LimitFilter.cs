using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tessera.Server.Limits;

/// <summary>
/// One rate limit on a route: the bucket, whom it counts (null: this limit does not apply), how many per window,
/// and what one request costs (one when not given).
/// </summary>
public sealed record RequestLimit(string Bucket, Func<HttpContext, string?> Key, int Permits, TimeSpan Window, Func<HttpContext, ValueTask<int>>? Cost = null);

/// <summary>Applies a route's limits before its handler runs; a refused request gets 429 with Retry-After.</summary>
public sealed class LimitFilter(IRequestLimiter limiter, params RequestLimit[] limits) : IEndpointFilter
{
    /// <summary>
    /// For routes that only read: the handler runs beside the limits' round trip (to Redis, on a cluster) instead of
    /// after it, and a refused request's answer is dropped unsent.
    /// </summary>
    public bool ReadsOnly { get; init; }

    // Not an async method: when the counts and costs are at hand (in-process limits, bodies of a known length) the
    // route's own task is handed back as it is, without a state machine boxed for every request.
    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var takes = new LimitTake[limits.Length];
        var count = 0;
        for (var i = 0; i < limits.Length; i++)
        {
            var limit = limits[i];
            if (limit.Key(context.HttpContext) is not { } key)
            {
                continue;
            }

            var cost = limit.Cost is { } costOf ? costOf(context.HttpContext) : new ValueTask<int>(1);
            if (!cost.IsCompletedSuccessfully)
            {
                return CostsAsync(context, next, takes, count, i, key, cost);
            }

            takes[count++] = new LimitTake(limit.Bucket, key, limit.Permits, limit.Window, cost.Result);
        }

        return TakeThenRun(context, next, takes, count);
    }

    // The rest of the limits once a cost has to be waited for.
    private async ValueTask<object?> CostsAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next, LimitTake[] takes, int count, int index,
        string key, ValueTask<int> cost)
    {
        takes[count++] = new LimitTake(limits[index].Bucket, key, limits[index].Permits, limits[index].Window, await cost);
        for (var i = index + 1; i < limits.Length; i++)
        {
            var limit = limits[i];
            if (limit.Key(context.HttpContext) is { } other)
            {
                takes[count++] = new LimitTake(limit.Bucket, other, limit.Permits, limit.Window, limit.Cost is { } costOf ? await costOf(context.HttpContext) : 1);
            }
        }

        return await TakeThenRun(context, next, takes, count);
    }

    private ValueTask<object?> TakeThenRun(EndpointFilterInvocationContext context, EndpointFilterDelegate next, LimitTake[] takes, int count)
    {
        if (count == 0)
        {
            return next(context);
        }

        if (count < takes.Length)
        {
            Array.Resize(ref takes, count);
        }

        var taking = limiter.TryTakeAsync(takes);
        if (taking.IsCompletedSuccessfully)
        {
            return taking.Result is { } after ? new ValueTask<object?>(TooMany(context.HttpContext, after)) : next(context);
        }

        return !ReadsOnly || taking.IsCompleted ? TakenThenRunAsync(context, next, taking) : BesideAsync(context, next, taking);
    }

    private static async ValueTask<object?> TakenThenRunAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next, ValueTask<TimeSpan?> taking) =>
        await taking is { } after ? TooMany(context.HttpContext, after) : await next(context);

    private static async ValueTask<object?> BesideAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next, ValueTask<TimeSpan?> taking)
    {
        var answering = next(context).AsTask();
        if (await taking is { } wait)
        {
            _ = answering.ContinueWith(t => t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            return TooMany(context.HttpContext, wait);
        }

        return await answering;
    }

    public static IResult TooMany(HttpContext http, TimeSpan after)
    {
        var seconds = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds));
        http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Problems.Status(StatusCodes.Status429TooManyRequests, "Too many requests",
            $"Too many of these requests from this client; try again in {seconds} s.");
    }

    /// <summary>
    /// The bytes of the request's body. A body sent without a length (chunked) is read ahead into a buffer, within
    /// the server's body limit, and handed to the route from there.
    /// </summary>
    public static async ValueTask<int> BodyBytes(HttpContext http)
    {
        if (http.Request.ContentLength is { } length)
        {
            return (int)Math.Clamp(length, 1, int.MaxValue);
        }

        http.Request.EnableBuffering();
        var buffer = new byte[8192];
        long total = 0;
        int read;
        while ((read = await http.Request.Body.ReadAsync(buffer, http.RequestAborted)) > 0)
        {
            total += read;
        }

        http.Request.Body.Position = 0;
        return (int)Math.Clamp(total, 1, int.MaxValue);
    }

    /// <summary>The client's address.</summary>
    public static string ByAddress(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>A hash of the bearer ticket, so no counter key holds a ticket; null without one.</summary>
    public static string? ByTicket(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        return header.Length > 7 ? Hash(header) : null;
    }

    public static string Hash(string text)
    {
        // On the stack for the lengths headers have, so a request's key costs only its string.
        var length = Encoding.UTF8.GetMaxByteCount(text.Length);
        var bytes = length <= 1024 ? stackalloc byte[length] : new byte[length];
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes[..Encoding.UTF8.GetBytes(text, bytes)], hash);
        return Convert.ToHexStringLower(hash[..16]);
    }
}
