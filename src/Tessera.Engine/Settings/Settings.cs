using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tessera.Engine;

/// <summary>Integer and text values by key. A missing integer reads 0, a missing text "". Reads come from memory.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Writes pending changes to lasting storage.</summary>
    void Save();
}

public class MemorySettingsStore : ISettingsStore
{
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    protected bool Dirty;

    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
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

    public void DeleteKey(string key) => Dirty |= Values.Remove(key);

    public virtual void Save() => Dirty = false;

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(Values);
}

/// <summary>
/// The settings as one JSON object in a file: integers as numbers, texts as strings. Written to a
/// temporary file and renamed over the old one, so a crash leaves either the old or the new file.
/// An unreadable file is moved aside under a dated name and the game starts with defaults.
/// </summary>
public sealed class JsonFileSettingsStore : MemorySettingsStore
{
    public const string FileName = "settings.json";
    private readonly Log _log;

    public JsonFileSettingsStore(string dataDirectory, Log log)
    {
        _log = log;
        Directory.CreateDirectory(dataDirectory);
        FilePath = Path.Combine(dataDirectory, FileName);
        Load();
    }

    public string FilePath { get; }
    public string TempPath => FilePath + ".tmp";
    /// <summary>Where an unreadable file was moved, if one was.</summary>
    public string? MovedAsidePath { get; private set; }
    /// <summary>Runs after the temporary file is written and before the rename; tests use it to stop a write halfway.</summary>
    public Action? BeforeRename { get; set; }

    private void Load()
    {
        // A temporary file left by a killed write is incomplete by definition.
        if (File.Exists(TempPath)) TryDelete(TempPath);
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                values[m.Name] = m.Value.ValueKind switch
                {
                    JsonValueKind.Number when m.Value.TryGetInt32(out var i) => i,
                    JsonValueKind.String => m.Value.GetString()!,
                    _ => throw new FormatException($"the value of \"{m.Name}\" is neither a 32-bit integer nor a text"),
                };
            }
            foreach (var (k, v) in values) Values[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or DecoderFallbackException)
        {
            MoveAside(e.Message);
        }
    }

    private void MoveAside(string why)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        var target = Path.Combine(Path.GetDirectoryName(FilePath)!, $"settings.unreadable-{stamp}.json");
        for (var n = 2; File.Exists(target); n++)
            target = Path.Combine(Path.GetDirectoryName(FilePath)!, $"settings.unreadable-{stamp}-{n}.json");
        try
        {
            File.Move(FilePath, target);
            MovedAsidePath = target;
            _log.Warning($"The settings file could not be read ({why}); it was moved to {target} and the game starts with default settings.");
        }
        catch (IOException e)
        {
            _log.Error($"The settings file could not be read ({why}) nor moved aside ({e.Message}); the game starts with default settings.");
        }
    }

    public override void Save()
    {
        if (!Dirty && File.Exists(FilePath)) return;
        // Relaxed escaping keeps the saved boards readable in the file; it is never embedded in a page.
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
        }
        using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            buffer.Position = 0;
            buffer.CopyTo(fs);
            fs.Flush(flushToDisk: true);
        }
        BeforeRename?.Invoke();
        File.Move(TempPath, FilePath, overwrite: true);
        Dirty = false;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { }
    }
}
