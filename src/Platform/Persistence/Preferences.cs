using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LapRunners.Platform;

/// <summary>
/// Persistent int, float and string values by key, kept in a JSON file. Writes are atomic: a temporary
/// file is written and flushed to disk, then swapped in, with the previous file kept as a backup. A file
/// that does not parse, or whose sections are not what this class writes, is set aside and the backup
/// (or the defaults) is loaded instead. A save that fails is logged and tried again later; the game goes on.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, string> strings = new();
    private readonly string? path;
    private readonly bool readOnly;
    private long retryAt;
    private int failures;

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowDuplicateProperties = false };

    /// <summary>In-memory preferences that are never written (tests, tools).</summary>
    public Preferences() { }

    /// <summary>
    /// Preferences stored in <see cref="FileName"/> inside <paramref name="folder"/>; loads what is there.
    /// Read-only preferences load the file (or its backup) and never write, move or set aside anything
    /// (a second copy of the game on the same folder).
    /// </summary>
    public Preferences(string folder, bool readOnly = false)
    {
        this.readOnly = readOnly;
        if (!readOnly) Directory.CreateDirectory(folder);
        path = Path.Combine(folder, FileName);
        Load();
    }

    public string? FilePath => path;

    public bool IsReadOnly => readOnly;

    public bool IsDirty { get; private set; }

    /// <summary>Whether the latest save attempt failed (its values are still to be written).</summary>
    public bool LastSaveFailed { get; private set; }

    /// <summary>Wait after a failed save before the next try; it doubles on each failure up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(1);

    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(30);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        RemoveOthers(key, ints);
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        IsDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity, and a file holding one could not be read back.
        if (!float.IsFinite(value))
        {
            Log.Warn($"preferences: {key} = {value.ToString(CultureInfo.InvariantCulture)} is not a finite number; the value stays {GetFloat(key).ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        RemoveOthers(key, floats);
        if (floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        floats[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        RemoveOthers(key, strings);
        if (strings.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        IsDirty |= ints.Remove(key) | floats.Remove(key) | strings.Remove(key);
    }

    public void DeleteAll()
    {
        IsDirty |= ints.Count + floats.Count + strings.Count > 0;
        ints.Clear();
        floats.Clear();
        strings.Clear();
    }

    // A key holds one kind of value; setting another kind replaces it.
    private void RemoveOthers<T>(string key, Dictionary<string, T> keep)
    {
        if (!ReferenceEquals(keep, ints) && ints.Remove(key)) IsDirty = true;
        if (!ReferenceEquals(keep, floats) && floats.Remove(key)) IsDirty = true;
        if (!ReferenceEquals(keep, strings) && strings.Remove(key)) IsDirty = true;
    }

    /// <summary>Writes the values if anything changed since the last save; after a failure, only once the retry wait is over.</summary>
    public void Save()
    {
        if (!IsDirty || path == null || readOnly) return;
        if (LastSaveFailed && Environment.TickCount64 < retryAt) return;
        TryWrite();
    }

    /// <summary>Writes the values now if anything changed, whatever the retry wait (at exit).</summary>
    public bool Flush()
    {
        if (!IsDirty || path == null || readOnly) return true;
        return TryWrite();
    }

    private bool TryWrite()
    {
        try
        {
            Write(path!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!LastSaveFailed) Log.Warn($"preferences: {path} could not be written ({e.Message}); the game goes on and tries again");
            LastSaveFailed = true;
            double wait = Math.Min(MaxRetryDelay.TotalMilliseconds, RetryDelay.TotalMilliseconds * Math.Pow(2, Math.Min(failures, 16)));
            retryAt = Environment.TickCount64 + (long)wait;
            failures++;
            return false;
        }
        if (LastSaveFailed) Log.Warn($"preferences: {path} written again");
        LastSaveFailed = false;
        failures = 0;
        IsDirty = false;
        return true;
    }

    private void Write(string file) => AtomicFile.Write(file, Serialize());

    public byte[] Serialize()
    {
        var root = new JsonObject
        {
            ["ints"] = ToObject(ints, v => JsonValue.Create(v)),
            ["floats"] = ToObject(floats, v => JsonValue.Create(v)),
            ["strings"] = ToObject(strings, v => JsonValue.Create(v)),
        };
        var bytes = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(bytes, new JsonWriterOptions { Indented = true })) root.WriteTo(writer);
        return bytes.WrittenSpan.ToArray();
    }

    private static JsonObject ToObject<T>(Dictionary<string, T> d, Func<T, JsonNode?> make)
    {
        var o = new JsonObject();
        foreach (var key in d.Keys.Order(StringComparer.Ordinal)) o[key] = make(d[key]);
        return o;
    }

    private void Load()
    {
        if (path == null) return;
        if (TryLoad(path)) return;
        if (File.Exists(path) && !readOnly)
        {
            var aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Log.Warn($"preferences: {path} could not be read and was set aside as {Path.GetFileName(aside)}");
        }
        if (TryLoad(path + ".bak"))
        {
            Log.Warn("preferences: loaded the backup " + path + ".bak");
            IsDirty = true; // write the recovered values back as the main file
            return;
        }
        ints.Clear(); floats.Clear(); strings.Clear();
    }

    /// <summary>Loads a file only if all of it is what <see cref="Serialize"/> writes; anything else leaves the values as they were.</summary>
    private bool TryLoad(string file)
    {
        try
        {
            if (!File.Exists(file)) return false;
            if (JsonNode.Parse(File.ReadAllBytes(file), documentOptions: ReadOptions) is not JsonObject node) return false;
            var newInts = new Dictionary<string, int>();
            var newFloats = new Dictionary<string, float>();
            var newStrings = new Dictionary<string, string>();
            foreach (var (section, value) in node)
            {
                // A section of another shape ("ints": [600]) is a damaged file, not an empty one.
                if (value is not JsonObject o) return false;
                foreach (var (k, v) in o)
                {
                    if (v is not JsonValue jv) return false;
                    switch (section)
                    {
                        case "ints":
                            if (!jv.TryGetValue<int>(out var i)) return false;
                            newInts[k] = i;
                            break;
                        case "floats":
                            if (!jv.TryGetValue<float>(out var f) || !float.IsFinite(f)) return false;
                            newFloats[k] = f;
                            break;
                        case "strings":
                            if (!jv.TryGetValue<string>(out var s)) return false;
                            newStrings[k] = s;
                            break;
                        default:
                            return false;
                    }
                }
            }
            ints.Clear(); floats.Clear(); strings.Clear();
            foreach (var (k, v) in newInts) ints[k] = v;
            foreach (var (k, v) in newFloats) floats[k] = v;
            foreach (var (k, v) in newStrings) strings[k] = v;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}

/// <summary>
/// Keeps a second copy of the game off a data folder that one copy already uses: the lock file is held
/// for the life of the process (the system drops it when the process ends, however it ends).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "lap-runners.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>The lock on the folder, or null when another process holds it.</summary>
    public static DataFolderLock? TryTake(string folder)
    {
        try
        {
            var fs = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(fs);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}

/// <summary>
/// The preferences of the running game, reachable from anywhere like the rest of the engine's services.
/// One set per thread, so tests on several threads keep their own.
/// </summary>
public static class Prefs
{
    [ThreadStatic] private static Preferences? current;

    public static Preferences Current
    {
        get => current ??= new Preferences();
        set => current = value;
    }

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);
    public static bool HasKey(string key) => Current.HasKey(key);
    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);
    public static void SetString(string key, string value) => Current.SetString(key, value);
    public static void DeleteKey(string key) => Current.DeleteKey(key);
    public static void Save() => Current.Save();
    public static bool Flush() => Current.Flush();
}

/// <summary>Where saves and logs live: the user's configuration folder, or a folder given on the command line.</summary>
public static class DataFolder
{
    public const string AppFolderName = "lap-runners";

    public static string Resolve(string? overrideFolder)
    {
        if (!string.IsNullOrWhiteSpace(overrideFolder)) return Path.GetFullPath(overrideFolder);
        var config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(config))
        {
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        return Path.Combine(config, AppFolderName);
    }
}
