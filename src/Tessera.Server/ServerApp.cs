using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http.Json;
using Tessera.Backend;
using Tessera.Backend.Ranking;
using Tessera.Backend.Storage;
using Tessera.Server.Limits;
using MinDataRate = Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate;

namespace Tessera.Server;

/// <summary>The backend over HTTP: JSON bodies, the session ticket as a bearer token, problem details for every error.</summary>
public static class ServerApp
{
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

        WebApplication app;
        try
        {
            app = await BuildAsync(options);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or IOException or Npgsql.NpgsqlException
            or StackExchange.Redis.RedisException or System.Net.Sockets.SocketException)
        {
            // A store or Redis that cannot be reached, or a missing secret: say why in one line, not a stack trace.
            await Console.Error.WriteLineAsync("Tessera.Server could not start: " + e.Message);
            return 1;
        }

        await using (app)
        {
            await app.RunAsync();
        }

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
        // Before anything opens, so a short operator key stops the start with nothing to undo.
        var operatorKey = OperatorEndpoints.KeyOf(options);
        // Settings come from the command line only: no watch on the working directory for a settings file, which an
        // operator may well share with the database, whose every write would wake it.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false"] });
        var operatorListeners = new OperatorListeners();
        if (options.OperatorUrls is null)
        {
            builder.WebHost.UseUrls(options.Urls);
        }

        builder.Services.AddSingleton(operatorListeners);
        builder.WebHost.ConfigureKestrel(k =>
        {
            if (options.OperatorUrls is not null)
            {
                OperatorEndpoints.Listen(k, options, operatorListeners);
            }

            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            // A client that trickles its headers or body holds a connection: cut it early, and cap how many are open.
            k.Limits.MaxConcurrentConnections = options.MaxConnections;
            k.Limits.MaxConcurrentUpgradedConnections = options.MaxConnections;
            k.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            k.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            k.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
            k.Limits.MinResponseDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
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
        // The host's request lines are all it writes under this name; with any level of it on, the host also starts
        // an activity and a log scope for every request, which nothing here reads.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        // The provider's and the store's own lines may name requests and tokens: only their warnings are kept.
        builder.Logging.AddFilter("OpenIddict", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);

        builder.Services.Configure<JsonOptions>(o => BackendJson.Configure(o.SerializerOptions));
        // Route-level answers (404, 405) and unexpected errors get a detail too, like every answer of the backend.
        builder.Services.AddProblemDetails(o => o.CustomizeProblemDetails = c => c.ProblemDetails.Detail ??= Problems.DefaultDetail(c.ProblemDetails.Status));
        builder.Services.AddSingleton(options.TimeProvider);
        RouteDocs.AddServices(builder.Services);

        var redis = options.RankIndex == RankIndexKind.Shared
            ? await RedisLink.ConnectAsync(options.RedisAddress ?? throw new InvalidOperationException("The Redis rank index needs a redis:// address."), options.RedisPrefix)
            : null;
        BackendService backend;
        RedisGenerations? generations;
        try
        {
            generations = redis is null || options.PostgresAddress is null ? null : new RedisGenerations(redis);
            backend = await BackendService.OpenAsync(new BackendOptions
            {
                DatabasePath = options.ResolvedDatabasePath,
                OpenStore = options.PostgresAddress is { } pg ? () => new PostgresBackendStore(PostgresAddress.ToConnectionString(pg), generations) : null,
                Secrets = options.Secrets ?? SecretFromEnvironment() ?? SharedSecretFile(options),
                SecretPath = options.SecretPath,
                TimeProvider = options.TimeProvider,
                RankIndex = options.RankIndex,
                OpenRankIndex = redis is null ? null : store => new RedisRankIndex(redis, store),
                SessionLifetime = options.SessionLifetime,
                MaxSessionsPerAccount = options.MaxSessionsPerAccount,
                PasswordHashIterations = options.PasswordHashIterations,
                RankVerifiedScoresOnly = options.RankVerifiedScoresOnly,
                IdentityProviders = options.TrustedProviders,
            });
        }
        catch
        {
            if (redis is not null)
            {
                await redis.DisposeAsync();
            }

            throw;
        }

        IRequestLimiter limiter = redis is null ? new MemoryRequestLimiter(options.TimeProvider) : new RedisRequestLimiter(redis);
        builder.Services.AddSingleton(backend);
        builder.Services.AddSingleton(limiter);
        builder.Services.AddSingleton(operatorKey);
        OperatorConsole.ConsoleSetup.AddServices(builder, backend, operatorKey);
        Identity.IdentityProvider.AddServices(builder.Services, options, backend);
        EventEndpoints.AddServices(builder.Services, options, redis);

        var app = builder.Build();
        try
        {
            await Identity.IdentityProvider.InitializeAsync(app.Services, options, CancellationToken.None);
        }
        catch
        {
            await backend.DisposeAsync();
            throw;
        }

        app.Lifetime.ApplicationStopped.Register(() =>
        {
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
            limiter.DisposeAsync().AsTask().GetAwaiter().GetResult();
            redis?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        });

        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            StatusCodeSelector = e => e is BadHttpRequestException b ? b.StatusCode : StatusCodes.Status500InternalServerError,
        });
        app.UseStatusCodePages();
        NoStore.UseHeaders(app);
        if (generations is not null)
        {
            // A request with a ticket reads the shared generations as it arrives, beside its rate limit's round trip.
            app.Use((http, next) =>
            {
                if (http.Request.Headers.Authorization.Count > 0)
                {
                    backend.PrefetchTicket(Endpoints.Ticket(http));
                }

                return next(http);
            });
        }

        OperatorConsole.ConsoleSetup.Use(app, options, limiter);
        // The identity provider's handler looks at every request it sees, and the game's routes need none of it.
        app.UseWhen(http => !Endpoints.OwnTicketCheck.Marks(http), signedIn =>
        {
            signedIn.UseAuthentication();
            signedIn.UseAuthorization();
            // The console's forms, which only these routes have.
            signedIn.UseAntiforgery();
        });
        // A branch's builder keeps what it is told to itself: say here that all three are placed, or the host puts
        // them in front of every request once more.
        ((IApplicationBuilder)app).Properties["__AuthenticationMiddlewareSet"] = true;
        ((IApplicationBuilder)app).Properties["__AuthorizationMiddlewareSet"] = true;
        ((IApplicationBuilder)app).Properties["__AntiforgeryMiddlewareSet"] = true;
        Identity.IdentityProvider.Map(app, options, limiter);
        Endpoints.Map(app, options, limiter);
        EventEndpoints.Map(app, options, limiter);
        OperatorEndpoints.Map(app, options, operatorKey, limiter);
        HouseAdEndpoints.Map(app, new Tessera.Backend.Ads.HouseAdInventory(), options, limiter);
        app.MapOpenApi(RouteDocs.DocumentPath);
        OperatorConsole.ConsoleSetup.Map(app);

        app.Lifetime.ApplicationStarted.Register(() =>
            app.Logger.LogInformation("Tessera server listening on {Urls}{Operator}; store {Store}; rank index {RankIndex}",
                string.Join(", ", app.Urls), options.OperatorUrls is null ? "" : "; operator routes on " + string.Join(", ", operatorListeners.Addresses),
                options.StoreDescription, options.RankIndex == RankIndexKind.Shared ? "Redis" : options.RankIndex));
        return app;
    }

    // Instances over a shared store read one secret file they were all given; none of them may make its own.
    private static Secrets? SharedSecretFile(ServerOptions options)
    {
        if (options.PostgresAddress is null || options.SecretPath is not { } file)
        {
            return null;
        }

        return File.Exists(file)
            ? Secrets.LoadOrCreate(file)
            : throw new InvalidOperationException($"The secret file {file} does not exist; over a shared store every instance must be given the same one.");
    }

    private static Secrets? SecretFromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(CommandLine.SecretVariable);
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
