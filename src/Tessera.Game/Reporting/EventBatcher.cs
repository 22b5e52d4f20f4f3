using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Engine;

namespace Tessera.Game.Reporting;

/// <summary>
/// The transport of one event service: the main thread adds events; a worker sends what gathered at most
/// once per interval, identical events (same name and values) as one record with a count. While the
/// service cannot be reached the records wait, up to <see cref="MaxRecords"/> distinct ones; past that the
/// oldest is dropped, with one log line per spell. Adding takes a short lock and, for an event already
/// waiting, allocates nothing, so it can run every frame.
/// </summary>
public sealed class EventBatcher : IAsyncDisposable
{
    public const int MaxRecords = 256;

    private readonly string _service;
    private readonly Func<IReadOnlyList<EventCount>, CancellationToken, Task<BackendResult<EventBatchResult>>> _send;
    private readonly AnalyticsSwitch _switch;
    private readonly Log _log;
    private readonly object _gate = new();
    private readonly List<Record> _records = new(16);
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly Task _loop;
    private int _disposed;
    private bool _hasDropped;
    private bool _hasFailed;
    private bool _hasRefused;

    /// <param name="interval">Time between sends; <see cref="Timeout.InfiniteTimeSpan"/> sends only on <see cref="FlushAsync"/> and dispose.</param>
    public EventBatcher(string service, Func<IReadOnlyList<EventCount>, CancellationToken, Task<BackendResult<EventBatchResult>>> send,
        AnalyticsSwitch analyticsSwitch, Log log, TimeSpan interval, TimeProvider? time = null)
    {
        _service = service;
        _send = send;
        _switch = analyticsSwitch;
        _log = log;
        _loop = interval == Timeout.InfiniteTimeSpan ? Task.CompletedTask : Task.Run(() => LoopAsync(interval, time ?? TimeProvider.System));
    }

    /// <summary>Requests made so far, for the benchmark and tests.</summary>
    public int Requests => Volatile.Read(ref _requests);

    private int _requests;

    /// <summary>Records waiting to be sent (distinct events).</summary>
    public int Waiting
    {
        get
        {
            lock (_gate) return _records.Count(r => r.Count > 0);
        }
    }

    public void Add(string name, IReadOnlyDictionary<string, string>? values = null)
    {
        if (!_switch.IsOn) return;
        lock (_gate)
        {
            for (var i = 0; i < _records.Count; i++)
            {
                var r = _records[i];
                if (r.Name == name && SameValues(r.Values, values))
                {
                    if (r.Count < EventLimits.MaxCountPerEvent) r.Count++;
                    return;
                }
            }

            if (_records.Count >= MaxRecords)
            {
                _records.RemoveAt(0);
                if (!_hasDropped)
                {
                    _hasDropped = true;
                    _log.Warning($"The {_service} service cannot be reached and {MaxRecords} different events are waiting; the oldest are dropped until it answers again.");
                }
            }

            _records.Add(new Record(name, values) { Count = 1 });
        }
    }

    /// <summary>Sends what is waiting now (one request at most); the loop calls it, and tests may.</summary>
    public async Task FlushAsync(CancellationToken ct = default)
    {
        await _sending.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (!_switch.IsOn)
            {
                lock (_gate) _records.Clear();
                return;
            }

            var batch = Take();
            if (batch.Count == 0) return;
            Interlocked.Increment(ref _requests);
            try
            {
                var result = await _send(batch.ConvertAll(b => b.Event), ct).ConfigureAwait(false);
                if (result.Error?.Kind == BackendErrorKind.TooMany)
                {
                    PutBack(batch);
                    return;
                }

                // Any other refusal will not change on a retry: the batch is dropped, said once until a batch goes through.
                if (!result.IsSuccess && !_hasRefused)
                {
                    _log.Warning($"The {_service} service refused {batch.Count} event record(s): {result.Error!.Message}");
                }

                lock (_gate)
                {
                    _hasRefused = !result.IsSuccess;
                    _hasFailed = false;
                    _hasDropped = false;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                PutBack(batch);
                bool first;
                lock (_gate)
                {
                    first = !_hasFailed;
                    _hasFailed = true;
                }

                if (first && e is not OperationCanceledException)
                {
                    _log.Info($"The {_service} service could not be reached ({e.Message}); its events wait and go with a later batch.");
                }
            }
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>Stops the loop and sends what is waiting, once.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _stop.CancelAsync().ConfigureAwait(false);
        try
        {
            await _loop.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        try
        {
            await FlushAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        _stop.Dispose();
    }

    private async Task LoopAsync(TimeSpan interval, TimeProvider time)
    {
        var ct = _stop.Token;
        while (!ct.IsCancellationRequested)
        {
            await Task.Delay(interval, time, ct).ConfigureAwait(false);
            await FlushAsync(ct).ConfigureAwait(false);
        }
    }

    private List<(Record Record, EventCount Event)> Take()
    {
        lock (_gate)
        {
            // Records that stayed empty a whole interval go; the rest keep their place for the next counts.
            _records.RemoveAll(r => r.Count == 0);
            var batch = new List<(Record, EventCount)>(Math.Min(_records.Count, EventLimits.MaxEventsPerBatch));
            foreach (var r in _records)
            {
                if (batch.Count == EventLimits.MaxEventsPerBatch) break;
                batch.Add((r, new EventCount(r.Name, r.Count, r.Values)));
                r.Count = 0;
            }

            return batch;
        }
    }

    private void PutBack(List<(Record Record, EventCount Event)> batch)
    {
        lock (_gate)
        {
            foreach (var (record, sent) in batch)
            {
                if (_records.Contains(record))
                {
                    record.Count = Math.Min(EventLimits.MaxCountPerEvent, record.Count + sent.Count);
                }
            }
        }
    }

    private static bool SameValues(IReadOnlyDictionary<string, string>? a, IReadOnlyDictionary<string, string>? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return (a?.Count ?? 0) == 0 && (b?.Count ?? 0) == 0;
        if (a.Count != b.Count) return false;
        // The concrete type's enumerator is a struct: comparing allocates nothing.
        if (b is Dictionary<string, string> d)
        {
            foreach (var (key, value) in d)
            {
                if (!a.TryGetValue(key, out var other) || other != value) return false;
            }

            return true;
        }

        return SameAsEnumerated(a, b);
    }

    // Apart, so that the lambda's closure is not made on every call of the fast path above.
    private static bool SameAsEnumerated(IReadOnlyDictionary<string, string> a, IReadOnlyDictionary<string, string> b) =>
        b.All(p => a.TryGetValue(p.Key, out var other) && other == p.Value);

    private sealed class Record(string name, IReadOnlyDictionary<string, string>? values)
    {
        public string Name { get; } = name;

        public IReadOnlyDictionary<string, string>? Values { get; } = values;

        public int Count { get; set; }
    }
}
