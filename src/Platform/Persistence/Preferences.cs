using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LapRunners.Platform;

/// <summary>
/// Persistent int, float and string values by key, kept in a JSON file. Writes are atomic: a temporary
/// file is written and flushed to disk, then swapped in, with the previous file kept as a backup. A file
/// that does not parse is set aside and the backup (or the defaults) is loaded instead.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, string> strings = new();
    private readonly string? path;

    /// <summary>In-memory preferences that are never written (tests, tools).</summary>
    public Preferences() { }

    /// <summary>Preferences stored in <see cref="FileName"/> inside <paramref name="folder"/>; loads what is there.</summary>
    public Preferences(string folder)
    {
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, FileName);
        Load();
    }

    public string? FilePath => path;

    public bool IsDirty { get; private set; }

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

    /// <summary>Writes the values if anything changed since the last save.</summary>
    public void Save()
    {
        if (!IsDirty || path == null) return;
        var bytes = Serialize();
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(path)) File.Replace(tmp, path, path + ".bak");
        else File.Move(tmp, path);
        IsDirty = false;
    }

    public byte[] Serialize()
    {
        var root = new JsonObject
        {
            ["ints"] = ToObject(ints, v => JsonValue.Create(v)),
            ["floats"] = ToObject(floats, v => JsonValue.Create(v)),
            ["strings"] = ToObject(strings, v => JsonValue.Create(v)),
        };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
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
        if (File.Exists(path))
        {
            var aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            Log.Write($"preferences: {path} could not be read and was set aside as {Path.GetFileName(aside)}");
        }
        if (TryLoad(path + ".bak"))
        {
            Log.Write("preferences: loaded the backup " + path + ".bak");
            IsDirty = true; // write the recovered values back as the main file
            return;
        }
        ints.Clear(); floats.Clear(); strings.Clear();
    }

    private bool TryLoad(string file)
    {
        if (!File.Exists(file)) return false;
        try
        {
            var node = JsonNode.Parse(File.ReadAllBytes(file)) as JsonObject;
            if (node == null) return false;
            var newInts = new Dictionary<string, int>();
            var newFloats = new Dictionary<string, float>();
            var newStrings = new Dictionary<string, string>();
            if (node["ints"] is JsonObject io) foreach (var (k, v) in io) newInts[k] = v!.GetValue<int>();
            if (node["floats"] is JsonObject fo) foreach (var (k, v) in fo) newFloats[k] = v!.GetValue<float>();
            if (node["strings"] is JsonObject so) foreach (var (k, v) in so) newStrings[k] = v!.GetValue<string>();
            ints.Clear(); floats.Clear(); strings.Clear();
            foreach (var (k, v) in newInts) ints[k] = v;
            foreach (var (k, v) in newFloats) floats[k] = v;
            foreach (var (k, v) in newStrings) strings[k] = v;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or NullReferenceException)
        {
            return false;
        }
    }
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
