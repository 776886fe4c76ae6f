namespace LapRunners.Platform;

/// <summary>
/// The engine log: plain text lines to standard error and, once a folder is set, to a log file there.
/// Lines never reach the player.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    // Per thread: a listener hears the lines of its own thread's code (tests run in parallel).
    [ThreadStatic] private static List<Action<string>>? listeners;

    public static bool WriteToStandardError { get; set; } = true;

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

    public static void Write(string line)
    {
        lock (gate)
        {
            if (WriteToStandardError) Console.Error.WriteLine(line);
            file?.WriteLine(line);
        }
        var heard = listeners;
        if (heard == null) return;
        for (int i = 0; i < heard.Count; i++) heard[i](line);
    }

    public static void Error(string line) => Write(line);
}
