namespace LapRunners.Platform;

/// <summary>
/// The engine log: plain text lines to a log file once a folder is set; warnings and errors also go to
/// standard error, and every line does when <see cref="Verbose"/> is set. Lines never reach the player.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    // Per thread: a listener hears the lines of its own thread's code (tests run in parallel).
    [ThreadStatic] private static List<Action<string>>? listeners;

    public static bool WriteToStandardError { get; set; } = true;

    /// <summary>Every line to standard error, not only warnings and errors (the --verbose option).</summary>
    public static bool Verbose { get; set; }

    public static string? FilePath { get; private set; }

    /// <summary>Starts writing to "game.log" in the folder, keeping the previous run's file as "game.prev.log".</summary>
    public static void OpenFile(string folder)
    {
        lock (gate)
        {
            CloseFile();
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "game.log");
            var prev = Path.Combine(folder, "game.prev.log");
            try
            {
                if (File.Exists(path)) File.Move(path, prev, overwrite: true);
            }
            catch (IOException)
            {
                // An old log that cannot be moved is simply overwritten.
            }
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
        }
    }

    /// <summary>Listeners see every line written on their thread; tests use this to check what was logged.</summary>
    public static void AddListener(Action<string> listener) => (listeners ??= new List<Action<string>>()).Add(listener);

    public static void RemoveListener(Action<string> listener) => listeners?.Remove(listener);

    /// <summary>A line for the log file: what the game does, for whoever reads the log afterwards.</summary>
    public static void Write(string line) => Emit(line, Verbose);

    /// <summary>
    /// A line for the log file from a race frame's code: formatted into a stack buffer by the caller, it
    /// reaches the file without a string (one is made only for standard error and listeners).
    /// </summary>
    public static void Write(ReadOnlySpan<char> line)
    {
        if (Verbose || listeners is { Count: > 0 })
        {
            Write(line.ToString());
            return;
        }
        lock (gate) ToFile(line);
    }

    /// <summary>Something is wrong but the game goes on (bad data repaired, a save retried): also on standard error.</summary>
    public static void Warn(string line) => Emit(line, toConsole: true);

    public static void Error(string line) => Emit(line, toConsole: true);

    private static void Emit(string line, bool toConsole)
    {
        lock (gate)
        {
            if (toConsole && WriteToStandardError) Console.Error.WriteLine(line);
            ToFile(line);
        }
        var heard = listeners;
        if (heard == null) return;
        for (int i = 0; i < heard.Count; i++) heard[i](line);
    }

    private static void ToFile(ReadOnlySpan<char> line)
    {
        try
        {
            file?.WriteLine(line);
        }
        catch (IOException)
        {
            // A full disk stops the log file, not the game.
            file?.Dispose();
            file = null;
        }
    }
}

/// <summary>
/// A log line put together in a caller's stack buffer, for code that runs in race frames: no string, and
/// no boxing at any compilation tier (the appends are plain overloads, not generic). Text past the buffer
/// is cut.
/// </summary>
public ref struct LogLine(Span<char> buffer)
{
    private readonly Span<char> buffer = buffer;
    private int length;

    public LogLine Add(ReadOnlySpan<char> text)
    {
        int n = Math.Min(text.Length, buffer.Length - length);
        text[..n].CopyTo(buffer[length..]);
        length += n;
        return this;
    }

    public LogLine Add(float value, string? format = null)
    {
        if (value.TryFormat(buffer[length..], out int n, format, System.Globalization.CultureInfo.InvariantCulture)) length += n;
        return this;
    }

    public LogLine Add(int value)
    {
        if (value.TryFormat(buffer[length..], out int n, default, System.Globalization.CultureInfo.InvariantCulture)) length += n;
        return this;
    }

    public readonly ReadOnlySpan<char> Text => buffer[..length];

    public readonly void Write() => Log.Write(Text);
}
