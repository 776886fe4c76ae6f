using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Platform;

public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("lap-runners-test-").FullName;

    public void Dispose()
    {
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
        p.SetString("nickname", "Zoë \"fast\" 🏃");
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

        p.SetInt("PlayerGoldCount", 30);
        var next = p.Serialize();
        var main = System.IO.Path.Combine(dir.Path, Preferences.FileName);
        var saved = File.ReadAllBytes(main);
        var logged = new List<string>();
        Log.AddListener(logged.Add);
        try
        {
            for (int cut = 0; cut < next.Length; cut += 7)
            {
                // A crash while writing the temporary file leaves the main file untouched.
                File.WriteAllBytes(main + ".tmp", next[..cut]);
                Assert.Equal(20, new Preferences(dir.Path).GetInt("PlayerGoldCount"));

                // A main file torn by some other writer falls back to the backup.
                File.WriteAllBytes(main, saved[..Math.Min(cut, saved.Length - 2)]);
                var recovered = new Preferences(dir.Path);
                Assert.Equal(10, recovered.GetInt("PlayerGoldCount"));
                Assert.Equal("first", recovered.GetString("nickname"));
                File.WriteAllBytes(main, saved);
            }
        }
        finally
        {
            Log.RemoveListener(logged.Add);
        }
        Assert.Contains(logged, l => l.Contains("set aside"));
        Assert.NotEmpty(Directory.GetFiles(dir.Path, Preferences.FileName + ".broken-*"));
    }

    [Fact]
    public void Unreadable_file_and_no_backup_give_defaults()
    {
        using var dir = new TempFolder();
        File.WriteAllText(System.IO.Path.Combine(dir.Path, Preferences.FileName), "{ \"ints\": { \"a\": \"not a number\" } }");
        var p = new Preferences(dir.Path);
        Assert.Equal(5, p.GetInt("a", 5));
        Assert.False(File.Exists(System.IO.Path.Combine(dir.Path, Preferences.FileName)));
    }
}
