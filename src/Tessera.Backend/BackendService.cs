using System.Text;
using System.Text.Json;
using Tessera.Backend.Contracts;
using Tessera.Backend.Functions;
using Tessera.Backend.Ranking;
using Tessera.Backend.Social;
using Tessera.Backend.Storage;

namespace Tessera.Backend;

/// <summary>
/// The game backend: accounts, sessions, statistics, leaderboards, server functions, remote configuration
/// and analytics intake. Every operation but the log-ins takes a session ticket and acts as its player only.
/// Used in-process by the game and behind HTTP by the server; safe for concurrent use.
/// </summary>
public sealed partial class BackendService : IGameBackend, IAsyncDisposable
{
    /// <summary>
    /// Inclusive: a leaderboard request for 100 rows passes, one for 101 is refused, not shortened.
    /// </summary>
    public const int MaxPageSize = 100;
    /// <summary>
    /// Counts list entries, not distinct statistics, so naming one statistic twice uses two of the
    /// 25.
    /// </summary>
    public const int MaxStatisticUpdates = 25;

    private readonly BackendOptions _options;
    private readonly TimeProvider _time;
    private readonly byte[] _pepper;
    private readonly Hashes.KeyedHmac _ticketHash;
    private readonly byte[] _identityKeySeed;
    private ISocialTokenVerifier _socialVerifier;
    private readonly Dictionary<string, IServerFunction> _functions = new(StringComparer.Ordinal);
    private Dictionary<string, StatisticDefinition> _statistics = new(StringComparer.Ordinal);
    private readonly bool _readRanksEarly;
    private readonly HourlyGate _sessionSweep = new();

    private BackendService(BackendOptions options, IBackendStore store, IRankIndex ranks, Secrets secrets, ISocialTokenVerifier? socialVerifier)
    {
        _options = options;
        _time = options.TimeProvider;
        Store = store;
        Ranks = ranks;
        // An index in this process answers at once: nothing is gained by reading it before the ticket is checked.
        _readRanksEarly = ranks is not MemoryRankIndex;
        _pepper = secrets.IdentityPepper;
        _ticketHash = new Hashes.KeyedHmac(_pepper);
        ConsoleKeyEncryption = secrets.ConsoleKeyEncryption;
        _identityKeySeed = secrets.IdentityProviderKeySeed;
        SocialNetwork = new StandInSocialNetwork(store, secrets.SocialSigningKey, _time,
            new SocialNetworkPolicy(options.SocialTokenLifetime, options.PasswordHashIterations, options.SocialMaxFailures, options.SocialLockout),
            AdoptEarlierSocialUserAsync);
        _runs = new Runs.RunTokens(secrets.RunSigningKey);
        _daily = new Runs.DailyChallenge(secrets.DailySeedKey);
        _socialVerifier = socialVerifier ?? (options.IdentityProviders.Count == 0 ? SocialNetwork : WithProviders([]));
        AddFunction(new UpdatePlayerStatsFunction());
    }

    public IBackendStore Store { get; }

    public IRankIndex Ranks { get; }

    /// <summary>The key the operator console's stored cookie keys are encrypted with, derived from the server secret.</summary>
    public byte[] ConsoleKeyEncryption { get; }

    /// <summary>What turns a social token into a user: the stand-in network's tokens, and the trusted providers' ID tokens.</summary>
    public ISocialTokenVerifier SocialTokens => _socialVerifier;

    /// <summary>Key material for the server's own identity provider, derived from the server secret so every instance signs alike.</summary>
    public ReadOnlySpan<byte> IdentityProviderKeySeed => _identityKeySeed;

    /// <summary>Trusts these providers' ID tokens too (before the service takes requests): the server's own provider, whose keys follow from the secret.</summary>
    public void TrustIdentityProviders(IReadOnlyList<LocalIdentityProvider> providers)
    {
        ArgumentNullException.ThrowIfNull(providers);
        _socialVerifier = WithProviders(providers);
    }

    // Apart, so a backend without providers never loads the token libraries.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private SocialTokenVerifiers WithProviders(IReadOnlyList<LocalIdentityProvider> local) =>
        new(SocialNetwork, new IdTokenVerifier(_options.IdentityProviders, local, _time));

    /// <summary>The stand-in social network served beside the backend.</summary>
    public StandInSocialNetwork SocialNetwork { get; }

    /// <summary>
    /// A live view of the definitions loaded at opening, in no promised order.
    /// </summary>
    public IReadOnlyCollection<StatisticDefinition> Statistics => _statistics.Values;

    /// <summary>Opens (creating or migrating) the configured store, the SQLite file unless another is given, and loads the rank index.</summary>
    public static Task<BackendService> OpenAsync(BackendOptions options, CancellationToken ct = default) =>
        OpenAsync(options, options.OpenStore?.Invoke() ?? new SqliteBackendStore(options.DatabasePath), ct);

    /// <summary>Opens over a given store; a social verifier other than the stand-in may be passed.</summary>
    public static async Task<BackendService> OpenAsync(BackendOptions options, IBackendStore store, CancellationToken ct = default, ISocialTokenVerifier? socialVerifier = null)
    {
        if (options.Secrets is null && store is not SqliteBackendStore)
        {
            // A secret file made here would differ from the other instances': their tickets and identity hashes would not match.
            await store.DisposeAsync();
            throw new InvalidOperationException("A shared store needs the server secret given as a setting, the same for every instance.");
        }

        var secrets = options.Secrets ?? Secrets.LoadOrCreate(options.ResolvedSecretPath);
        IRankIndex ranks = options.OpenRankIndex?.Invoke(store) ?? options.RankIndex switch
        {
            RankIndexKind.Memory => new MemoryRankIndex(store),
            RankIndexKind.Sql => new SqlRankIndex(store),
            _ => throw new InvalidOperationException("A shared rank index is made by the server; give it as OpenRankIndex."),
        };
        var service = new BackendService(options, store, ranks, secrets, socialVerifier);
        try
        {
            await store.InitializeAsync(WithVerifiedScores(options.Statistics), options.RemoteConfigDefaults, ct);
            var definitions = await store.GetStatisticDefinitionsAsync(ct);
            service._statistics = definitions.ToDictionary(d => d.Name, StringComparer.Ordinal);
            await ranks.InitializeAsync(definitions, ct);
            return service;
        }
        catch
        {
            await service.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Registers a function under its own name; a later one with the same name replaces the
    /// earlier. The dictionary has no lock, so register before calls are running.
    /// </summary>
    public void AddFunction(IServerFunction function) => _functions[function.Name] = function;

    /// <summary>
    /// Closes the store only. A Redis connection passed in the options stays open, since its owner
    /// disposes it.
    /// </summary>
    public ValueTask DisposeAsync() => Store.DisposeAsync();

    // ---- log-ins ----

    // The log-ins check their request synchronously and hand the rest to LoginAsync: no state machine of
    // their own, which the first log-in of every run would otherwise compile.
    public Task<BackendResult<LoginResult>> LoginWithDeviceAsync(DeviceLoginRequest? request, CancellationToken ct = default)
    {
        if (request?.DeviceId is not { Length: > 0 and <= 256 } deviceId || HasControl(deviceId))
        {
            return Refused(BackendError.BadRequest("The device identifier must be 1 to 256 printable characters."));
        }

        return LoginAsync(IdentityKind.Device, HashIdentity(IdentityKind.Device, deviceId), request.CreateAccount, ct);
    }

    public Task<BackendResult<LoginResult>> LoginWithSocialAsync(SocialLoginRequest? request, CancellationToken ct = default)
    {
        if (request?.AccessToken is not { Length: > 0 } token)
        {
            return Refused(BackendError.BadRequest("The access token is required."));
        }

        return LoginWithSocialTokenAsync(token, request.CreateAccount, ct);
    }

    private async Task<BackendResult<LoginResult>> LoginWithSocialTokenAsync(string token, bool create, CancellationToken ct)
    {
        if (await _socialVerifier.VerifyAsync(token, ct) is not { } user)
        {
            return BackendError.Unauthorized("The social network refused the access token.");
        }

        return await LoginAsync(IdentityKind.Social, HashIdentity(IdentityKind.Social, user.UserId), create, ct);
    }

    // An account linked under the user id the stand-in network once derived from name and password moves to the
    // user's random id: the earlier id can be tested against a stolen database at HMAC speed, the new one cannot.
    private async Task AdoptEarlierSocialUserAsync(string earlierUserId, string userId, CancellationToken ct) =>
        await Store.RekeyIdentityAsync(IdentityKind.Social, HashIdentity(IdentityKind.Social, earlierUserId), HashIdentity(IdentityKind.Social, userId), ct);

    private static Task<BackendResult<LoginResult>> Refused(BackendError error) => Task.FromResult<BackendResult<LoginResult>>(error);

    private async Task<BackendResult<LoginResult>> LoginAsync(IdentityKind kind, string identityHash, bool create, CancellationToken ct)
    {
        var now = _time.GetUtcNow();
        var found = await Store.LoginWithIdentityAsync(kind, identityHash, create, NewPlayerId(), now, ct);
        if (found is not var (account, created))
        {
            return BackendError.NotFound("No account holds this identity, and none was to be created.");
        }

        if (!created && await BanRefusalAsync(account.PlayerId, now, ct) is { } banned)
        {
            return banned;
        }

        return await StartSessionAsync(account.PlayerId, created, now, null, ct);
    }

    private async Task<LoginResult> StartSessionAsync(string playerId, bool created, DateTimeOffset now, string? replacing, CancellationToken ct)
    {
        // 256 random bits; only a keyed hash of it is stored.
        var ticket = System.Buffers.Text.Base64Url.EncodeToString(OsRandom.GetBytes(32));
        var expires = now + _options.SessionLifetime;
        await Store.CreateSessionAsync(HashTicket(ticket), playerId, now, expires, _options.MaxSessionsPerAccount, replacing, ct);
        await SweepSessionsAsync(now, ct);
        return new LoginResult(ticket, playerId, created, expires);
    }

    /// <summary>A new ticket of the same player with a full lifetime, in place of the given one, which is refused from then on.</summary>
    public async Task<BackendResult<LoginResult>> RefreshSessionAsync(string? ticket, CancellationToken ct = default)
    {
        var player = await AuthenticateAsync(ticket, ct);
        if (!player.IsSuccess)
        {
            return player.Error!;
        }

        return await StartSessionAsync(player.Value, false, _time.GetUtcNow(), HashTicket(ticket!), ct);
    }

    /// <summary>Ends every session of the ticket's player, this one included: a log-out everywhere.</summary>
    public async Task<BackendResult<RevokeAllSessionsResult>> RevokeAllSessionsAsync(string? ticket, CancellationToken ct = default)
    {
        var player = await AuthenticateAsync(ticket, ct);
        if (!player.IsSuccess)
        {
            return player.Error!;
        }

        return new RevokeAllSessionsResult(await Store.DeleteSessionsOfPlayerAsync(player.Value, ct));
    }

    /// <summary>Ends the ticket's session: the ticket is refused from now on, by every instance over the same store.</summary>
    public async Task<BackendResult<RevokeSessionResult>> RevokeSessionAsync(string? ticket, CancellationToken ct = default)
    {
        // Authenticating first means an unknown, expired or already revoked ticket gets
        // Unauthorized, so a second revocation of the same ticket does not report success.
        var player = await AuthenticateAsync(ticket, ct);
        if (!player.IsSuccess)
        {
            return player.Error!;
        }

        await Store.DeleteSessionAsync(HashTicket(ticket!), ct);
        return new RevokeSessionResult(true);
    }

    /// <summary>Starts what checking the ticket will read (over a shared store), so it travels beside the request's first other round trip.</summary>
    public void PrefetchTicket(string? ticket)
    {
        if (ticket is { Length: > 0 and <= 128 })
        {
            Store.PrefetchSession(HashTicket(ticket));
        }
    }

    /// <summary>The player a ticket stands for, or why it stands for none.</summary>
    public Task<BackendResult<string>> AuthenticateAsync(string? ticket, CancellationToken ct = default) => AuthenticateHashedAsync(ticket, null, ct);

    // With the ticket's hash when the caller has taken it already.
    private async Task<BackendResult<string>> AuthenticateHashedAsync(string? ticket, string? hash, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(ticket))
        {
            return BackendError.Unauthorized("A session ticket is required; log in first.");
        }

        if (ticket.Length > 128)
        {
            return BackendError.Unauthorized("The session ticket is not valid.");
        }

        var session = await Store.FindSessionAsync(hash ?? HashTicket(ticket), ct);
        if (session is null)
        {
            return BackendError.Unauthorized("The session ticket is not valid.");
        }

        if (session.ExpiresAt <= _time.GetUtcNow())
        {
            return BackendError.Unauthorized("The session ticket has expired; log in again.");
        }

        return session.PlayerId;
    }

    // ---- account ----

    public async Task<BackendResult<UpdateDisplayNameResult>> UpdateDisplayNameAsync(string? ticket, UpdateDisplayNameRequest? request, CancellationToken ct = default)
    {
        var player = await AuthenticateAsync(ticket, ct);
        if (!player.IsSuccess)
        {
            return player.Error!;
        }

        // A null request reaches the rules as a null name; the request! below relies on them
        // returning an error for it.
        if (NameRules.Validate(request?.DisplayName, "display name") is { } error)
        {
            return error;
        }

        // Validation sees the name as sent, while the trimmed form is what is stored and returned,
        // so the client can show exactly what was saved.
        var name = request!.DisplayName.Trim();
        await Store.SetDisplayNameAsync(player.Value, name, ct);
        return new UpdateDisplayNameResult(name);
    }

    public async Task<BackendResult<AccountInfoResult>> GetAccountInfoAsync(string? ticket, CancellationToken ct = default)
    {
        var player = await AuthenticateAsync(ticket, ct);
        if (!player.IsSuccess)
        {
            return player.Error!;
        }

        // The session lookup does not read the account, so a valid ticket can still name an
        // account that is gone.
        var account = await Store.GetAccountAsync(player.Value, ct);
        if (account is null)
        {
            return BackendError.NotFound("The account no longer exists.");
        }

        var kinds = await Store.GetLinkedKindsAsync(player.Value, ct);
        return new AccountInfoResult(account.PlayerId, account.DisplayName, kinds.Contains(IdentityKind.Device), kinds.Contains(IdentityKind.Social));
    }

    public async Task<BackendResult<LinkSocialResult>> LinkSocialAsync(string? ticket, LinkSocialRequest? request, CancellationToken ct = default)
    {
        var player = await AuthenticateAsync(ticket, ct);
        if (!player.IsSuccess)
        {
            return player.Error!;
        }

        if (request?.AccessToken is not { Length: > 0 } token)
        {
            return BackendError.BadRequest("The access token is required.");
        }

        if (await _socialVerifier.VerifyAsync(token, ct) is not { } user)
        {
            return BackendError.Unauthorized("The social network refused the access token.");
        }

        var outcome = await Store.LinkIdentityAsync(player.Value, IdentityKind.Social, HashIdentity(IdentityKind.Social, user.UserId), request.ForceLink, _time.GetUtcNow(), ct);
        return outcome.Outcome switch
        {
            LinkOutcome.Linked or LinkOutcome.AlreadyLinked => new LinkSocialResult(player.Value, false),
            LinkOutcome.TakenOver => new LinkSocialResult(player.Value, true),
            LinkOutcome.HeldByOther => BackendError.Conflict("This social account is linked to another player; link with forceLink to take it over."),
            _ => BackendError.Conflict("This account is linked to another social account; link with forceLink to replace it."),
        };
    }

    // ---- statistics ----

    public async Task<BackendResult<UpdateStatisticsResult>> UpdateStatisticsAsync(string? ticket, UpdateStatisticsRequest? request, CancellationToken ct = default)
    {
        var player = await AuthenticateAsync(ticket, ct);
        if (!player.IsSuccess)
        {
            return player.Error!;
        }

        return await UpdateStatisticsForAsync(player.Value, request?.Statistics, ct);
    }

    private async Task<BackendResult<UpdateStatisticsResult>> UpdateStatisticsForAsync(string playerId, IReadOnlyList<StatisticUpdate>? entries, CancellationToken ct)
    {
        if (entries is null || entries.Count == 0)
        {
            return BackendError.BadRequest("The statistics list needs at least one entry.");
        }

        if (entries.Count > MaxStatisticUpdates)
        {
            return BackendError.BadRequest($"At most {MaxStatisticUpdates} statistics may be updated at once.");
        }

        var updates = new List<(StatisticDefinition, int)>(entries.Count);
        foreach (var entry in entries)
        {
            if (entry?.StatisticName is null)
            {
                return BackendError.BadRequest("Every entry needs a statisticName and a value.");
            }

            if (!_statistics.TryGetValue(entry.StatisticName, out var definition))
            {
                return UnknownStatistic(entry.StatisticName);
            }

            if (IsVerifiedStatistic(entry.StatisticName))
            {
                return BackendError.BadRequest($"\"{entry.StatisticName}\" is written only by the server's replay of a submitted game.");
            }

            updates.Add((definition, await RankableAsync(playerId, definition, entry.Value, ct)));
        }

        IReadOnlyList<AppliedStatistic> applied;
        try
        {
            applied = await Store.UpdateStatisticsAsync(playerId, updates, _time.GetUtcNow(), ct);
        }
        catch (StatisticOverflowException e)
        {
            return BackendError.BadRequest(e.Message);
        }

        var values = new Dictionary<string, StatisticValue>(StringComparer.Ordinal);
        foreach (var a in applied)
        {
            // Committed already: the rank follows even if the caller has stopped waiting. An unchanged value goes
            // too (the index ignores a row it holds), so a retried write whose first instance died between the
            // commit and a shared index puts the rank right.
            await Ranks.ApplyAsync(a.Definition.Id, new StatisticRow(playerId, a.Value, a.ReachedSeq));

            values[a.Definition.Name] = new StatisticValue(a.Definition.Name, a.Value);
        }

        return new UpdateStatisticsResult([.. values.Values]);
    }

    public async Task<BackendResult<PlayerStatisticsResult>> GetPlayerStatisticsAsync(string? ticket, CancellationToken ct = default)
    {
        var player = await AuthenticateAsync(ticket, ct);
        if (!player.IsSuccess)
        {
            return player.Error!;
        }

        // Reads the player's values from the store rather than the rank index; no rows give an
        // empty list, not an error.
        var rows = await Store.GetPlayerStatisticsAsync(player.Value, ct);
        return new PlayerStatisticsResult([.. rows.Select(r => new StatisticValue(r.StatisticName, r.Value))]);
    }

    // ---- server functions ----

    public async Task<BackendResult<ExecuteFunctionResult>> ExecuteFunctionAsync(string? ticket, ExecuteFunctionRequest? request, CancellationToken ct = default)
    {
        var player = await AuthenticateAsync(ticket, ct);
        if (!player.IsSuccess)
        {
            return player.Error!;
        }

        if (request?.FunctionName is not { Length: > 0 } name)
        {
            return BackendError.BadRequest("The function name is required.");
        }

        if (!_functions.TryGetValue(name, out var function))
        {
            return BackendError.NotFound($"There is no server function \"{Clip(name)}\".");
        }

        // The callback captures the authenticated player, so statistics a function writes through
        // it go to the caller and to no player named in the parameter.
        var context = new ServerFunctionContext(player.Value, (updates, token) => UpdateStatisticsForAsync(player.Value, updates, token));
        var result = await function.InvokeAsync(context, request.FunctionParameter, ct);
        if (!result.IsSuccess)
        {
            return result.Error!;
        }

        // Reached only after the function succeeded, so a refused call leaves no server event.
        if (request.GenerateServerEvent)
        {
            await Store.AddServerEventAsync(player.Value, function.Name, _time.GetUtcNow(), ct);
        }

        return new ExecuteFunctionResult(function.Name, result.Value, request.GenerateServerEvent);
    }

    // ---- leaderboards ----

    public async Task<BackendResult<LeaderboardResult>> GetLeaderboardAsync(string? ticket, GetLeaderboardRequest? request, CancellationToken ct = default)
    {
        var authenticating = AuthenticateAsync(ticket, ct);
        // A page is the same whoever asks: over a shared index it is read beside the ticket check, and dropped
        // unsent when the ticket is refused.
        var early = _readRanksEarly && request is { StartPosition: >= 0 } && Known(request.StatisticName, request.MaxResultsCount) is { } known
            ? Ranks.GetPageAsync(known.Id, request.StartPosition, request.MaxResultsCount, ct)
            : null;
        var (player, definition, error) = await OpenLeaderboardAsync(authenticating, request?.StatisticName, request?.MaxResultsCount);
        if (error is not null)
        {
            Drop(early);
            return error;
        }

        if (request!.StartPosition < 0)
        {
            return BackendError.BadRequest("The start position may not be negative.");
        }

        var rows = await (early ?? Ranks.GetPageAsync(definition.Id, request.StartPosition, request.MaxResultsCount, ct));
        return await ToResultAsync(request.StartPosition, rows, ct);
    }

    public async Task<BackendResult<LeaderboardResult>> GetLeaderboardAroundPlayerAsync(string? ticket, GetLeaderboardAroundPlayerRequest? request, CancellationToken ct = default)
    {
        // The ticket is hashed once for both its check and the guess below.
        var hash = ticket is { Length: > 0 and <= 128 } ? HashTicket(ticket) : null;
        var authenticating = AuthenticateHashedAsync(ticket, hash, ct);
        // The own rank of the player a kept session names is read beside the ticket check; it is used only when
        // the check names the same player.
        var guess = _readRanksEarly && request is { PlayerId: null or "" } && hash is not null ? Store.KeptPlayerOf(hash) : null;
        var early = guess is not null && Known(request!.StatisticName, request.MaxResultsCount) is { } known
            ? Ranks.GetAroundAsync(known.Id, guess, request.MaxResultsCount, ct)
            : null;
        var (player, definition, error) = await OpenLeaderboardAsync(authenticating, request?.StatisticName, request?.MaxResultsCount);
        if (error is not null)
        {
            Drop(early);
            return error;
        }

        var target = string.IsNullOrEmpty(request!.PlayerId) ? player : request.PlayerId;
        if (target != player && (target.Length > 64 || await Store.GetAccountAsync(target, ct) is null))
        {
            return BackendError.NotFound("There is no such player.");
        }

        if (early is not null && target != guess)
        {
            Drop(early);
            early = null;
        }

        var window = await (early ?? Ranks.GetAroundAsync(definition.Id, target, request.MaxResultsCount, ct));
        if (window is not var (start, rows))
        {
            return new LeaderboardResult([]);
        }

        return await ToResultAsync(start, rows, ct);
    }

    // The statistic a valid leaderboard request names, or null.
    private StatisticDefinition? Known(string? statisticName, int? maxResultsCount) =>
        maxResultsCount is >= 1 and <= MaxPageSize && statisticName is not null && _statistics.TryGetValue(statisticName, out var d) ? d : null;

    // A read started early and not wanted: its failure, if any, is seen here and goes no further.
    private static void Drop<T>(Task<T>? early) =>
        early?.ContinueWith(t => t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    // What both leaderboard reads check first: the ticket, the request, the statistic and the count.
    private async Task<(string Player, StatisticDefinition Definition, BackendError? Error)> OpenLeaderboardAsync(
        Task<BackendResult<string>> authenticating, string? statisticName, int? maxResultsCount)
    {
        var player = await authenticating;
        if (!player.IsSuccess)
        {
            return (null!, null!, player.Error);
        }

        if (maxResultsCount is not { } count)
        {
            return (null!, null!, BackendError.BadRequest("The leaderboard request is required."));
        }

        var error = CheckStatisticAndCount(statisticName, count, out var definition);
        return (player.Value, definition, error);
    }

    /// <summary>
    /// Returns null when all is well. The definition is set only if the name is known, and it can
    /// be set alongside an error when just the count is out of range.
    /// </summary>
    private BackendError? CheckStatisticAndCount(string? statisticName, int maxResultsCount, out StatisticDefinition definition)
    {
        definition = null!;
        if (statisticName is null)
        {
            return BackendError.BadRequest("The statistic name is required.");
        }

        if (!_statistics.TryGetValue(statisticName, out definition!))
        {
            return UnknownStatistic(statisticName);
        }

        return maxResultsCount is < 1 or > MaxPageSize
            ? BackendError.BadRequest($"The maximum result count must be 1 to {MaxPageSize}.")
            : null;
    }

    private async Task<BackendResult<LeaderboardResult>> ToResultAsync(long start, IReadOnlyList<StatisticRow> rows, CancellationToken ct)
    {
        // The ids and their names as arrays in the page's order: no list built from a query, no map.
        var ids = new string[rows.Count];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = rows[i].PlayerId;
        }

        var names = await Store.GetDisplayNamesInOrderAsync(ids, ct);
        var entries = new LeaderboardEntry[rows.Count];
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            entries[i] = new LeaderboardEntry(names[i], r.PlayerId, checked((int)(start + i)), r.Value);
        }

        return new LeaderboardResult(entries);
    }

    // ---- remote configuration and analytics ----

    public async Task<BackendResult<RemoteConfigResult>> GetRemoteConfigAsync(string? key, CancellationToken ct = default)
    {
        // Needs no ticket, so a client can read its configuration before logging in.
        if (key is not { Length: > 0 and <= 128 })
        {
            return BackendError.BadRequest("The configuration key must be 1 to 128 characters.");
        }

        var value = await Store.GetRemoteConfigAsync(key, ct);
        return value is null ? BackendError.NotFound($"There is no configuration value \"{Clip(key)}\".") : new RemoteConfigResult(key, value);
    }

    /// <summary>Takes one analytics event; a ticket is optional and, when given, must be valid.</summary>
    public async Task<BackendResult<AnalyticsEventResult>> RecordAnalyticsEventAsync(string? ticket, AnalyticsEventRequest? request, CancellationToken ct = default)
    {
        string? playerId = null;
        // Only null means anonymous. An empty ticket goes on to AuthenticateAsync and is refused,
        // so a broken ticket is not silently recorded as an anonymous event.
        if (ticket is not null)
        {
            var player = await AuthenticateAsync(ticket, ct);
            if (!player.IsSuccess)
            {
                return player.Error!;
            }

            playerId = player.Value;
        }

        if (request?.EventName is not { Length: > 0 and <= 64 } name || HasControl(name))
        {
            return BackendError.BadRequest("The event name must be 1 to 64 printable characters.");
        }

        // Missing parameters are treated as an empty map and stored as an empty JSON object.
        var parameters = request.Parameters ?? new Dictionary<string, string>();
        // The patterns also refuse null: a value may be empty but not null, while a key needs at
        // least one character.
        if (parameters.Count > 25 || parameters.Any(p => p.Key is not { Length: > 0 and <= 64 } || p.Value is not { Length: <= 256 }))
        {
            return BackendError.BadRequest("An event holds at most 25 parameters, keys of 1 to 64 and values of at most 256 characters.");
        }

        await Store.AddAnalyticsEventAsync(name, playerId, JsonSerializer.Serialize(parameters), _time.GetUtcNow(), ct);
        return new AnalyticsEventResult(true);
    }

    // ---- helpers ----

    private static BackendError UnknownStatistic(string name) => BackendError.NotFound($"There is no statistic \"{Clip(name)}\".");

    // Error messages quote input only briefly.
    private static string Clip(string s) => s.Length > 40 ? s[..40] + "…" : s;

    /// <summary>
    /// Catches tabs, line breaks and other control characters; ordinary spaces pass.
    /// </summary>
    private static bool HasControl(string s) => s.Any(char.IsControl);

    private static string NewPlayerId() => Convert.ToHexString(OsRandom.GetBytes(8));

    private string HashIdentity(IdentityKind kind, string value) =>
        Convert.ToHexStringLower(Hashes.HmacSha256(_pepper, Encoding.UTF8.GetBytes($"{(int)kind}:{value}")));

    private string HashTicket(string ticket)
    {
        // The bytes of "ticket:" and the ticket, hashed on the stack: a check costs only the hash's text.
        const string prefix = "ticket:";
        var length = prefix.Length + Encoding.UTF8.GetMaxByteCount(ticket.Length);
        var data = length <= 1024 ? stackalloc byte[length] : new byte[length];
        var written = Encoding.UTF8.GetBytes(prefix, data);
        written += Encoding.UTF8.GetBytes(ticket, data[written..]);
        Span<byte> hash = stackalloc byte[Hashes.Length];
        _ticketHash.Compute(data[..written], hash);
        return Convert.ToHexStringLower(hash);
    }

    private async Task SweepSessionsAsync(DateTimeOffset now, CancellationToken ct)
    {
        if (_sessionSweep.TryPass(now))
        {
            await Store.DeleteExpiredSessionsAsync(now, ct);
        }
    }
}
