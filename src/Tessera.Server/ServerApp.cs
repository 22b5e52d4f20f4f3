using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.AspNetCore.RateLimiting;
using Tessera.Backend;

namespace Tessera.Server;

/// <summary>The backend over HTTP: JSON bodies, the session ticket as a bearer token, problem details for every error.</summary>
public static class ServerApp
{
    public const string LoginPolicy = "login";
    public const string IntakePolicy = "intake";

    /// <summary>Parses the command line, runs until stopped, and returns the exit code.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        if (options is null)
        {
            var output = error is null ? Console.Out : Console.Error;
            if (error is not null)
            {
                await output.WriteLineAsync(error);
            }

            await output.WriteLineAsync(CommandLine.Usage);
            return error is null ? 0 : 2;
        }

        await using var app = await BuildAsync(options);
        await app.RunAsync();
        return 0;
    }

    /// <summary>Builds the app from command-line arguments (see <see cref="CommandLine.Usage"/>).</summary>
    public static WebApplication Build(string[] args) => BuildAsync(args).GetAwaiter().GetResult();

    public static WebApplication Build(ServerOptions options) => BuildAsync(options).GetAwaiter().GetResult();

    public static Task<WebApplication> BuildAsync(string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        return options is null ? throw new ArgumentException(error ?? "Help was asked for.", nameof(args)) : BuildAsync(options);
    }

    /// <summary>Opens the backend and builds the app without starting it; the backend is disposed when the app stops.</summary>
    public static async Task<WebApplication> BuildAsync(ServerOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });

        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        if (options.LoggerProvider is not null)
        {
            builder.Logging.AddProvider(options.LoggerProvider);
        }

        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // Framework request lines are noise; they never see a body or header, but keep them out of the log anyway.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);

        builder.Services.Configure<JsonOptions>(o => BackendJson.Configure(o.SerializerOptions));
        builder.Services.AddProblemDetails();
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.AddPolicy(LoginPolicy, http => PerClient(http, options.LoginPermitsPerMinute));
            r.AddPolicy(IntakePolicy, http => PerClient(http, options.IntakePermitsPerMinute));
            r.OnRejected = async (context, ct) =>
            {
                context.HttpContext.Response.Headers.RetryAfter = "60";
                await Problems.Write(context.HttpContext, StatusCodes.Status429TooManyRequests, "Too many requests",
                    "This client has made too many of these requests; wait a minute and try again.");
            };
        });

        var secrets = options.Secrets ?? SecretFromEnvironment();
        var backend = await BackendService.OpenAsync(new BackendOptions
        {
            DatabasePath = options.ResolvedDatabasePath,
            Secrets = secrets,
            SecretPath = options.SecretPath,
            TimeProvider = options.TimeProvider,
            RankIndex = options.RankIndex,
            SessionLifetime = options.SessionLifetime,
        });
        builder.Services.AddSingleton(backend);
        EventEndpoints.AddServices(builder.Services, options);

        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(() => backend.DisposeAsync().AsTask().GetAwaiter().GetResult());

        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            StatusCodeSelector = e => e is BadHttpRequestException b ? b.StatusCode : StatusCodes.Status500InternalServerError,
        });
        app.UseStatusCodePages();
        app.UseRateLimiter();
        Endpoints.Map(app);
        EventEndpoints.Map(app);
        HouseAdEndpoints.Map(app, new Tessera.Backend.Ads.HouseAdInventory());

        app.Lifetime.ApplicationStarted.Register(() =>
            app.Logger.LogInformation("Tessera server listening on {Urls}; database {Database}; rank index {RankIndex}",
                string.Join(", ", app.Urls), options.ResolvedDatabasePath, options.RankIndex));
        return app;
    }

    private static RateLimitPartition<string> PerClient(HttpContext http, int permitsPerMinute) =>
        RateLimitPartition.GetFixedWindowLimiter(
            http.Connection.RemoteIpAddress?.ToString() ?? "unknown",
            _ => new FixedWindowRateLimiterOptions { PermitLimit = permitsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 });

    private static Secrets? SecretFromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable("TESSERA_BACKEND_SECRET");
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            return new Secrets(Convert.FromBase64String(text.Trim()));
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            throw new InvalidOperationException("TESSERA_BACKEND_SECRET must be base64 of at least 32 bytes.", e);
        }
    }
}
