namespace LapRunners.Game;

/// <summary>
/// The one lookup every screen text goes through, by the localisation's keys
/// (<see cref="MultiLanguageControl"/>). A key the resource lacks falls back to the English text kept here,
/// and a key nobody knows shows as itself, so a missing text is visible instead of blank.
/// </summary>
public static class Texts
{
    private static readonly Dictionary<string, string> English = new()
    {
        ["loading"] = "Loading",
        ["play"] = "PLAY",
        ["store"] = "Store",
        ["records"] = "Records",
        ["privacy"] = "Privacy",
        ["ageRating"] = "Age rating",
        ["nickname"] = "Your name",
        ["season"] = "Season *",
        ["stageOf"] = "Stage * of #",
        ["map"] = "Map *",
        ["newMapUnlocked"] = "New map unlocked!",
        ["ok"] = "OK",
        ["bonusLevel"] = "Bonus level!",
        ["bonus"] = "BONUS",
        ["level"] = "LEVEL",
        ["collectCoins"] = "Collect as many coins as you can!",
        ["youEarned"] = "You earned",
        ["raceAgain"] = "Race again",
        ["exit"] = "Exit",
        ["searching"] = "Finding runners...",
        ["classicMode"] = "Classic race",
        ["lastManStanding"] = "Last runner standing",
        ["lastManTip1"] = "The last runner of every lap is out!",
        ["genericTip1"] = "Click or press Space to jump, and again in the air to jump twice!",
        ["genericTip2"] = "Jump off walls to climb higher!",
        ["classicModeTip1"] = "Be the first across the line after * laps!",
        ["finalLap"] = "FINAL LAP",
        ["lapOf"] = "Lap */#",
        ["eliminateText"] = "* is out!",
        ["gold"] = "Gold",
        ["time"] = "Time",
        ["youWin"] = "You win!",
        ["eliminated"] = "Eliminated",
        ["rankPlace"] = "Place *",
        ["placeOf"] = "Place * of #",
        ["tryAgain"] = "Try again",
        ["menu"] = "Menu",
        ["nextRace"] = "Next race",
        ["seasonCompleted"] = "Season complete!",
        ["nextGame"] = "Continue",
        ["leaderboard"] = "Leaderboard",
        ["worldRecord"] = "World record",
        ["personalRecord"] = "Your best",
        ["percentSentence"] = "With # you are in the top *% of racers!",
        ["waitingOthers"] = "Waiting for the others...",
        ["winToMoveOn"] = "Win to move on",
        ["stageComplete"] = "Stage complete!",
        ["loseStage"] = "Lost: the season starts again",
        ["back"] = "Back",
        ["comingSoon"] = "Coming soon",
        ["go"] = "GO!",
        ["tapToJump"] = "Click, tap or press Space to jump",
    };

    /// <summary>The current language is English (some banners have an English letter-by-letter form).</summary>
    public static bool IsEnglish => MultiLanguageControl.CurrentLanguage == Languages.EN;

    public static string Get(string key)
    {
        if (MultiLanguageControl.HasText(key)) return MultiLanguageControl.GetText(key);
        return English.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary>The text of <paramref name="key"/> with every <paramref name="mark"/> replaced.</summary>
    public static string Format(string key, string mark, string value) => Get(key).Replace(mark, value, StringComparison.Ordinal);

    /// <summary>The text of <paramref name="key"/> with "*" and "#" replaced.</summary>
    public static string FormatTwo(string key, string value, string second, string markFirst = "*", string markSecond = "#") =>
        Get(key).Replace(markFirst, value, StringComparison.Ordinal).Replace(markSecond, second, StringComparison.Ordinal);
}
