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
                var r = DataFuzzer.Run(Opt("--cases", 1000), Opt("--seed", 1), Opt("--jobs", 4), TimeSpan.FromSeconds(Opt("--timeout", 120)), Console.Out);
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

    private static int Usage()
    {
        Console.Error.WriteLine("usage: lap-runners-reliability fuzz [--cases N] [--seed S] [--jobs J] [--timeout SECONDS]");
        Console.Error.WriteLine("       lap-runners-reliability soak [--races N] [--seed S] [--races-per-game N]");
        Console.Error.WriteLine("       lap-runners-reliability kill-save [--kills N] [--jobs J] [--seed S]");
        return 2;
    }
}
