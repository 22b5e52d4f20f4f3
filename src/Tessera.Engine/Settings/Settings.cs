namespace Tessera.Engine;

/// <summary>Integer and text values by key. A missing integer reads 0, a missing text "". Reads come from memory.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>
    /// A text made only when it is first read or written to storage, on whichever thread that is,
    /// so a save does not build it on the main thread. <paramref name="make"/> must use only data
    /// of its own.
    /// </summary>
    void SetStringLater(string key, Func<string> make);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Writes pending changes to lasting storage, and returns once they are written.</summary>
    void Save();

    /// <summary>Writes pending changes off the calling thread; a later save supersedes one not yet written.</summary>
    void SaveInBackground();

    /// <summary>Waits until no save is in flight; false when the timeout passed first.</summary>
    bool WaitForSaves(TimeSpan timeout);

    /// <summary>A short line for the player when the stored settings are in trouble (set aside, not being saved); else null.</summary>
    string? Notice { get; }
}

public class MemorySettingsStore : ISettingsStore
{
    /// <summary>Each value an int, a string, or a <see cref="Lazy{T}"/> string set with <see cref="SetStringLater"/>.</summary>
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    protected bool Dirty;

    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) ? v switch { string s => s, Lazy<string> later => later.Value, _ => defaultValue } : defaultValue;
    public bool HasKey(string key) => Values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        Values[key] = value;
        Dirty = true;
    }

    public void SetString(string key, string value)
    {
        Values[key] = value ?? "";
        Dirty = true;
    }

    public void SetStringLater(string key, Func<string> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        Values[key] = new Lazy<string>(() => make() ?? "", LazyThreadSafetyMode.ExecutionAndPublication);
        Dirty = true;
    }

    public void DeleteKey(string key) => Dirty |= Values.Remove(key);

    public virtual void Save() => Dirty = false;

    public virtual void SaveInBackground() => Save();

    public virtual bool WaitForSaves(TimeSpan timeout) => true;

    public virtual string? Notice => null;

    public IReadOnlyDictionary<string, object> Snapshot() =>
        Values.ToDictionary(kv => kv.Key, kv => kv.Value is Lazy<string> later ? later.Value : kv.Value, StringComparer.Ordinal);
}
