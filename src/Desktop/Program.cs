using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using LapRunners.Game;
using LapRunners.Platform;

namespace LapRunners.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run with no window, as fast as possible, then print a summary." };
        var seconds = new Option<float>("--seconds") { Description = "Seconds of game time to run in headless mode.", DefaultValueFactory = _ => 10f };
        var screenshot = new Option<string?>("--screenshot") { Description = "Open the window, run --frames frames, write a PNG to this path and exit." };
        var every = new Option<int>("--every") { Description = "With a --screenshot path holding {0}: write a PNG every this many frames.", DefaultValueFactory = _ => 0 };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot.", DefaultValueFactory = _ => 120 };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences and logs (default: the user's configuration folder)." };
        var course = new Option<string>("--course") { Description = "Course file name under assets/courses, without .json.", DefaultValueFactory = _ => "test_course" };
        var runners = new Option<int>("--computer-runners") { Description = "Computer runners beside the user's runner (0-5).", DefaultValueFactory = _ => 3 };
        var taps = new Option<string?>("--taps") { Description = "Scripted taps for tools: comma-separated game times in seconds." };

        var root = new RootCommand("Lap Runners: a runner racing game.")
        {
            headless, seconds, screenshot, every, frames, dataDir, course, runners, taps,
        };
        root.SetAction(parse =>
        {
            var options = new RunOptions
            {
                Headless = parse.GetValue(headless),
                Seconds = parse.GetValue(seconds),
                Screenshot = parse.GetValue(screenshot),
                Frames = parse.GetValue(frames),
                Every = parse.GetValue(every),
                DataDir = parse.GetValue(dataDir),
                Course = parse.GetValue(course)!,
                ComputerRunners = parse.GetValue(runners),
                Taps = parse.GetValue(taps),
            };
            return Run(options);
        });
        return root.Parse(args).Invoke();
    }

    private static int Run(RunOptions o)
    {
        if (o.Seconds < 0 || !float.IsFinite(o.Seconds)) return Fail("--seconds must be a number of seconds, 0 or more");
        if (o.Frames < 1) return Fail("--frames must be at least 1");
        if (o.Every < 0) return Fail("--every must be 0 or more");
        if (o.Every > 0 && (o.Screenshot == null || !o.Screenshot.Contains("{0"))) return Fail("--every needs a --screenshot path holding {0} for the frame number");
        if (o.ComputerRunners is < 0 or > 5) return Fail("--computer-runners must be between 0 and 5");
        if (!TryParseTaps(o.Taps, out var tapTimes)) return Fail("--taps must be a comma-separated list of seconds, e.g. 1.5,2.25");
        if (o.Screenshot != null && o.Headless) return Fail("--screenshot needs the window; leave out --headless");

        string data = DataFolder.Resolve(o.DataDir);
        try
        {
            Directory.CreateDirectory(data);
            Log.OpenFile(data);
            Prefs.Current = new Preferences(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"the data folder {data} cannot be used: {e.Message}");
        }

        try
        {
            return o.Headless ? RunHeadless(o, tapTimes) : GameHost.RunWindow(o, tapTimes);
        }
        finally
        {
            Prefs.Save();
            Log.CloseFile();
        }
    }

    private static int RunHeadless(RunOptions o, float[] tapTimes)
    {
        var scene = new Scene();
        var assets = GameSetup.FindAssets();
        var run = GameSetup.BuildFreeRun(scene, assets, o.Course, o.ComputerRunners);
        var sw = Stopwatch.StartNew();
        const float frame = 1f / 60f;
        int tapIndex = 0;
        while (scene.Time.Now + 1e-6f < o.Seconds)
        {
            while (tapIndex < tapTimes.Length && tapTimes[tapIndex] <= scene.Time.Now + 1e-6f)
            {
                scene.Input.QueueTap();
                tapIndex++;
            }
            scene.Tick(frame);
            Prefs.Current.Save();
        }
        sw.Stop();
        var user = run.User;
        var rb = user.GetRigidbody()!;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "timing: {0:F3} s wall for {1:F2} s game time ({2:F0}x real time)",
            sw.Elapsed.TotalSeconds, scene.Time.Now, scene.Time.Now / Math.Max(1e-9, sw.Elapsed.TotalSeconds)));
        var p = user.Transform.Position;
        var v = rb.Velocity;
        Console.WriteLine(string.Format(inv,
            "summary: frames={0} steps={1} state={2} position=({3:R}, {4:R}, {5:R}) velocity=({6:R}, {7:R}, {8:R})",
            scene.Time.FrameCount, scene.Physics.StepCount, user.playerState, p.X, p.Y, p.Z, v.X, v.Y, v.Z));
        return 0;
    }

    private static bool TryParseTaps(string? text, out float[] times)
    {
        times = [];
        if (string.IsNullOrWhiteSpace(text)) return true;
        var list = new List<float>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || !float.IsFinite(t)) return false;
            list.Add(t);
        }
        list.Sort();
        times = list.ToArray();
        return true;
    }

    internal static int Fail(string message)
    {
        Console.Error.WriteLine("lap-runners: " + message);
        return 2;
    }
}

public sealed class RunOptions
{
    public bool Headless { get; init; }
    public float Seconds { get; init; }
    public string? Screenshot { get; init; }
    public int Frames { get; init; }
    public int Every { get; init; }
    public string? DataDir { get; init; }
    public string Course { get; init; } = "test_course";
    public int ComputerRunners { get; init; }
    public string? Taps { get; init; }
}
