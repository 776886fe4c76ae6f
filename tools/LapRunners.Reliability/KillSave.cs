using System.Diagnostics;
using LapRunners.Platform;

namespace LapRunners.Reliability;

/// <summary>
/// Kills a process that saves its preferences over and over, at a random moment, again and again, and
/// checks after each kill that the saves load: the value read back is the last one the process had
/// finished writing, or the one it was writing (nothing older lost), and no file had to be set aside.
/// </summary>
public static class KillSave
{
    public sealed class Report
    {
        public int Kills, Loaded, OlderThanOneLost, SetAside, Exceptions, LeftTemporary;
        public long Writes;
        public List<string> Faults = new();
        public override string ToString() =>
            $"kill-save: kills={Kills} writes={Writes} cut_while_writing={LeftTemporary} loaded={Loaded} older_than_one_write_lost={OlderThanOneLost} set_aside={SetAside} load_exceptions={Exceptions}";
    }

    /// <summary>The writer: counts up from what it loads, saving after each step and saying so on standard output.</summary>
    public static int Child(string folder)
    {
        var p = new Preferences(folder);
        int n = p.GetInt("n");
        // Some bulk, so a write takes long enough to be cut in the middle.
        var pad = new string('x', 4000);
        while (true)
        {
            n++;
            p.SetInt("n", n);
            p.SetString("pad", pad + n);
            p.SetFloat("half", n * 0.5f);
            if (!p.Flush()) return 1;
            Console.Out.WriteLine(n);
            Console.Out.Flush();
        }
    }

    /// <summary>
    /// Runs the kills, <paramref name="jobs"/> folders at a time. The writer is this program itself
    /// (<c>kill-save-child</c>), or the given command and its first arguments (tests run it through dotnet).
    /// </summary>
    public static Report Run(int kills, int jobs, int seed, TextWriter? progress, string[]? writer = null)
    {
        writer ??= [Environment.ProcessPath!];
        var report = new Report();
        var gate = new object();
        int next = 0;
        var workers = new Thread[Math.Max(1, jobs)];
        for (int w = 0; w < workers.Length; w++)
        {
            int worker = w;
            workers[w] = new Thread(() =>
            {
                var rnd = new Random(seed * 7919 + worker);
                var folder = Directory.CreateTempSubdirectory("lap-runners-kill-").FullName;
                try
                {
                    while (Interlocked.Increment(ref next) <= kills)
                    {
                        int before = new Preferences(folder, readOnly: true).GetInt("n");
                        var (acked, fault, setAside, threw, leftTemporary) = KillOnce(folder, rnd, writer);
                        lock (gate)
                        {
                            report.Kills++;
                            report.Writes += Math.Max(0, acked - before);
                            if (leftTemporary) report.LeftTemporary++;
                            if (fault == null) report.Loaded++;
                            else
                            {
                                if (threw) report.Exceptions++; else report.OlderThanOneLost++;
                                if (report.Faults.Count < 20) report.Faults.Add(fault);
                                progress?.WriteLine(fault);
                            }
                            if (setAside) report.SetAside++;
                            if (report.Kills % 500 == 0) progress?.WriteLine(report.ToString());
                        }
                    }
                }
                finally
                {
                    try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
                }
            });
            workers[w].Start();
        }
        foreach (var t in workers) t.Join();
        return report;
    }

    private static (int acked, string? fault, bool setAside, bool threw, bool leftTemporary) KillOnce(string folder, Random rnd, string[] writer)
    {
        int before = new Preferences(folder, readOnly: true).GetInt("n");
        var psi = new ProcessStartInfo(writer[0]) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in writer[1..]) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("kill-save-child");
        psi.ArgumentList.Add(folder);
        using var child = Process.Start(psi)!;
        int acked = before;
        var firstLine = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                if (int.TryParse(line, out var n)) Volatile.Write(ref acked, n);
                firstLine.Set();
            }
            firstLine.Set();
        });
        reader.Start();
        firstLine.Wait(TimeSpan.FromSeconds(30));
        Thread.Sleep(rnd.Next(0, 30));
        // Some kills land at once, some between the writes of the temporary file and the swap.
        SpinWait.SpinUntil(() => false, rnd.Next(0, 3));
        try { child.Kill(); } catch (InvalidOperationException) { }
        child.WaitForExit();
        reader.Join();
        int last = Volatile.Read(ref acked);
        int broken = Directory.GetFiles(folder, Preferences.FileName + ".broken-*").Length;
        bool leftTemporary = File.Exists(Path.Combine(folder, Preferences.FileName + ".tmp"));
        try
        {
            var p = new Preferences(folder);
            int got = p.GetInt("n");
            bool setAside = Directory.GetFiles(folder, Preferences.FileName + ".broken-*").Length > broken;
            foreach (var f in Directory.GetFiles(folder, Preferences.FileName + ".broken-*")) File.Delete(f);
            p.Flush();
            if (got < last || got > last + 1) return (last, $"kill-save: read {got} after the writer had saved {last}", setAside, false, leftTemporary);
            if (p.GetString("pad").EndsWith(got.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal) == false && got > 0)
                return (last, $"kill-save: value {got} came with another write's text", setAside, false, leftTemporary);
            return (last, null, setAside, false, leftTemporary);
        }
        catch (Exception e)
        {
            return (last, $"kill-save: loading threw {e.GetType().Name}: {e.Message}", false, true, leftTemporary);
        }
    }
}
