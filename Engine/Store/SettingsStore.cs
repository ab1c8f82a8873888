using System.Globalization;
using System.Text.Json;
using SixTrials.Engine.Diagnostics;

namespace SixTrials.Engine.Store;

/// <summary>
/// The persistent key/value store of ints, floats and strings. A write that
/// changes a value is saved at once by write-to-temp, flush, rename, so the file
/// is always either the old or the new one; a write that changes nothing
/// touches no disk. Absent keys read as 0, 0.0 or "".
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly DebugLog? log;

    private SettingsStore(string? path, DebugLog? log)
    {
        this.path = path;
        this.log = log;
    }

    public static SettingsStore InMemory() => new(null, null);

    /// <summary>Opens the store file; a file that does not parse is moved aside and the store starts empty.</summary>
    public static SettingsStore Open(string path, DebugLog? log)
    {
        var store = new SettingsStore(path, log);
        if (!File.Exists(path)) return store;
        try
        {
            store.Load(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            store.ints.Clear(); store.floats.Clear(); store.strings.Clear();
            var aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); } catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { }
            log?.Error($"settings file {path} did not parse ({ex.Message}); moved to {aside}, starting from an empty store");
        }
        return store;
    }

    /// <summary>Number of times the file was written (tests check that unchanged writes skip the disk).</summary>
    public int SaveCount { get; private set; }
    public string? FilePath => path;

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (ints.TryGetValue(key, out var old) && old == value && !floats.ContainsKey(key) && !strings.ContainsKey(key)) return;
        floats.Remove(key); strings.Remove(key);
        ints[key] = value;
        Save();
    }

    public void SetFloat(string key, float value)
    {
        if (floats.TryGetValue(key, out var old) && old.Equals(value) && !ints.ContainsKey(key) && !strings.ContainsKey(key)) return;
        ints.Remove(key); strings.Remove(key);
        floats[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (strings.TryGetValue(key, out var old) && old == value && !ints.ContainsKey(key) && !floats.ContainsKey(key)) return;
        ints.Remove(key); floats.Remove(key);
        strings[key] = value;
        Save();
    }

    /// <summary>Puts "KEY=VALUE" in by its form: an int, else a float, else a string.</summary>
    public void SetParsed(string key, string value)
    {
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) SetInt(key, i);
        else if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) SetFloat(key, f);
        else SetString(key, value);
    }

    private void Save()
    {
        if (path == null) return;
        var bytes = Serialize();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            SaveCount++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory and the old file stays whole; the next changing write retries.
            log?.Error($"settings file {path} could not be written: {ex.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("int");
            foreach (var (k, v) in ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("float");
            foreach (var (k, v) in floats.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                // JSON has no NaN or infinities; they are kept as their invariant text.
                if (float.IsFinite(v)) w.WriteNumber(k, v);
                else w.WriteString(k, v.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject("string");
            foreach (var (k, v) in strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the settings file is not a JSON object");
        if (root.TryGetProperty("int", out var i))
            foreach (var p in i.EnumerateObject()) ints[p.Name] = p.Value.GetInt32();
        if (root.TryGetProperty("float", out var f))
            foreach (var p in f.EnumerateObject())
                floats[p.Name] = p.Value.ValueKind == JsonValueKind.String
                    ? float.Parse(p.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : p.Value.GetSingle();
        if (root.TryGetProperty("string", out var s))
            foreach (var p in s.EnumerateObject()) strings[p.Name] = p.Value.GetString() ?? "";
    }
}
