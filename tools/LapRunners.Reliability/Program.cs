using System.Globalization;

namespace LapRunners.Reliability;

/// <summary>
/// The reliability tools: fuzz (damaged data files and configuration), soak (many headless races),
/// kill-save (saves cut by killing the process). Each prints one summary line and exits with 1 on a fault.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0) return Usage();
        var opts = new Dictionary<string, string>();
        for (int i = 1; i + 1 < args.Length; i += 2) opts[args[i]] = args[i + 1];
        int Opt(string name, int def) => opts.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : def;
        // The game's chatty log stays out of the tools' output.
        LapRunners.Platform.Log.WriteToStandardError = false;
        switch (args[0])
        {
            case "fuzz":
            {
                // --process: each damaged file goes to the built game itself (slower: a process per case).
                string? program = opts.ContainsKey("--process") ? ProgramFolder(opts["--process"]) : null;
                var r = DataFuzzer.Run(Opt("--cases", 1000), Opt("--seed", 1), Opt("--jobs", 4), TimeSpan.FromSeconds(Opt("--timeout", program != null ? 300 : 150)), Console.Out, program, Opt("--first", 0));
                if (opts.TryGetValue("--list", out var list))
                    File.WriteAllLines(list, r.Outcomes.Select(o => $"{o.Case}\t{o.Kind}\t{o.Target}\t{o.Change}\t{o.Detail}"));
                foreach (var g in r.Outcomes.GroupBy(o => o.Target.Split('/')[0]).OrderBy(g => g.Key, StringComparer.Ordinal))
                    Console.WriteLine($"  {g.Key}: {g.Count()} cases, {g.Count(o => o.Kind == "message")} refused with a message, {g.Count(o => o.Kind == "ran")} raced, {g.Count(o => o.Kind == "unfinished")} unfinished");
                Console.WriteLine(r);
                return r.Count("crash") + r.Count("hang") == 0 ? 0 : 1;
            }
            case "soak":
            {
                var r = Soak.Run(Opt("--races", 1000), Opt("--seed", 1), Opt("--races-per-game", 10), Console.Out);
                // And one long game in one scene, for memory that grows from race to race.
                int longGame = Opt("--long-game", 100);
                if (longGame > 0) Soak.LongGame(r, longGame, Opt("--seed", 1), Console.Out);
                foreach (var (course, n) in r.RacesByCourse)
                    Console.WriteLine($"  {course}: {n} races, {r.RescuesByCourse.GetValueOrDefault(course)} runners put back");
                Console.WriteLine(r);
                return r.Exceptions + r.NonFinite + r.Unfinished == 0 ? 0 : 1;
            }
            case "kill-save":
            {
                var r = KillSave.Run(Opt("--kills", 10000), Opt("--jobs", 4), Opt("--seed", 1), Console.Out);
                Console.WriteLine(r);
                return r.OlderThanOneLost + r.Exceptions == 0 ? 0 : 1;
            }
            case "kill-save-child":
                return KillSave.Child(args[1]);
            default:
                return Usage();
        }
    }

    /// <summary>The built game: the folder given, or src/Desktop/bin/Release/net10.0 of the repository this tool was built in.</summary>
    private static string ProgramFolder(string given)
    {
        if (given != "built") return Path.GetFullPath(given);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Desktop", "bin", "Release", "net10.0");
            if (File.Exists(Path.Combine(dir.FullName, "LapRunners.slnx")) && File.Exists(Path.Combine(candidate, "lap-runners"))) return candidate;
        }
        throw new DirectoryNotFoundException("the built game was not found: build it (dotnet build LapRunners.slnx -c Release) or give its folder to --process");
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: lap-runners-reliability fuzz [--cases N] [--seed S] [--jobs J] [--timeout SECONDS] [--list FILE] [--process built|FOLDER] [--first CASE]");
        Console.Error.WriteLine("       lap-runners-reliability soak [--races N] [--seed S] [--races-per-game N] [--long-game N]");
        Console.Error.WriteLine("       lap-runners-reliability kill-save [--kills N] [--jobs J] [--seed S]");
        return 2;
    }
}
