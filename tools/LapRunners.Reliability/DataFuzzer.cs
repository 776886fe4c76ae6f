/*
 * Runs numbered cases that each spoil one data file or configuration value, then records how the
 * game copes. Worker threads in Run claim case numbers from a shared counter and hand each to
 * RunWithTimeout, which gives RunCase a thread of its own and a deadline. RunCase draws the
 * target, damage and race settings from one seeded generator, then plays the race in this process
 * or passes it to RunProgram. Exceptions inside a case become outcomes, so one failure does not
 * end the series. The order of random draws is part of a case's identity: adding or moving one
 * changes what a given seed and number reproduce.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LapRunners.Game;
using LapRunners.Platform;
using LapRunners.Platform.SceneData;

namespace LapRunners.Reliability;

/// <summary>
/// Damages one data file (a course, template, the catalogue, an animation file, prefs.json) or one
/// configuration value at a time, builds the game on it and plays a race. Every case must end in a
/// message (a <see cref="SceneDataException"/>: the program prints it and exits with code 3) or in a
/// game that runs; any other exception is a crash, a case that does not return is a hang.
/// </summary>
public static class DataFuzzer
{
    /// <summary>
    /// Kind is one of "message", "ran", "unfinished", "crash" or "hang". Report counts by these
    /// exact strings, so a new spelling would be missing from the summary.
    /// </summary>
    public sealed record Outcome(int Case, string Target, string Change, string Kind, string Detail);

    public sealed class Report
    {
        public List<Outcome> Outcomes = new();
        public int Count(string kind) => Outcomes.Count(o => o.Kind == kind);
        public override string ToString() =>
            $"fuzz: cases={Outcomes.Count} message={Count("message")} ran={Count("ran")} unfinished={Count("unfinished")} crashes={Count("crash")} hangs={Count("hang")}";
    }

    /// <summary>
    /// These nodes are shared by all cases and threads. A JsonNode can have only one parent, so
    /// Damage inserts a deep clone and never the entry itself. The null entry stands for JSON null.
    /// </summary>
    private static readonly JsonNode?[] Odd =
    [
        0, -1, 1e39, -1e39, 1e-39, 1e300, 2147483648L, -2147483649L, 0.5, 1000000, -0.001, "", "x", "../x", "/etc/passwd",
        "@Nothing", "#zzzzzz", "42", null, true, false, new JsonArray(), new JsonObject(), new JsonArray(1, 2), new JsonArray(1e39, 0, 0),
        new JsonArray(0, 0, 0), new JsonArray(-1, -1, -1), new JsonArray("a", "b", "c"),
    ];

    /// <summary>
    /// Each value is text, even the numeric ones, so a configuration case also exercises the
    /// conversion from string.
    /// </summary>
    private static readonly object[] OddConfig =
    [
        "1e39", "-1e39", "NaN", "Infinity", "4294967296", "-9999999999", "-1", "0", "1000000", "x", "", "1,2", ",,,", "-5,-3",
        "99999999999", "2147483647", "0.5", "{", "[1]", "1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,99",
    ];

    /// <summary>Runs the cases, <paramref name="jobs"/> at a time; a case that takes longer than the timeout is a hang.</summary>
    public static Report Run(int cases, int seed, int jobs, TimeSpan timeout, TextWriter? progress, string? program = null, int first = 0)
    {
        // Through the program, its own assets are the ones damaged.
        var assets = program != null ? Path.Combine(program, "assets") : GameSetup.FindAssets();
        var report = new Report();
        var gate = new object();
        // Shared by all workers and changed only through Interlocked, so no case number is handed
        // out twice.
        int next = first;
        var workers = new Thread[Math.Max(1, jobs)];
        for (int w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                while (true)
                {
                    // Increment returns the new value, so one is taken off to get the claimed
                    // number. With first = 200 and cases = 3 the workers get 200, 201 and 202, and
                    // a claim of 203 ends the thread.
                    int i = Interlocked.Increment(ref next) - 1;
                    if (i >= first + cases) return;
                    var outcome = RunWithTimeout(i, seed, assets, timeout, program);
                    // The list is not thread-safe, and the progress lines read its count, so
                    // adding and reporting share one lock.
                    lock (gate)
                    {
                        report.Outcomes.Add(outcome);
                        if (outcome.Kind is "crash" or "hang") progress?.WriteLine($"{outcome.Kind}: case {i} {outcome.Target} ({outcome.Change}): {outcome.Detail}");
                        if (report.Outcomes.Count % 100 == 0) progress?.WriteLine($"{report.Outcomes.Count}/{cases}: {report}");
                    }
                    // A worker that met a hang claims no more cases; the other workers carry on
                    // from the shared counter.
                    if (outcome.Kind == "hang") return;
                }
            }, 16 << 20) { IsBackground = true };
            workers[w].Start();
        }
        foreach (var t in workers) t.Join();
        // Outcomes arrive in order of completion, which varies between runs; sorting by number
        // makes reports comparable.
        report.Outcomes.Sort((a, b) => a.Case.CompareTo(b.Case));
        return report;
    }

    private static Outcome RunWithTimeout(int i, int seed, string assets, TimeSpan timeout, string? program)
    {
        Outcome? result = null;
        // 16 << 20 gives the thread a 16 MiB stack. It is a background thread because a hung case
        // is abandoned, not stopped, and must not keep the process alive.
        var t = new Thread(() => result = RunCase(i, seed, assets, program), 16 << 20) { IsBackground = true };
        t.Start();
        // Target and change are "?" because RunCase hands them over only when it returns.
        if (!t.Join(timeout)) return new Outcome(i, "?", "?", "hang", $"no answer within {timeout.TotalSeconds} s");
        return result!;
    }

    /// <summary>
    /// One case. With <paramref name="program"/> (the folder of the built game) a damaged file is given to
    /// the real program, run headless on a copy of itself: exit code 3 with a message naming the file, 0 or
    /// 4 (a race the damage made impossible) and never a stack trace. Configuration cases always run here.
    /// </summary>
    public static Outcome RunCase(int i, int seed, string assets, string? program = null)
    {
        // The generator depends only on seed and case number, not on the worker or the job count,
        // so one case can be replayed alone. Seed 1, case 7 gives 100010; for case numbers from 0
        // to 100002, neighbouring seeds do not overlap.
        var rnd = new Random(seed * 100_003 + i);
        var work = Directory.CreateTempSubdirectory("lap-runners-fuzz-").FullName;
        string target = "", change = "";
        try
        {
            // Arms are tried from the top, so "< 10" means 7 to 9. Out of 20 draws: course 6,
            // catalogue 1, template 3, animation 2, records 1, prefs 4, config 3.
            string kind = (rnd.Next(20)) switch { < 6 => "course", 6 => "catalogue", < 10 => "template", 10 or 11 => "animation", 12 => "records", < 17 => "prefs", _ => "config" };
            var useAssets = assets;
            string? course = null;
            Prefs.Current = new Preferences();
            Action<Scene>? afterFirstFrame = null;
            switch (kind)
            {
                case "prefs":
                {
                    // RunProgram passes this same folder name as --data-dir, so the two must stay
                    // equal for the program to read the damaged save.
                    var data = Path.Combine(work, "data");
                    Directory.CreateDirectory(data);
                    var good = Prefs0(rnd, out var recordsChange);
                    if (recordsChange != null)
                    {
                        // The file itself is sound; the records text in it is not.
                        change = "MyRecords: " + recordsChange;
                        File.WriteAllText(Path.Combine(data, Preferences.FileName), good);
                    }
                    else
                    {
                        // The damaged save gets a sound copy beside it under the .bak name. The
                        // records branch above writes no such copy.
                        File.WriteAllText(Path.Combine(data, Preferences.FileName), Damage(good, rnd, out change));
                        File.WriteAllText(Path.Combine(data, Preferences.FileName + ".bak"), good);
                    }
                    target = Preferences.FileName;
                    // Loading happens after the files are written and inside the try, so an
                    // exception thrown here is recorded as a crash of this case.
                    Prefs.Current = new Preferences(data);
                    break;
                }
                case "config":
                {
                    var keys = FirebaseController.BuildDefaults().Keys.ToArray();
                    string key = keys[rnd.Next(keys.Length)];
                    object value = OddConfig[rnd.Next(OddConfig.Length)];
                    target = "configuration";
                    change = $"{key} = {value}";
                    // RaceRun.Play calls this after the first tick, so the game is built before
                    // the odd value arrives and SetValues applies it to a running race.
                    afterFirstFrame = _ =>
                    {
                        FirebaseRemoteConfig.dictionary[key] = value;
                        FirebaseController.SetValues();
                    };
                    break;
                }
                default:
                {
                    // The damage goes into a private copy, since the source assets are shared by
                    // cases running at the same time.
                    useAssets = Path.Combine(work, "assets");
                    CopyAssets(assets, useAssets);
                    var file = PickFile(useAssets, kind, rnd);
                    target = Path.GetRelativePath(useAssets, file);
                    // A damaged course is the one raced (a fresh campaign would race only the first).
                    if (kind == "course") course = Path.GetFileNameWithoutExtension(file);
                    File.WriteAllText(file, Damage(File.ReadAllText(file), rnd, out change));
                    break;
                }
            }

            // Rule and taps are drawn before the branch below, so a case has the same race
            // settings in this process and in the real program. There are 0 to 5 taps within the
            // first 40 seconds.
            bool fixedLaps = rnd.Next(2) == 0;
            var taps = RaceRun.RandomTaps(rnd, rnd.Next(0, 6), 40f);
            // A configuration change is a delegate on objects in this process, so it cannot be
            // sent to another one. For prefs the null tells RunProgram to use the program where it
            // stands, with its own assets.
            if (program != null && kind != "config")
                return RunProgram(i, target, change, program, work, kind == "prefs" ? null : useAssets, course, fixedLaps, taps);

            var scene = new Scene();
            GameManager gm;
            try
            {
                // Only a SceneDataException from building counts as a message. The same exception
                // thrown later, during play, reaches the outer catch and counts as a crash.
                gm = GameSetup.BuildRace(scene, useAssets, new RaceSetupOptions { ComputerRunners = 2, Course = course, Rule = fixedLaps ? GameManager.GameMode.fixedLap : null });
            }
            catch (SceneDataException e)
            {
                return new Outcome(i, target, change, "message", e.Message);
            }
            var run = RaceRun.Play(scene, gm, 1, taps, 400f, afterFirstFrame);
            // Checked before the finish, so a race that ended with a NaN or infinite position or
            // velocity is still a crash.
            if (run.NonFinitePositions > 0) return new Outcome(i, target, change, "crash", $"{run.NonFinitePositions} non-finite runner positions");
            return new Outcome(i, target, change, run.Finished ? "ran" : "unfinished", run.Finished ? run.Results[^1] : $"no result after {run.GameSeconds:0} s");
        }
        catch (Exception e)
        {
            return new Outcome(i, target, change, "crash", Describe(e));
        }
        finally
        {
            // Runs on every way out of the try, so a case's preferences do not stay current after
            // it. A folder that cannot be deleted because of an IOException is left behind rather
            // than replacing the outcome.
            Prefs.Current = new Preferences();
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>How long one run of the program may take before it counts as a hang.</summary>
    private static readonly TimeSpan ProgramWait = TimeSpan.FromSeconds(240);

    private static Outcome RunProgram(int i, string target, string change, string program, string work, string? damagedAssets,
        string? course, bool fixedLaps, float[] taps)
    {
        var exe = Path.Combine(program, "lap-runners");
        if (damagedAssets != null)
        {
            // The game finds its assets beside itself: a copy of the program around the damaged ones.
            var bin = Path.Combine(work, "bin");
            Directory.CreateDirectory(bin);
            foreach (var f in Directory.GetFiles(program)) File.Copy(f, Path.Combine(bin, Path.GetFileName(f)));
            foreach (var d in Directory.GetDirectories(program))
            {
                if (Path.GetFileName(d) != "assets") CopyFolder(d, Path.Combine(bin, Path.GetFileName(d)));
            }
            // Moving saves a second copy. It works because both paths lie under the same work
            // folder, and Directory.Move cannot cross volumes.
            Directory.Move(damagedAssets, Path.Combine(bin, "assets"));
            exe = Path.Combine(bin, "lap-runners");
        }
        var data = Path.Combine(work, "data");
        var psi = new System.Diagnostics.ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--race", "--seconds", "400", "--computer-runners", "2", "--data-dir", data }) psi.ArgumentList.Add(a);
        if (course != null) { psi.ArgumentList.Add("--course"); psi.ArgumentList.Add(course); }
        if (fixedLaps) { psi.ArgumentList.Add("--rule"); psi.ArgumentList.Add("fixed-laps"); }
        // The comma separates taps, so the decimal sign must be a point whatever the machine's
        // culture: 1.5 and 12.25 become "1.5,12.25".
        if (taps.Length > 0) { psi.ArgumentList.Add("--taps"); psi.ArgumentList.Add(string.Join(",", taps.Select(t => t.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)))); }
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are drained while the program runs. Otherwise a full pipe would block it, and
        // the wait below would report a false hang.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Within the case's own time limit (a run takes about a second; a loaded machine takes longer).
        if (!p.WaitForExit(ProgramWait))
        {
            p.Kill(entireProcessTree: true);
            return new Outcome(i, target, change, "hang", $"the program did not end within {ProgramWait.TotalSeconds} s");
        }
        string err = stderr.Result, all = stdout.Result + err;
        string last = err.TrimEnd().Split('\n')[^1];
        // Tested before the exit code, so a printed stack trace is a crash even when the program
        // exits with 0.
        if (all.Contains("   at ", StringComparison.Ordinal) || all.Contains("Unhandled exception", StringComparison.Ordinal))
            return new Outcome(i, target, change, "crash", "stack trace: " + string.Join(" | ", err.Split('\n').Take(3)));
        // Order matters: the guarded arm for 3 comes first, so the plain 3 catches only messages
        // that fail to name the file. Animation targets are exempt from naming it.
        return p.ExitCode switch
        {
            0 => new Outcome(i, target, change, "ran", stdout.Result.TrimEnd().Split('\n')[^1]),
            3 when last.Contains(Path.GetFileName(target), StringComparison.Ordinal) || target.StartsWith("animation", StringComparison.Ordinal) =>
                new Outcome(i, target, change, "message", last),
            3 => new Outcome(i, target, change, "crash", "exit code 3 with a message that does not name the file: " + last),
            4 => new Outcome(i, target, change, "unfinished", last),
            _ => new Outcome(i, target, change, "crash", $"exit code {p.ExitCode}: {last}"),
        };
    }

    private static string Describe(Exception e)
    {
        var frames = (e.StackTrace ?? "").Split('\n').Take(4).Select(l => l.Trim());
        return $"{e.GetType().Name}: {e.Message} | {string.Join(" | ", frames)}";
    }

    /// <summary>A save as the game writes it after a few races: every kind of value it keeps.</summary>
    private static string Prefs0(Random rnd, out string? records)
    {
        var p = new Preferences();
        foreach (var (key, value) in new (string, int)[]
        {
            ("AIStartValueTaken", 1), ("CurrentAILevel", 55), ("CurrentSeason", 3), ("CurrentStage", 2), ("DecreaseAmount", 5),
            ("GameCount", 5), ("IncreaseAmount", 5), ("IsAgree", 1), ("LastBonusLevelID", 2), ("LastCompletedMapID", 1),
            ("LastPlayedBonusLevelID", 2), ("OldUserCompletedMapIDsOperationFinished", 1), (PlayerPrefKeys.GoldCount, 475),
            ("RateUsShown", 1), ("StoreItemInUse_Tshirt", 1), ("StoreItemInUse_Character", 0), ("Mute", 0),
        })
        {
            p.SetInt(key, value);
        }
        p.SetFloat("volume", 0.5f);
        p.SetString("CompletedMapIDs", "_0_1");
        p.SetString("CurrentLang", "EN");
        p.SetString("nickname", "me");
        p.SetString("PurchasedStoreItems_Tshirt", "_1_2");
        // The out parameter first holds the sound text. It ends as a description of the inner
        // damage, or as null, which tells RunCase to damage the whole file instead.
        records = """{"mapData":[{"mapID":0,"time":37.332935},{"mapID":1,"time":40.082893},{"mapID":2,"time":34.29965}]}""";
        // Now and then the damage is inside the records' own JSON text.
        if (rnd.Next(4) == 0)
        {
            p.SetString("MyRecords", Damage(records, rnd, out var inner));
            records = inner;
        }
        else
        {
            p.SetString("MyRecords", records);
            records = null;
        }
        return Encoding.UTF8.GetString(p.Serialize());
    }

    private static string PickFile(string assets, string kind, Random rnd)
    {
        string[] files = kind switch
        {
            "catalogue" => [Path.Combine(assets, "courses", GameSetup.CatalogueFile)],
            "course" => GameSetup.ReadCatalogue(Path.Combine(assets, "courses", GameSetup.CatalogueFile)).Select(n => Path.Combine(assets, "courses", n + ".json")).ToArray(),
            "template" => Directory.GetFiles(Path.Combine(assets, "templates"), "*.json"),
            "records" => Directory.GetFiles(Path.Combine(assets, "records"), "*.json"),
            _ => Directory.GetFiles(Path.Combine(assets, "animation"), "*.json", SearchOption.AllDirectories),
        };
        // The file system promises no order, so without sorting the same random number could pick
        // another file on another machine.
        Array.Sort(files, StringComparer.Ordinal);
        return files[rnd.Next(files.Length)];
    }

    /// <summary>Every asset but the fonts (only the window draws text).</summary>
    public static void CopyAssets(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from))
        {
            if (Path.GetFileName(d) != "fonts") CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders are made before files because File.Copy does not create them. It also refuses to
        // overwrite, so the destination must not already hold these files.
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>One change to a JSON text: a value swapped for an odd one, a key dropped or given twice, the text cut or one character garbled.</summary>
    public static string Damage(string text, Random rnd, out string change)
    {
        // 0 cuts, 1 garbles, 2 to 4 drop a key, 5 and 6 drop an array element, 7 and 8 repeat a
        // key, the rest swap a value. A kind that does not fit the chosen place falls through to
        // the next that does: 3 on an array element removes it, 5 on an object key repeats the
        // key.
        int kind = rnd.Next(20);
        if (kind == 0)
        {
            // The position can be 0, which leaves an empty text. Cutting {"a":1} at 5 leaves {"a":
            // behind.
            int at = rnd.Next(text.Length);
            change = $"cut at {at}";
            return text[..at];
        }
        if (kind == 1)
        {
            int at = rnd.Next(text.Length);
            char c = "{}[],:\"0-e"[rnd.Next(10)];
            change = $"'{c}' at {at}";
            return text[..at] + c + text[(at + 1)..];
        }
        var root = JsonNode.Parse(text, documentOptions: ReadOptions)!;
        var places = new List<(JsonNode parent, string? key, int index)>();
        Collect(root, places);
        var (parent, key, index) = places[rnd.Next(places.Count)];
        var odd = Odd[rnd.Next(Odd.Length)]?.DeepClone();
        // Built before the change, while the place still exists. In the saved records, the second
        // entry's time reads $.mapData[1].time.
        string where = parent.GetPath() + (key != null ? "." + key : $"[{index}]");
        if (kind <= 4 && parent is JsonObject po && key != null)
        {
            po.Remove(key);
            change = $"{where} removed";
            return root.ToJsonString();
        }
        if (kind <= 6 && parent is JsonArray pa0)
        {
            pa0.RemoveAt(index);
            change = $"{where} removed";
            return root.ToJsonString();
        }
        if (kind <= 8 && key != null)
        {
            // A key given twice: only text can say that.
            var json = root.ToJsonString();
            var needle = JsonSerializer.Serialize(key) + ":";
            int at = json.IndexOf(needle, StringComparison.Ordinal);
            change = $"{where} given twice";
            // The odd value goes in front of the existing pair: {"a":1} with -1 becomes
            // {"a":-1,"a":1}. If the key is not found in the text, the swap below is made instead
            // and sets change anew.
            if (at >= 0) return json[..at] + needle + (odd?.ToJsonString() ?? "null") + "," + json[at..];
        }
        if (parent is JsonObject o && key != null) o[key] = odd;
        else if (parent is JsonArray a) a[index] = odd;
        change = $"{where} = {odd?.ToJsonString() ?? "null"}";
        return root.ToJsonString();
    }

    /// <summary>
    /// Lists every place depth first, a container before its contents. An object member has its key
    /// and index -1, an array element a null key and its index. Nulls are listed but not entered:
    /// [1,{"b":null}] gives [0], [1] and [1].b.
    /// </summary>
    private static void Collect(JsonNode node, List<(JsonNode, string?, int)> places)
    {
        if (node is JsonObject o)
        {
            foreach (var (k, v) in o)
            {
                places.Add((o, k, -1));
                if (v != null) Collect(v, places);
            }
        }
        else if (node is JsonArray a)
        {
            for (int i = 0; i < a.Count; i++)
            {
                places.Add((a, null, i));
                if (a[i] is { } v) Collect(v, places);
            }
        }
    }
}
