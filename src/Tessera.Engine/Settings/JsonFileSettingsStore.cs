using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tessera.Engine;

/// <summary>
/// The settings as one JSON object in a file: integers as numbers, texts as strings. Written to a
/// temporary file, flushed, renamed over the old one and the folder synced, so a crash leaves
/// either the old or the new file. Writes can run off the main thread; the newest values win.
/// Nothing about the file stops the game: a file that cannot be read (or is too big to be a
/// settings file) is set aside under a dated name and the game starts with defaults; a file with
/// some bad members is set aside whole and its good members are kept.
/// </summary>
public sealed class JsonFileSettingsStore : MemorySettingsStore
{
    public const string FileName = "settings.json";
    /// <summary>Far above any real settings file (a few saved boards); a bigger one is not read.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;
    /// <summary>Failed saves in a row before the player is told.</summary>
    public const int FailuresBeforeNotice = 2;

    public const string SetAsideNotice = "Your settings file was damaged. A copy was kept beside it.";
    public const string SaveFailingNotice = "Progress cannot be saved right now (disk full or folder read-only?).";

    private readonly Log _log;
    private readonly string _directory;
    private readonly HashSet<string> _loggedProblems = new(StringComparer.Ordinal);

    // Main thread and writer meet here: the newest values not yet written, and whether a writer runs.
    private readonly object _gate = new();
    private Dictionary<string, object>? _pending;
    private long _pendingVersion;
    private long _version;
    private bool _writerRunning;

    // One write at a time; an older snapshot never overwrites a newer one.
    private readonly object _writeGate = new();
    private long _writtenVersion;
    private int _failuresInARow;
    private volatile string? _saveNotice;
    private volatile string? _loadNotice;
    // The original could be neither read nor set aside: it is not written over.
    private bool _originalInTheWay;

    public JsonFileSettingsStore(string dataDirectory, Log log)
    {
        _log = log;
        _directory = dataDirectory;
        FilePath = Path.Combine(dataDirectory, FileName);
        try { Directory.CreateDirectory(dataDirectory); }
        catch (Exception e) when (IsFileError(e)) { LogOnce("create", LogLevel.Error, $"The settings folder cannot be created ({e.Message}); settings are not kept."); }
        Load();
    }

    public string FilePath { get; }
    public string TempPath => FilePath + ".tmp";
    /// <summary>Where an unreadable file was moved, if one was.</summary>
    public string? MovedAsidePath { get; private set; }
    /// <summary>Members of the file that were dropped because they could not be read.</summary>
    public IReadOnlyList<string> DroppedMembers { get; private set; } = [];
    /// <summary>Runs after the temporary file is written and before the rename; tests use it to stop a write halfway.</summary>
    public Action? BeforeRename { get; set; }
    /// <summary>Whether the last write failed.</summary>
    public bool LastSaveFailed => Volatile.Read(ref _failuresInARow) > 0;

    public override string? Notice => _saveNotice ?? _loadNotice;

    // ---- loading ---------------------------------------------------------------------------

    private void Load()
    {
        // A temporary file left by a killed write is incomplete by definition.
        try
        {
            if (File.Exists(TempPath)) File.Delete(TempPath);
        }
        catch (Exception e) when (IsFileError(e))
        {
            LogOnce("tmp", LogLevel.Warning, $"A leftover {Path.GetFileName(TempPath)} cannot be removed ({e.Message}); it is ignored.");
        }

        byte[]? bytes;
        try
        {
            if (Directory.Exists(FilePath))
            {
                SetAside("it is a folder, not a file");
                return;
            }
            if (!File.Exists(FilePath)) return;
            bytes = ReadAtMost(FilePath, MaxFileBytes);
        }
        catch (Exception e) when (IsFileError(e))
        {
            SetAside(e.Message);
            return;
        }
        if (bytes is null)
        {
            SetAside($"it is larger than {MaxFileBytes / (1024 * 1024)} MB, far more than settings take");
            return;
        }
        Parse(bytes);
    }

    /// <summary>The file's bytes, or null when it holds more than <paramref name="limit"/>; never reads past the limit.</summary>
    private static byte[]? ReadAtMost(string path, long limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (fs.CanSeek && fs.Length > limit) return null;
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private void Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        // A byte-order mark, as some editors write, is not part of the JSON.
        if (bytes is [0xEF, 0xBB, 0xBF, ..]) json = json[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e)
        {
            SetAside(e.Message);
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside("the top level is not an object");
                return;
            }
            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            var dropped = new List<string>();
            var index = 0;
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                index++;
                try
                {
                    var name = m.Name;
                    object? value = m.Value.ValueKind switch
                    {
                        JsonValueKind.Number when m.Value.TryGetInt32(out var i) => i,
                        JsonValueKind.String => m.Value.GetString()!,
                        _ => null,
                    };
                    if (value is null) dropped.Add($"\"{name}\" (neither a 32-bit integer nor a text)");
                    else values[name] = value;
                }
                catch (InvalidOperationException)
                {
                    // Text that is not valid UTF-8, or an escaped lone surrogate, cannot become a string.
                    dropped.Add($"member {index} (its text cannot be read)");
                }
            }
            foreach (var (k, v) in values) Values[k] = v;
            if (dropped.Count == 0) return;
            DroppedMembers = dropped;
            SetAside($"{string.Join(", ", dropped)} dropped; the other {values.Count} settings are kept");
            // Keep the good members on disk at once, so nothing depends on a later save.
            Dirty = true;
            Save();
        }
    }

    private void SetAside(string why)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = Path.Combine(_directory, $"settings.unreadable-{stamp}.json");
        try
        {
            for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
                target = Path.Combine(_directory, $"settings.unreadable-{stamp}-{n}.json");
            if (Directory.Exists(FilePath)) Directory.Move(FilePath, target);
            else File.Move(FilePath, target);
            MovedAsidePath = target;
            _originalInTheWay = false;
            _loadNotice = SetAsideNotice;
            LogOnce("aside", LogLevel.Warning, $"The settings file could not be read ({why}); it was moved to {target} and the game starts with the settings it could read.");
        }
        catch (Exception e) when (IsFileError(e))
        {
            _originalInTheWay = true;
            _loadNotice = SetAsideNotice;
            LogOnce("aside", LogLevel.Error, $"The settings file could not be read ({why}) nor moved aside ({e.Message}); the game starts with default settings and leaves the file as it is.");
        }
    }

    // ---- saving ----------------------------------------------------------------------------

    /// <summary>How long a save now waits for a background save still in flight; a hung disk must not hang the game.</summary>
    public static readonly TimeSpan InFlightWait = TimeSpan.FromSeconds(10);

    public override void Save()
    {
        if (TakeSnapshot() is { } snapshot) Write(snapshot.Values, snapshot.Version);
        // The newest values may be with the writer already; saved means on disk when this returns.
        WaitForSaves(InFlightWait);
    }

    public override void SaveInBackground()
    {
        if (TakeSnapshot() is not { } snapshot) return;
        lock (_gate)
        {
            _pending = snapshot.Values;
            _pendingVersion = snapshot.Version;
            if (_writerRunning) return;
            _writerRunning = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static store => store.WriteLoop(), this, preferLocal: false);
    }

    public override bool WaitForSaves(TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        lock (_gate)
        {
            while (_writerRunning)
            {
                var left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return !_writerRunning;
            }
        }
        return true;
    }

    private (Dictionary<string, object> Values, long Version)? TakeSnapshot()
    {
        if (!Dirty && !LastSaveFailed && File.Exists(FilePath)) return null;
        Dirty = false;
        var copy = new Dictionary<string, object>(Values, StringComparer.Ordinal);
        return (copy, Interlocked.Increment(ref _version));
    }

    private void WriteLoop()
    {
        while (true)
        {
            Dictionary<string, object>? values;
            long version;
            lock (_gate)
            {
                values = _pending;
                version = _pendingVersion;
                _pending = null;
                if (values is null)
                {
                    _writerRunning = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
            }
            try { Write(values, version); }
            catch (Exception e)
            {
                // Nothing may escape a pool thread: it would end the process, and the waiters with it.
                _log.Error($"Writing the settings failed: {e}");
            }
        }
    }

    private void Write(Dictionary<string, object> values, long version)
    {
        lock (_writeGate)
        {
            if (version <= _writtenVersion) return;
            try
            {
                if (_originalInTheWay)
                {
                    SetAside("it was in the way of a save");
                    if (_originalInTheWay) throw new IOException("the unreadable settings file could not be moved aside");
                }
                var bytes = Serialize(values);
                using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                BeforeRename?.Invoke();
                File.Move(TempPath, FilePath, overwrite: true);
                DirectorySync.Flush(_directory);
                _writtenVersion = version;
                if (Interlocked.Exchange(ref _failuresInARow, 0) > 0) _log.Info("The settings are saved again.");
                _saveNotice = null;
            }
            catch (Exception e) when (IsFileError(e))
            {
                // Logged once per run of failures; the player is told once they keep failing.
                if (Interlocked.Increment(ref _failuresInARow) == 1) _log.Error($"Could not write the settings: {e.Message}");
                if (Volatile.Read(ref _failuresInARow) >= FailuresBeforeNotice) _saveNotice = SaveFailingNotice;
            }
        }
    }

    private static byte[] Serialize(Dictionary<string, object> values)
    {
        // Relaxed escaping keeps the saved boards readable in the file; it is never embedded in a page.
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, v is Lazy<string> later ? later.Value : (string)v);
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void LogOnce(string problem, LogLevel level, string message)
    {
        lock (_loggedProblems)
            if (!_loggedProblems.Add(problem)) return;
        _log.Write(level, message);
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException;
}
