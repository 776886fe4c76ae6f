/*
 * Holds a fixed English table, read only through Get, for labels looked up by key.
 */
namespace LapRunners.Game;

/// <summary>The texts of the records, store and consent screens, until they come from the text lookup.</summary>
internal static class MetaTexts
{
    private static readonly Dictionary<string, string> English = new(StringComparer.Ordinal)
    {
        ["worldRecord"] = "World Record",
        ["personalRecord"] = "Personal Record",
        ["percentile"] = "Percentile",
        ["breakRecord"] = "Break Record",
        ["finishTime"] = "Finish Time",
        ["passSeasonsTo"] = "Pass seasons to open new maps",
        ["percentSentence"] = "Your Score is Better Than *% of Racers",
        ["newPersonelRecord"] = "New Personal Record!",
        ["newWorldRecord"] = "New World Record!",
        ["use"] = "Use",
        ["itemInUse"] = "In Use",
        ["playAgain"] = "Play Again",
        ["exit"] = "Exit",
    };

    /// <summary>
    /// An unknown key comes back as its own text, so a missing entry shows on screen instead of
    /// throwing. Keys are case-sensitive: "Use" is not found as "use" and returns "Use" only as
    /// this fallback.
    /// </summary>
    public static string Get(string key) => English.TryGetValue(key, out var t) ? t : key;
}
