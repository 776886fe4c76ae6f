/*
 * Builds and prints a text listing of the catalogue's courses. Print calls Describe(assets), which
 * loads each named course as a template, checks it and passes its Level to the other Describe to
 * be counted. A SceneDataException from one course becomes an entry with a fault, while one from
 * creating the loader or reading the catalogue ends the listing. Line turns an entry into text.
 */
using System.Globalization;
using LapRunners.Platform;
using LapRunners.Platform.SceneData;

namespace LapRunners.Game;

/// <summary>One line per catalogue course: its element kinds, coins, computer-runner hints and laps, or its fault.</summary>
public static class CourseList
{
    /// <summary>The course elements a listing names, by component.</summary>
    public static readonly Type[] ElementKinds =
    [
        typeof(Trampoline), typeof(Ramp), typeof(ForceArea), typeof(SpeedArea), typeof(SlidePlatform), typeof(BreakForce),
        typeof(FlipPlatform), typeof(MovingPlatform), typeof(Teleport), typeof(LadderPlatform), typeof(Rope), typeof(Swing),
        typeof(PolePlatform), typeof(Zipline), typeof(AirBootsPlatform),
    ];

    public sealed record Entry(string Name, IReadOnlyList<string> Kinds, int Coins, int BonusCoins, int Hints, int Laps, string? Fault);

    /// <summary>Prints the listing; 0 when the catalogue could be read (faulty courses are listed with their fault), else 3.</summary>
    public static int Print(string assets, TextWriter output)
    {
        List<Entry> entries;
        try
        {
            // The whole list is built before anything is written, so a catalogue failure prints
            // its error line without a partial listing.
            entries = Describe(assets);
        }
        catch (SceneDataException e)
        {
            output.WriteLine("courses: the catalogue cannot be read: " + e.Message);
            return 3;
        }
        foreach (var e in entries) output.WriteLine(Line(e));
        return 0;
    }

    public static string Line(Entry e)
    {
        var inv = CultureInfo.InvariantCulture;
        // Both coin sets are summed here: 40 normal and 5 bonus coins print as coins=45.
        var line = string.Format(inv, "course: {0} kinds={1} coins={2} hints={3} laps={4}", e.Name, string.Join(",", e.Kinds), e.Coins + e.BonusCoins, e.Hints, e.Laps);
        return e.Fault == null ? line : line + " fault=\"" + e.Fault + "\"";
    }

    public static List<Entry> Describe(string assets)
    {
        var loader = GameSetup.CreateLoader(assets);
        var names = GameSetup.ReadCatalogue(Path.Combine(assets, "courses", GameSetup.CatalogueFile));
        var list = new List<Entry>();
        foreach (var name in names)
        {
            var file = Path.Combine(assets, "courses", name + ".json");
            try
            {
                // Thrown inside the try, so a missing file becomes a faulty entry and the loop
                // goes on.
                if (!File.Exists(file)) throw new SceneDataException($"{file}: the file is missing");
                var root = loader.LoadAsTemplate(file);
                var level = GameSetup.CheckCourse(file, root);
                list.Add(Describe(name, level));
            }
            catch (SceneDataException e)
            {
                // A course that fails to load gets zero counts and laps; a fault found by the
                // other Describe keeps the real ones.
                list.Add(new Entry(name, [], 0, 0, 0, 0, e.Message));
            }
        }
        return list;
    }

    public static Entry Describe(string name, Level level)
    {
        var go = level.GameObject;
        var kinds = new List<string>();
        foreach (var t in ElementKinds)
        {
            if (Has(go, t)) kinds.Add(t.Name);
        }
        // Ordinal order keeps the output independent of culture and of the order in ElementKinds.
        kinds.Sort(StringComparer.Ordinal);
        int normal = CoinsIn(level.normalGoldPath), bonus = CoinsIn(level.bonusGoldPath);
        int hints = go.GetComponentsInChildren<TriggerInfo>(includeInactive: true).Count;
        string? fault = null;
        // The first failed test wins: a course with one waypoint and no coins reports the
        // waypoints alone.
        if (level.navMesh == null || level.navMesh.waypoints.Count < 2) fault = "no waypoints for the ranking (NavMeshManager.waypoints)";
        else if (normal + bonus == 0) fault = "no coins (normalGoldPath / bonusGoldPath)";
        else if (hints == 0) fault = "no hint volumes for the computer runners (TriggerInfo)";
        return new Entry(name, kinds, normal, bonus, hints, GameManager.FixedLapCount, fault);
    }

    private static bool Has(GameObject go, Type t)
    {
        foreach (var c in go.GetComponentsInChildren<Component>(includeInactive: true))
        {
            // A subclass also counts, under the name of the listed type.
            if (t.IsInstanceOfType(c)) return true;
        }
        return false;
    }

    private static int CoinsIn(GameObject? set)
    {
        // An absent set counts as zero, so a course with coins in just one set passes the coin
        // test.
        if (set == null) return 0;
        int n = 0;
        foreach (var p in set.GetComponentsInChildren<CoinPath>(includeInactive: true)) n += CoinManager.CountCoins(p);
        return n;
    }
}
