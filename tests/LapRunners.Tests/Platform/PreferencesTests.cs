/*
 * Checks that Preferences keeps its values through restarts, torn files, refused values and failed
 * writes, and that DataFolderLock admits one holder per folder. The tests work on real files in a
 * TempFolder, and mostly write through one Preferences and read through a second one on the same
 * folder, so a value counts only once it has reached the disk. Four names matter there: the main
 * file, its .bak backup, the .tmp file a save writes first, and the .broken-* files that damaged
 * ones are moved to. Log listeners are shared state, so a test that adds one removes it in a
 * finally block.
 */
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Platform;

/// <summary>
/// The folder exists from construction, and a using declaration deletes it with its contents when
/// the test ends, whether the test passed or threw.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("lap-runners-test-").FullName;

    public void Dispose()
    {
        // An IOException, for instance from a file still held open, leaves the folder behind
        // rather than failing a test whose assertions held.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_restart_and_keep_their_kind()
    {
        using var dir = new TempFolder();
        var p = new Preferences(dir.Path);
        p.SetInt("PlayerGoldCount", 120);
        p.SetFloat("volume", 0.25f);
        // Quotes, an accented letter and an emoji outside the 16-bit range go through escaping and
        // encoding in both directions.
        p.SetString("nickname", "Zoë \"fast\" 🏃");
        // Text that looks like a JSON array must come back as the same text, not be parsed into a
        // list.
        p.SetString("CompletedMapIDs", "[1,2,3]");
        p.Save();

        var q = new Preferences(dir.Path);
        Assert.Equal(120, q.GetInt("PlayerGoldCount"));
        Assert.Equal(0.25f, q.GetFloat("volume"));
        Assert.Equal("Zoë \"fast\" 🏃", q.GetString("nickname"));
        Assert.Equal("[1,2,3]", q.GetString("CompletedMapIDs"));
        // Asking for another kind gives the default, as the value is not of that kind.
        Assert.Equal(7, q.GetInt("nickname", 7));
        Assert.Equal("none", q.GetString("missing", "none"));
    }

    [Fact]
    public void A_write_cut_off_at_any_point_loses_nothing_saved_before_it()
    {
        using var dir = new TempFolder();
        var p = new Preferences(dir.Path);
        p.SetInt("PlayerGoldCount", 10);
        p.SetString("nickname", "first");
        p.Save();
        p.SetInt("PlayerGoldCount", 20);
        p.Save(); // prefs.json now holds 20, the backup 10

        // The 30 stays in memory: Serialize gives the bytes a save would write, but no Save
        // follows, so the disk keeps 20 in the main file and 10 in the backup for the whole loop.
        p.SetInt("PlayerGoldCount", 30);
        var next = p.Serialize();
        var main = System.IO.Path.Combine(dir.Path, Preferences.FileName);
        var saved = File.ReadAllBytes(main);
        var logged = new List<string>();
        Log.AddListener(logged.Add);
        try
        {
            // Cuts at 0, 7, 14 and so on cover an empty file as well as breaks inside names and
            // values. The bound keeps the temporary file shorter than a full write.
            for (int cut = 0; cut < next.Length; cut += 7)
            {
                // A crash while writing the temporary file leaves the main file untouched.
                File.WriteAllBytes(main + ".tmp", next[..cut]);
                Assert.Equal(20, new Preferences(dir.Path).GetInt("PlayerGoldCount"));

                // A main file torn by some other writer falls back to the backup.
                File.WriteAllBytes(main, saved[..Math.Min(cut, saved.Length - 2)]);
                // The cap of saved.Length - 2 keeps at least two bytes missing from the main file
                // even at large cuts, so this load has to turn to the backup.
                var recovered = new Preferences(dir.Path);
                Assert.Equal(10, recovered.GetInt("PlayerGoldCount"));
                Assert.Equal("first", recovered.GetString("nickname"));
                // Loading moved the torn file aside, so the good bytes go back before the next
                // round, which again expects 20 from the main file.
                File.WriteAllBytes(main, saved);
            }
        }
        finally
        {
            // This delegate is a new object, yet it equals the one added because both have the
            // same target and method.
            Log.RemoveListener(logged.Add);
        }
        Assert.Contains(logged, l => l.Contains("set aside"));
        Assert.NotEmpty(Directory.GetFiles(dir.Path, Preferences.FileName + ".broken-*"));
    }

    [Fact]
    public void Unreadable_file_and_no_backup_give_defaults()
    {
        using var dir = new TempFolder();
        // This is valid JSON whose value has the wrong kind, so parsing the syntax alone would not
        // catch it.
        File.WriteAllText(System.IO.Path.Combine(dir.Path, Preferences.FileName), "{ \"ints\": { \"a\": \"not a number\" } }");
        var p = new Preferences(dir.Path);
        Assert.Equal(5, p.GetInt("a", 5));
        // The main file has lost its name because it was set aside, and without a backup nothing
        // takes its place.
        Assert.False(File.Exists(System.IO.Path.Combine(dir.Path, Preferences.FileName)));
    }

    private static string MainFile(TempFolder dir) => System.IO.Path.Combine(dir.Path, Preferences.FileName);

    /// <summary>A good save and then its backup: prefs.json holds gold 20, prefs.json.bak gold 10.</summary>
    private static void TwoSaves(TempFolder dir)
    {
        var p = new Preferences(dir.Path);
        p.SetInt("PlayerGoldCount", 10);
        p.Save();
        p.SetInt("PlayerGoldCount", 20);
        p.Save();
    }

    /// <summary>
    /// The rows are well-formed JSON that breaks a rule on shape: a section that is not an object,
    /// a repeated key, a fraction or 9999999999 (above the int limit of 2147483647) as an int, 1e39
    /// (above the float limit of about 3.4e38), an unknown section, an array at the root. One bad
    /// entry rejects the whole file, so even the rows without gold must give the backup's 10.
    /// </summary>
    [Theory]
    [InlineData("""{ "ints": [600] }""")]
    [InlineData("""{ "ints": 600 }""")]
    [InlineData("""{ "ints": null }""")]
    [InlineData("""{ "ints": { "PlayerGoldCount": 600, "PlayerGoldCount": 700 } }""")]
    [InlineData("""{ "ints": { "PlayerGoldCount": 2.5 } }""")]
    [InlineData("""{ "ints": { "PlayerGoldCount": 9999999999 } }""")]
    [InlineData("""{ "ints": { "PlayerGoldCount": { "n": 1 } } }""")]
    [InlineData("""{ "floats": { "volume": 1e39 } }""")]
    [InlineData("""{ "strings": { "nickname": 5 } }""")]
    [InlineData("""{ "ints": {}, "gold": 5 }""")]
    [InlineData("""[ { "ints": {} } ]""")]
    public void A_file_of_the_wrong_shape_is_set_aside_and_the_backup_loads(string damaged)
    {
        using var dir = new TempFolder();
        TwoSaves(dir);
        File.WriteAllText(MainFile(dir), damaged);

        var p = new Preferences(dir.Path);
        Assert.Equal(10, p.GetInt("PlayerGoldCount"));
        Assert.Single(Directory.GetFiles(dir.Path, Preferences.FileName + ".broken-*"));
        // The next save writes the recovered values back and keeps the good backup.
        p.Save();
        Assert.Equal(10, new Preferences(dir.Path).GetInt("PlayerGoldCount"));
        // With the main file gone only the backup can answer, which shows that the save did not
        // replace it with the damaged content.
        File.Delete(MainFile(dir));
        Assert.Equal(10, new Preferences(dir.Path).GetInt("PlayerGoldCount"));
    }

    [Fact]
    public void Values_loaded_from_the_backup_are_written_back_as_the_main_file()
    {
        using var dir = new TempFolder();
        TwoSaves(dir);
        File.WriteAllText(MainFile(dir), "{ torn");
        var p = new Preferences(dir.Path);
        // No setter was called: loading from the backup is itself what marks the values as needing
        // a write.
        Assert.True(p.IsDirty);
        p.Save();
        Assert.False(File.Exists(MainFile(dir) + ".tmp"));
        var written = new Preferences(dir.Path);
        Assert.Equal(10, written.GetInt("PlayerGoldCount"));
        Assert.False(written.IsDirty); // read from the main file, not the backup again
    }

    [Fact]
    public void A_float_that_is_not_finite_is_never_stored()
    {
        using var dir = new TempFolder();
        var logged = new List<string>();
        Log.AddListener(logged.Add);
        try
        {
            var p = new Preferences(dir.Path);
            p.SetFloat("volume", 0.5f);
            foreach (var bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity }) p.SetFloat("volume", bad);
            p.Save();
            Assert.Equal(0.5f, new Preferences(dir.Path).GetFloat("volume"));
        }
        finally
        {
            Log.RemoveListener(logged.Add);
        }
        // Each refused call logs its own message, so three bad values give three lines.
        Assert.Equal(3, logged.Count(l => l.Contains("volume") && l.Contains("not a finite number")));
    }

    [Fact]
    public void A_failed_save_is_logged_once_and_tried_again_until_it_is_written()
    {
        using var dir = new TempFolder();
        // A zero delay lets each of the five saves below make a real attempt, so the single log
        // line comes from suppressing repeats and not from skipped tries.
        var p = new Preferences(dir.Path) { RetryDelay = TimeSpan.Zero };
        p.SetInt("PlayerGoldCount", 5);
        // A folder where the temporary file goes makes every write fail.
        Directory.CreateDirectory(MainFile(dir) + ".tmp");
        var logged = new List<string>();
        Log.AddListener(logged.Add);
        try
        {
            for (int i = 0; i < 5; i++) p.Save();
            Assert.True(p.LastSaveFailed);
            Assert.True(p.IsDirty);
            Assert.Single(logged, l => l.Contains("could not be written"));

            Directory.Delete(MainFile(dir) + ".tmp");
            p.Save();
        }
        finally
        {
            Log.RemoveListener(logged.Add);
        }
        Assert.False(p.LastSaveFailed);
        Assert.Contains(logged, l => l.Contains("written again"));
        Assert.Equal(5, new Preferences(dir.Path).GetInt("PlayerGoldCount"));
    }

    [Fact]
    public void After_a_failed_save_the_next_try_waits()
    {
        using var dir = new TempFolder();
        // An hour outlasts the test, so the second Save falls within the wait. The obstacle is
        // gone by then, so a try would have succeeded and cleared LastSaveFailed.
        var p = new Preferences(dir.Path) { RetryDelay = TimeSpan.FromHours(1) };
        p.SetInt("PlayerGoldCount", 5);
        Directory.CreateDirectory(MainFile(dir) + ".tmp");
        p.Save();
        Directory.Delete(MainFile(dir) + ".tmp");
        p.Save(); // within the wait: not tried
        Assert.True(p.LastSaveFailed);
        Assert.True(p.Flush()); // at exit it is tried at once
        Assert.Equal(5, new Preferences(dir.Path).GetInt("PlayerGoldCount"));
    }

    [Fact]
    public void A_data_folder_is_held_by_one_copy_of_the_game_at_a_time()
    {
        using var dir = new TempFolder();
        using (var first = DataFolderLock.TryTake(dir.Path))
        {
            Assert.NotNull(first);
            // The second request comes from the same process while the first lock is held, and is
            // answered with null rather than an exception.
            Assert.Null(DataFolderLock.TryTake(dir.Path));
        }
        using var again = DataFolderLock.TryTake(dir.Path);
        Assert.NotNull(again);
    }

    [Fact]
    public void Read_only_preferences_load_but_never_write_or_move_anything()
    {
        using var dir = new TempFolder();
        TwoSaves(dir);
        File.WriteAllText(MainFile(dir), "{ torn");
        // ToList reads the files now; a lazy query would read them only at the comparison and miss
        // any change. Sorting makes the two listings comparable.
        var before = Directory.GetFiles(dir.Path).Order().Select(f => (f, File.ReadAllText(f))).ToList();
        var p = new Preferences(dir.Path, readOnly: true);
        Assert.Equal(10, p.GetInt("PlayerGoldCount"));
        p.SetInt("PlayerGoldCount", 99);
        p.Save();
        // Flush reports success although the 99 is not written, because read-only preferences have
        // nothing to save.
        Assert.True(p.Flush());
        Assert.Equal(before, Directory.GetFiles(dir.Path).Order().Select(f => (f, File.ReadAllText(f))).ToList());
    }
}
