using System.Net.NetworkInformation;
using Tessera.Game.Platform;

namespace Tessera.Game.Online;

/// <summary>
/// The desktop's network state: a local network when a non-loopback interface is up and, when a
/// backend address is configured, that backend answers. Checks run on the thread pool, at creation
/// and then periodically; <see cref="Current"/> returns the cached result.
/// </summary>
public sealed class DesktopReachability : INetworkReachability, IDisposable
{
    private static readonly TimeSpan DefaultPeriod = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(3);

    private readonly Uri? _backend;
    private readonly Func<bool> _localNetworkUp;
    private readonly HttpClient? _http;
    private readonly Timer? _timer;
    private int _state = (int)Reachability.NotReachable;
    private readonly Lock _gate = new();
    private Task _check = Task.CompletedTask;

    /// <param name="backend">The backend's base address; null when the backend runs in-process.</param>
    /// <param name="period">Time between background checks; <see cref="Timeout.InfiniteTimeSpan"/> checks only on <see cref="RefreshAsync"/>.</param>
    /// <param name="localNetworkUp">Replaces the interface check (tests).</param>
    public DesktopReachability(Uri? backend = null, TimeSpan? period = null, Func<bool>? localNetworkUp = null)
    {
        // No HTTP type in this signature: with the backend in-process the HTTP library is never loaded.
        _backend = backend;
        _localNetworkUp = localNetworkUp ?? AnyInterfaceUp;
        if (backend is not null) _http = NewProbe(null);
        _timer = StartChecks(period);
    }

    /// <param name="handler">Replaces the HTTP handler of the backend probe (tests).</param>
    public DesktopReachability(Uri? backend, TimeSpan? period, Func<bool>? localNetworkUp, HttpMessageHandler? handler)
    {
        _backend = backend;
        _localNetworkUp = localNetworkUp ?? AnyInterfaceUp;
        if (backend is not null) _http = NewProbe(handler);
        _timer = StartChecks(period);
    }

    private static HttpClient NewProbe(HttpMessageHandler? handler) =>
        handler is null ? new HttpClient { Timeout = ProbeTimeout } : new HttpClient(handler) { Timeout = ProbeTimeout };

    private Timer? StartChecks(TimeSpan? period)
    {
        var every = period ?? DefaultPeriod;
        return every == Timeout.InfiniteTimeSpan ? null : new Timer(static s => _ = ((DesktopReachability)s!).RefreshAsync(), this, TimeSpan.Zero, every);
    }

    public Reachability Current => (Reachability)Volatile.Read(ref _state);

    /// <summary>Runs one check off the calling thread; a check already running is awaited instead of doubled.</summary>
    public Task RefreshAsync()
    {
        lock (_gate)
        {
            if (!_check.IsCompleted) return _check;
            return _check = Task.Run(async () => Volatile.Write(ref _state, (int)await CheckAsync().ConfigureAwait(false)));
        }
    }

    private Task<Reachability> CheckAsync()
    {
        // A backend on this machine answers without any network.
        var needsInterface = _backend is null || !_backend.IsLoopback;
        if (needsInterface && !SafeLocalNetworkUp()) return Task.FromResult(Reachability.NotReachable);
        if (_backend is null || _http is null) return Task.FromResult(Reachability.LocalNetwork);
        return ProbeAsync(_http, _backend);
    }

    // Apart from the check, whose state would otherwise hold HTTP types and load the library for an in-process backend.
    private static async Task<Reachability> ProbeAsync(HttpClient http, Uri backend)
    {
        try
        {
            using var reply = await http.GetAsync(backend, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            return Reachability.LocalNetwork; // any answer, even an error status, means it is there
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            return Reachability.NotReachable;
        }
    }

    private bool SafeLocalNetworkUp()
    {
        try { return _localNetworkUp(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool AnyInterfaceUp() => OperatingSystem.IsLinux() && LinuxInterfaceUp() is { } up ? up : AnyListedInterfaceUp();

    // Linux lists each interface with its state and hardware type as files: read there, the check loads
    // none of the network libraries (about 0.8 MB at start-up, for an answer the kernel gives as text).
    private static bool? LinuxInterfaceUp()
    {
        const string Interfaces = "/sys/class/net";
        const string Loopback = "772"; // ARPHRD_LOOPBACK
        if (!Directory.Exists(Interfaces)) return null;
        foreach (var entry in Directory.EnumerateFileSystemEntries(Interfaces))
        {
            var state = ReadSmall(Path.Combine(entry, "operstate"));
            if (state == "up" && ReadSmall(Path.Combine(entry, "type")) != Loopback) return true;
        }
        return false;
    }

    // An interface can go between listing and reading: it is then not up.
    private static string? ReadSmall(string file)
    {
        try { return File.ReadAllText(file).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool AnyListedInterfaceUp()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return true;
            return false;
        }
        catch (NetworkInformationException) { return false; }
    }

    public void Dispose()
    {
        _timer?.Dispose();
        _http?.Dispose();
    }
}
