namespace LapRunners.WindowTests;

public static class DataFolders
{
    /// <summary>A data folder whose player has already given the first-start privacy consent, so the menu shows at once.</summary>
    public static string Agreed(string dir)
    {
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ \"ints\": { \"IsAgree\": 1 }, \"floats\": {}, \"strings\": {} }");
        return dir;
    }
}
