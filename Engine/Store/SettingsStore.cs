using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using SixTrials.Engine.Diagnostics;

namespace SixTrials.Engine.Store;

/// <summary>
/// The persistent key/value store of ints, floats and strings. A write that
/// changes a value is saved at once by write-to-temp, flush, rename, so the file
/// is always either the old or the new one; a write that changes nothing
/// touches no disk. Absent keys read as 0, 0.0 or "". Writes made inside
/// <see cref="Commit"/> reach the file together, in one save.
/// </summary>
public sealed class SettingsStore
{
    private const int FirstRetryMs = 100;
    private const int LongestRetryMs = 5000;
    private static int tempCounter;

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Min, int Max)> ranges = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly string? directory, tempPath;
    private readonly DebugLog? log;
    // A save writes from kept buffers and key lists sorted when the keys change, so saving a
    // changed value in play (a level's start, a coin) allocates nothing once warm.
    private readonly ArrayBufferWriter<byte> saveBuffer = new(4096);
    private Utf8JsonWriter? saveWriter;
    private readonly List<string> intKeys = new(), floatKeys = new(), stringKeys = new();
    private bool keysChanged = true;
    private bool directoryMade;
    private int commitDepth;
    private bool unsaved;
    private bool failing;
    private int retryDelayMs;
    private long retryAtMs;

    /// <summary>The clock of the retry backoff, in milliseconds (tests step it by hand).</summary>
    internal Func<long> NowMs { get; set; } = static () => Environment.TickCount64;

    private SettingsStore(string? path, DebugLog? log)
    {
        // Kept in full form: the file calls of every save normalise their path, and one that is
        // already normal (no "./", "//", relative part) is used as it is instead of copied each time.
        this.path = path == null ? null : Path.GetFullPath(path);
        this.log = log;
        if (path == null) return;
        directory = Path.GetDirectoryName(this.path)!;
        // A name of its own per store: two writers never share a half-written temp file.
        tempPath = $"{this.path}.{Environment.ProcessId}.{Interlocked.Increment(ref tempCounter)}.tmp";
    }

    public static SettingsStore InMemory() => new(null, null);

    /// <summary>
    /// Opens the store file. A value of the wrong type is dropped alone (logged);
    /// only a file that does not parse at all is moved aside, and the store starts empty.
    /// </summary>
    public static SettingsStore Open(string path, DebugLog? log)
    {
        var store = new SettingsStore(path, log);
        RemoveStaleTemps(path);
        if (!File.Exists(path)) return store;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Error($"settings file {path} could not be read ({ex.Message}); starting from an empty store");
            return store;
        }
        try
        {
            store.Load(bytes);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException)
        {
            store.ints.Clear(); store.floats.Clear(); store.strings.Clear();
            var aside = MoveAside(path);
            log?.Error($"settings file {path} did not parse ({ex.Message}); moved to {aside ?? "nowhere (the move failed)"}, starting from an empty store");
        }
        return store;
    }

    /// <summary>Number of times the file was written (tests check that unchanged writes skip the disk).</summary>
    public int SaveCount { get; private set; }
    /// <summary>
    /// Bytes the frame thread allocated inside saves: each write-then-rename opens a new file, whose
    /// handle is an object. Tests that hold play to 0 bytes leave these out by name.
    /// </summary>
    public long SaveBytes { get; private set; }
    public string? FilePath => path;
    /// <summary>True while changes wait in memory for a save that failed (disk full, read-only).</summary>
    public bool HasUnsavedChanges => unsaved;
    /// <summary>Raised after each save that reached the file.</summary>
    public event Action? Saved;

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? Clamp(key, v) : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    /// <summary>
    /// Gives an int key a range: writes are clamped into it and so are reads; a value
    /// already held outside it is dropped (logged) and reads as its default.
    /// </summary>
    public void DeclareRange(string key, int min, int max)
    {
        if (min > max) throw new ArgumentException($"empty range {min}..{max} for {key}");
        ranges[key] = (min, max);
        if (ints.TryGetValue(key, out var v) && (v < min || v > max))
        {
            ints.Remove(key);
            keysChanged = true;
            log?.Warning($"settings value {key}={v} is outside {min}..{max}; dropped, it reads as its default");
        }
    }

    public void SetInt(string key, int value)
    {
        value = Clamp(key, value);
        if (ints.TryGetValue(key, out var old) && old == value && !floats.ContainsKey(key) && !strings.ContainsKey(key)) return;
        keysChanged |= !ints.ContainsKey(key) | floats.Remove(key) | strings.Remove(key);
        ints[key] = value;
        Changed();
    }

    /// <summary>Adds to an int key without wrapping: the sum stops at the int range (and the key's own range).</summary>
    public int AddInt(string key, int delta)
    {
        long sum = (long)GetInt(key) + delta;
        int value = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        SetInt(key, value);
        return GetInt(key);
    }

    public void SetFloat(string key, float value)
    {
        if (floats.TryGetValue(key, out var old) && old.Equals(value) && !ints.ContainsKey(key) && !strings.ContainsKey(key)) return;
        keysChanged |= !floats.ContainsKey(key) | ints.Remove(key) | strings.Remove(key);
        floats[key] = value;
        Changed();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (strings.TryGetValue(key, out var old) && old == value && !ints.ContainsKey(key) && !floats.ContainsKey(key)) return;
        keysChanged |= !strings.ContainsKey(key) | ints.Remove(key) | floats.Remove(key);
        strings[key] = value;
        Changed();
    }

    /// <summary>Puts "KEY=VALUE" in by its form: an int, else a float, else a string.</summary>
    public void SetParsed(string key, string value)
    {
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) SetInt(key, i);
        else if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) SetFloat(key, f);
        else SetString(key, value);
    }

    /// <summary>
    /// Holds every write until the returned scope ends, then saves them in one
    /// file write, so a crash leaves all of them or none. Scopes nest.
    /// </summary>
    public CommitScope Commit()
    {
        commitDepth++;
        return new CommitScope(this);
    }

    public readonly struct CommitScope : IDisposable
    {
        private readonly SettingsStore store;
        internal CommitScope(SettingsStore store) => this.store = store;
        public void Dispose() => store.EndCommit();
    }

    private void EndCommit()
    {
        if (commitDepth == 0) return;
        commitDepth--;
        if (commitDepth == 0 && unsaved && !failing) Save();
    }

    /// <summary>Retries a save that failed, once its backoff has passed. The host calls it every frame.</summary>
    public void RetryIfDue()
    {
        if (!unsaved || !failing || commitDepth > 0) return;
        if (NowMs() < retryAtMs) return;
        Save();
    }

    /// <summary>A last try at exit for changes a failing disk has held back.</summary>
    public void Flush()
    {
        if (unsaved && commitDepth == 0) Save();
    }

    private int Clamp(string key, int value) =>
        ranges.TryGetValue(key, out var r) ? Math.Clamp(value, r.Min, r.Max) : value;

    private void Changed()
    {
        unsaved = true;
        if (commitDepth == 0 && !failing) Save();
    }

    private void Save()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool written;
        try { written = SaveFile(); }
        finally { SaveBytes += GC.GetAllocatedBytesForCurrentThread() - before; }
        if (written) Saved?.Invoke();
    }

    private bool SaveFile()
    {
        if (path == null) { unsaved = false; return false; }
        var tmp = tempPath!;
        try
        {
            var bytes = SerializeToBuffer();
            if (!directoryMade) { Directory.CreateDirectory(directory!); directoryMade = true; }
            using (var handle = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(tmp, path, overwrite: true);
            SaveCount++;
            unsaved = false;
            if (failing) log?.Info($"settings file {path} written again");
            failing = false;
            retryDelayMs = 0;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            directoryMade = false;
            // The values stay in memory and the old file stays whole; retried with a growing wait.
            if (!failing) log?.Error($"settings file {path} could not be written ({ex.Message}); the game goes on and retries");
            failing = true;
            retryDelayMs = retryDelayMs == 0 ? FirstRetryMs : Math.Min(retryDelayMs * 2, LongestRetryMs);
            retryAtMs = NowMs() + retryDelayMs;
            return false;
        }
    }

    /// <summary>The file as it would be saved now (a replay compares these by hash).</summary>
    public byte[] Serialize() => SerializeToBuffer().ToArray();

    private ReadOnlySpan<byte> SerializeToBuffer()
    {
        if (keysChanged)
        {
            SortKeys(ints, intKeys);
            SortKeys(floats, floatKeys);
            SortKeys(strings, stringKeys);
            keysChanged = false;
        }
        saveBuffer.ResetWrittenCount();
        var w = saveWriter ??= new Utf8JsonWriter(saveBuffer, new JsonWriterOptions { Indented = true });
        w.Reset(saveBuffer);
        w.WriteStartObject();
        w.WriteStartObject("int");
        foreach (var k in intKeys) w.WriteNumber(k, ints[k]);
        w.WriteEndObject();
        w.WriteStartObject("float");
        foreach (var k in floatKeys)
        {
            float v = floats[k];
            // JSON has no NaN or infinities; they are kept as their invariant text.
            if (float.IsFinite(v)) w.WriteNumber(k, v);
            else w.WriteString(k, v.ToString(CultureInfo.InvariantCulture));
        }
        w.WriteEndObject();
        w.WriteStartObject("string");
        foreach (var k in stringKeys) w.WriteString(k, strings[k]);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return saveBuffer.WrittenSpan;
    }

    private static void SortKeys<T>(Dictionary<string, T> values, List<string> into)
    {
        into.Clear();
        foreach (var k in values.Keys) into.Add(k);
        into.Sort(StringComparer.Ordinal);
    }

    private void Load(byte[] bytes)
    {
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
        // Strings are read as raw bytes first, so one bad UTF-8 sequence costs only its own value.
        using var doc = JsonDocument.Parse(text.ToArray());
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the settings file is not a JSON object");
        if (Section(root, "int") is { } i)
            foreach (var p in i.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) ints[p.Name] = v;
                else Dropped(p.Name, "int", p.Value);
            }
        if (Section(root, "float") is { } f)
            foreach (var p in f.EnumerateObject())
            {
                if (ReadFloat(p.Value) is float v) floats[p.Name] = v;
                else Dropped(p.Name, "float", p.Value);
            }
        if (Section(root, "string") is { } s)
            foreach (var p in s.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String && ReadString(p.Value) is { } v) strings[p.Name] = v;
                else Dropped(p.Name, "string", p.Value);
            }
    }

    private JsonElement? Section(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var e)) return null;
        if (e.ValueKind == JsonValueKind.Object) return e;
        log?.Warning($"settings section \"{name}\" is not an object; its values are dropped");
        return null;
    }

    private static float? ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && Math.Abs(d) <= float.MaxValue) return (float)d;
        // Non-finite values are kept as their invariant text.
        if (e.ValueKind == JsonValueKind.String
            && float.TryParse(ReadString(e), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        return null;
    }

    private static string? ReadString(JsonElement e)
    {
        try { return e.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    private void Dropped(string key, string type, JsonElement value)
    {
        string shown = value.ValueKind == JsonValueKind.String ? "a string" : value.ValueKind.ToString().ToLowerInvariant();
        if (value.ValueKind == JsonValueKind.Number) shown = value.GetRawText();
        log?.Warning($"settings value {key} is not a valid {type} ({shown}); dropped, it reads as its default");
    }

    /// <summary>Temp files of a run that was killed mid-write; the data directory's lock says no one else writes them now.</summary>
    private static void RemoveStaleTemps(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            if (!Directory.Exists(dir)) return;
            foreach (var tmp in Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".*.tmp")) File.Delete(tmp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Moves a broken file to a name no earlier copy holds; null when the move failed.</summary>
    private static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < 1000; n++)
        {
            var aside = n == 0 ? $"{path}.broken-{stamp}" : $"{path}.broken-{stamp}-{n}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }
}
