/*
 * Checks how the game picks its language, looks up texts and chooses fonts, and whether the
 * shipped text file is complete. LangFixture gives a test its own scene, preferences and scratch
 * folder, and afterwards restores the preferences and clears the language override, because these
 * are static and shared between tests. The lookup tests point ResourcePath at a small XML file and
 * read the resulting texts and log lines, while the file tests parse the shipped table directly.
 * The last class builds whole game screens and examines the text they show.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using LapRunners.Game;
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Ui;

/// <summary>A scene of its own (so a fresh text table), scratch preferences and a scratch LangTexts file.</summary>
public sealed class LangFixture : IDisposable
{
    public readonly Scene Scene = new();
    public readonly string Dir = Directory.CreateTempSubdirectory("lap-runners-lang-").FullName;
    public readonly List<string> Log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the preferences in force
    /// before the fixture replaces them.
    /// </summary>
    private readonly Preferences _savedPrefs = Prefs.Current;

    public LangFixture(string? xml = null)
    {
        MultiLanguageControl.LanguageOverride = null;
        Prefs.Current = new Preferences();
        // The full name is needed because Log alone means the list in this class.
        LapRunners.Platform.Log.AddListener(Log.Add);
        if (xml != null) Use(xml);
    }

    /// <summary>
    /// Each call writes a new file under a random name, so one test can use several tables without
    /// overwriting any. Call it before the first lookup that should see the table.
    /// </summary>
    public string Use(string xml)
    {
        var path = Path.Combine(Dir, Guid.NewGuid().ToString("N") + ".xml");
        File.WriteAllText(path, xml);
        MultiLanguageControl.ResourcePath = path;
        return path;
    }

    public void Dispose()
    {
        // The log is static, so a listener left behind would go on collecting lines from later
        // tests. Passing Log.Add again works because two delegates for the same method on the same
        // object are equal.
        LapRunners.Platform.Log.RemoveListener(Log.Add);
        MultiLanguageControl.LanguageOverride = null;
        Prefs.Current = _savedPrefs;
        Directory.Delete(Dir, true);
    }
}

public class LookupTests
{
    /// <summary>
    /// Each entry stands for one rule of the lookup: an element that is empty, a language that is
    /// absent, a key given twice, a language given twice within one key, a wrong element name, a
    /// missing name, and a second section after the first. The raw string drops the indentation of
    /// its closing quotes, so the XML declaration stands at the very start, where XML requires it.
    /// </summary>
    private const string Sample = """
        <?xml version="1.0" encoding="utf-8"?>
        <LangTexts>
          <Texts>
            <TextKey name="ok"><EN>OK</EN><DE>OK</DE><TR>Tamam</TR></TextKey>
            <TextKey name="empty"><EN></EN><DE>Leer</DE></TextKey>
            <TextKey name="onlyEnglish"><EN>Only</EN></TextKey>
            <TextKey name="twice"><EN>first</EN></TextKey>
            <TextKey name="twice"><EN>second</EN></TextKey>
            <TextKey name="twiceButNotInGerman"><EN>a</EN><DE>eins</DE></TextKey>
            <TextKey name="twiceButNotInGerman"><EN>b</EN></TextKey>
            <TextKey name="firstOfTwo"><EN>one</EN><EN>two</EN></TextKey>
            <Other name="skipped"><EN>no</EN></Other>
            <TextKey><EN>no name</EN></TextKey>
            <TextKey name="placeholders"><EN>* beats # by *</EN></TextKey>
          </Texts>
          <Ignored><TextKey name="later"><EN>never read</EN></TextKey></Ignored>
        </LangTexts>
        """;

    /// <summary>
    /// Fallbacks differ by cause: for an empty element the text is "No Text for empty found", for
    /// an absent one it names key and language. German "onlyEnglish" thus gives "onlyEnglish[DE] No
    /// Text defined" and does not borrow the English text. A language repeated inside one entry is
    /// no duplicate; the first one counts.
    /// </summary>
    public static TheoryData<Languages, string, string> Cases => new()
    {
        { Languages.EN, "ok", "OK" },
        { Languages.TR, "ok", "Tamam" },
        { Languages.EN, "empty", "No Text for empty found" },
        { Languages.DE, "empty", "Leer" },
        { Languages.DE, "onlyEnglish", "onlyEnglish[DE] No Text defined" },
        { Languages.EN, "unknown", "unknown[EN] No Text defined" },
        { Languages.EN, "twice", "twice has been found multiple times in the XML allowed only once!" },
        // Only entries with the current language's element count towards a duplicate.
        { Languages.DE, "twiceButNotInGerman", "eins" },
        { Languages.EN, "twiceButNotInGerman", "twiceButNotInGerman has been found multiple times in the XML allowed only once!" },
        { Languages.EN, "firstOfTwo", "one" },
        { Languages.EN, "skipped", "skipped[EN] No Text defined" },
        { Languages.EN, "later", "later[EN] No Text defined" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_key_gives_its_text_or_the_fallback(Languages language, string key, string expected)
    {
        using var f = new LangFixture(Sample);
        MultiLanguageControl.CurrentLanguage = language;
        Assert.Equal(expected, MultiLanguageControl.GetText(key));
        // Setting the language also stores its name in the preferences, whether or not the key was
        // found.
        Assert.Equal(language.ToString(), Prefs.GetString(MultiLanguageControl.CurrentLangKey));
    }

    [Fact]
    public void A_duplicate_and_a_nameless_entry_are_logged()
    {
        using var f = new LangFixture(Sample);
        // Setting the language is enough to have the table read and its faults logged; no text is
        // looked up here.
        MultiLanguageControl.CurrentLanguage = Languages.EN;
        Assert.Contains(f.Log, l => l.Contains("'twice'"));
        Assert.Contains(f.Log, l => l.Contains("without a name"));
    }

    [Fact]
    public void A_missing_key_is_logged_once_per_language_with_what_it_shows()
    {
        using var f = new LangFixture(Sample);
        MultiLanguageControl.CurrentLanguage = Languages.EN;
        for (int i = 0; i < 3; i++) MultiLanguageControl.GetText("unknown");
        MultiLanguageControl.GetText("onlyEnglish");
        // Three lookups leave one line. The count starts afresh with the next language, which is
        // why "unknown" reaches two lines after the switch to German, and "onlyEnglish" is first
        // reported there.
        Assert.Single(f.Log, l => l.Contains("'unknown'") && l.Contains("unknown[EN] No Text defined"));
        Assert.DoesNotContain(f.Log, l => l.Contains("'onlyEnglish'"));

        MultiLanguageControl.CurrentLanguage = Languages.DE;
        MultiLanguageControl.GetText("unknown");
        MultiLanguageControl.GetText("onlyEnglish");
        Assert.Equal(2, f.Log.Count(l => l.Contains("'unknown'")));
        Assert.Single(f.Log, l => l.Contains("'onlyEnglish' in DE"));
    }

    [Fact]
    public void Placeholders_are_replaced_everywhere_they_appear()
    {
        using var f = new LangFixture(Sample);
        // Format fills one kind of mark per call, at both places where it occurs; the other mark
        // is replaced in the result.
        Assert.Equal("3 beats 12.50 by 3", MultiLanguageControl.Format("placeholders", "*", "3").Replace("#", "12.50"));
    }

    /// <summary>
    /// The word "missing" is a marker for a path with no file, while the other values are written
    /// out as file content. The last one declares an external entity: the document has to be
    /// refused like broken XML, so that no other file's content ends up in a text.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("")]
    [InlineData("<LangTexts><Texts><TextKey name=\"ok\"><EN>OK</EN>")]
    [InlineData("not xml at all")]
    [InlineData("<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><LangTexts><Texts><TextKey name=\"ok\"><EN>&e;</EN></TextKey></Texts></LangTexts>")]
    public void An_unreadable_file_gives_fallbacks_and_one_log_line(string content)
    {
        using var f = new LangFixture();
        if (content == "missing") MultiLanguageControl.ResourcePath = Path.Combine(f.Dir, "nothing-here.xml");
        else f.Use(content);
        for (int i = 0; i < 5; i++) Assert.Equal("ok[EN] No Text defined", MultiLanguageControl.GetText("ok"));
        Assert.Single(f.Log, l => l.StartsWith("Couldnt Load Xml", StringComparison.Ordinal));
        // When the whole file failed to load, the single load error stands for all keys, and
        // lookups add no lines of their own.
        Assert.DoesNotContain(f.Log, l => l.Contains("no text for key", StringComparison.Ordinal));
    }

    /// <summary>
    /// Opening a directory as a file fails in another way than a missing path does, yet the result
    /// must be the same.
    /// </summary>
    [Fact]
    public void A_directory_in_place_of_the_file_is_unreadable_too()
    {
        using var f = new LangFixture();
        MultiLanguageControl.ResourcePath = f.Dir;
        Assert.Equal("ok[EN] No Text defined", MultiLanguageControl.GetText("ok"));
        Assert.Single(f.Log, l => l.StartsWith("Couldnt Load Xml", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_reload_raises_the_change_event_and_rewrites_the_fixed_labels()
    {
        using var f = new LangFixture("""
            <?xml version="1.0"?>
            <LangTexts><Texts>
              <TextKey name="tapToStart"><EN>TAP</EN><DE>TIPPEN</DE></TextKey>
              <TextKey name="loading"><EN>Loading</EN><DE>Lädt</DE></TextKey>
            </Texts></LangTexts>
            """);
        var scene = f.Scene;
        var mlc = scene.CreateObject("Languages").AddComponent<MultiLanguageControl>();
        var canvas = scene.CreateObject("Canvas");
        mlc.tapToStartText = scene.CreateObject("Tap", canvas.Transform).AddComponent<UiText>();
        mlc.loadingBonusText = scene.CreateObject("Loading", canvas.Transform).AddComponent<UiText>();
        int raised = 0;
        // Subscribed after the component was added, so the counter covers just the two changes
        // below.
        MultiLanguageControl.OnLanguageChanged += () => raised++;

        MultiLanguageControl.ChangeLanguage(Languages.DE);
        Assert.Equal(1, raised);
        Assert.Equal("TIPPEN", mlc.tapToStartText.Text);
        // The table holds the bare word; the three dots are added when the label is written. No
        // frame is ticked, so the labels change within the call itself.
        Assert.Equal("Lädt...", mlc.loadingBonusText.Text);
        MultiLanguageControl.ChangeLanguage(Languages.EN);
        Assert.Equal(2, raised);
        Assert.Equal("TAP", mlc.tapToStartText.Text);
    }
}

public class LanguageChoiceTests
{
    /// <summary>
    /// The first three values are LC_ALL, LC_MESSAGES and LANG, and the first one that is not blank
    /// decides. Its part before the underscore, hyphen, dot or at sign is compared without regard
    /// to case: "IT_it" gives IT and "zh-Hant" gives ZH. Anything else, including C, POSIX and
    /// nothing at all, gives English.
    /// </summary>
    public static TheoryData<string?, string?, string?, Languages> Locales => new()
    {
        { null, null, "tr_TR.UTF-8", Languages.TR },
        { null, null, "ru_RU.UTF-8", Languages.RU },
        { null, null, "zh_CN.UTF-8", Languages.ZH },
        { null, null, "zh_TW.UTF-8", Languages.ZH },
        { null, null, "zh_HK", Languages.ZH },
        { null, null, "zh-Hant", Languages.ZH },
        { null, null, "ko_KR.UTF-8", Languages.KO },
        { null, null, "ja_JP.eucJP", Languages.JA },
        { null, null, "pt_BR.UTF-8", Languages.PT },
        { null, null, "de_DE@euro", Languages.DE },
        { null, null, "fr_CA", Languages.FR },
        { null, null, "es", Languages.ES },
        { null, null, "IT_it", Languages.IT },
        { null, null, "nl_NL.UTF-8", Languages.EN },
        { null, null, "C", Languages.EN },
        { null, null, "POSIX", Languages.EN },
        { null, null, null, Languages.EN },
        { "de_DE.UTF-8", "fr_FR.UTF-8", "ja_JP.UTF-8", Languages.DE },
        { "", "fr_FR.UTF-8", "ja_JP.UTF-8", Languages.FR },
        { " ", null, "ja_JP.UTF-8", Languages.JA },
        // A set variable decides even when it names a language the game does not have.
        { "nl_NL", null, "ja_JP.UTF-8", Languages.EN },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void The_system_locale_maps_to_a_game_language(string? lcAll, string? lcMessages, string? lang, Languages expected) =>
        Assert.Equal(expected, SystemLanguage.FromLocale(lcAll, lcMessages, lang));

    [Fact]
    public void The_command_line_wins_over_the_stored_choice_which_wins_over_the_system()
    {
        using var f = new LangFixture();
        var system = SystemLanguage.FromEnvironment();
        Assert.Equal(system, MultiLanguageControl.StartLanguage());

        // The choice must differ from the system language, or the next check would pass even if
        // the stored choice were ignored. On a Korean system Italian is taken instead.
        var chosen = system == Languages.KO ? Languages.IT : Languages.KO;
        MultiLanguageControl.ChooseLanguage(chosen);
        Assert.Equal(chosen, MultiLanguageControl.StartLanguage());

        MultiLanguageControl.LanguageOverride = Languages.RU;
        Assert.Equal(Languages.RU, MultiLanguageControl.StartLanguage());
        // The one-run language is not kept as the player's choice.
        MultiLanguageControl.CurrentLanguage = Languages.RU;
        Assert.Equal(chosen.ToString(), Prefs.GetString(MultiLanguageControl.ChosenLangKey));
    }

    [Fact]
    public void The_choice_survives_a_restart()
    {
        using var f = new LangFixture();
        var folder = Path.Combine(f.Dir, "data");
        Prefs.Current = new Preferences(folder);
        MultiLanguageControl.ChooseLanguage(Languages.JA);
        Prefs.Save();

        // A second object on the same folder has to read what Save wrote, which plays the part of
        // a restart. Adding the component is then enough to bring the language back, without a
        // tick.
        Prefs.Current = new Preferences(folder);
        var scene = new Scene();
        scene.CreateObject("Languages").AddComponent<MultiLanguageControl>();
        Assert.Equal(Languages.JA, MultiLanguageControl.CurrentLanguage);
        Assert.Equal("JA", Prefs.GetString(MultiLanguageControl.CurrentLangKey));
    }

    /// <summary>
    /// Case and surrounding blanks are ignored. "3" must be refused although Enum.TryParse accepts
    /// numbers, and a failed parse leaves EN in the out value.
    /// </summary>
    [Theory]
    [InlineData("TR", true, Languages.TR)]
    [InlineData("ja", true, Languages.JA)]
    [InlineData(" de ", true, Languages.DE)]
    [InlineData("3", false, Languages.EN)]
    [InlineData("XX", false, Languages.EN)]
    [InlineData("", false, Languages.EN)]
    public void Language_names_parse_and_numbers_do_not(string text, bool ok, Languages expected)
    {
        Assert.Equal(ok, MultiLanguageControl.TryParse(text, out var l));
        Assert.Equal(expected, l);
    }
}

public class FontFamilyTests
{
    /// <summary>
    /// The label sits under an object that is switched off, so the tests also show that a font
    /// change reaches texts that are not active at the time.
    /// </summary>
    private static (Scene scene, MultiLanguageControl mlc, UiText text, TextLabel label) Build(LangFixture f)
    {
        var scene = f.Scene;
        var mlc = scene.CreateObject("Languages").AddComponent<MultiLanguageControl>();
        var text = scene.CreateObject("Text").AddComponent<UiText>();
        var hidden = scene.CreateObject("Hidden");
        var label = scene.CreateObject("Name", hidden.Transform).AddComponent<TextLabel>();
        hidden.SetActive(false);
        return (scene, mlc, text, label);
    }

    [Theory]
    [InlineData(Languages.EN, FontFamilies.Latin)]
    [InlineData(Languages.TR, FontFamilies.Latin)]
    [InlineData(Languages.DE, FontFamilies.Latin)]
    [InlineData(Languages.RU, FontFamilies.Cyrillic)]
    [InlineData(Languages.ZH, FontFamilies.Chinese)]
    [InlineData(Languages.JA, FontFamilies.Japanese)]
    [InlineData(Languages.KO, FontFamilies.Korean)]
    public void Each_language_gets_its_script_family_on_every_text(Languages language, string family)
    {
        using var f = new LangFixture();
        var (_, mlc, text, label) = Build(f);
        MultiLanguageControl.CurrentLanguage = language;
        // Called directly, so the fonts are checked without a tick. It also sets UiFonts.Default,
        // not just the texts that already exist.
        mlc.UpdateCurrentFont();
        Assert.Equal(family, text.Font);
        Assert.Equal(family, label.Font);
        Assert.Equal(family, UiFonts.Default);
    }

    [Fact]
    public void Switching_within_the_latin_family_changes_no_font()
    {
        using var f = new LangFixture();
        var (_, mlc, text, _) = Build(f);
        MultiLanguageControl.CurrentLanguage = Languages.EN;
        mlc.UpdateCurrentFont();
        // A font name that belongs to no family: it survives only if the switch from English to
        // French leaves the texts alone.
        text.Font = "kept";
        MultiLanguageControl.ChangeLanguage(Languages.FR);
        mlc.UpdateCurrentFont();
        Assert.Equal("kept", text.Font);
    }

    [Fact]
    public void A_text_keeps_its_material_role_in_the_new_family()
    {
        using var f = new LangFixture();
        var (_, mlc, text, label) = Build(f);
        MultiLanguageControl.CurrentLanguage = Languages.EN;
        mlc.UpdateCurrentFont();
        var latin = mlc.FontFor(Languages.EN)!;
        // The material is matched by its role, not by its name: the blue underlay of the Latin
        // family becomes the blue underlay of the Korean one. A material with no known role, as on
        // the label, falls back to the default of the new family.
        text.FontMaterial = latin.titleUnderlayBlueFontMaterial;
        label.FontMaterial = "something else";
        MultiLanguageControl.CurrentLanguage = Languages.KO;
        mlc.UpdateCurrentFont();
        var korean = mlc.FontFor(Languages.KO)!;
        Assert.Equal(korean.titleUnderlayBlueFontMaterial, text.FontMaterial);
        Assert.Equal(korean.defaultFontMaterial, label.FontMaterial);
    }

    [Fact]
    public void Every_role_maps_to_the_same_role()
    {
        using var f = new LangFixture();
        var mlc = f.Scene.CreateObject("L").AddComponent<MultiLanguageControl>();
        var ru = mlc.FontFor(Languages.RU)!;
        var ja = mlc.FontFor(Languages.JA)!;
        // The roles are listed in one fixed order, so comparing the two arrays position by
        // position shows that no role is swapped for another.
        string[] Roles(LanguageFont x) => [x.defaultFontMaterial, x.blackOutlineFontMaterial, x.titleFontMaterial, x.titleUnderlayFontMaterial,
            x.titleUnderlayBlackFontMaterial, x.titleUnderlayBlueFontMaterial, x.transparentOutline];
        Assert.Equal(Roles(ja), Roles(ru).Select(m => mlc.GetEquivalentFontMaterial(m, ja)));
        Assert.Equal(ja.defaultFontMaterial, mlc.GetEquivalentFontMaterial("", ja));
    }
}

/// <summary>The shipped text file: every key the game uses, in every language, translated.</summary>
public class LangTextsFileTests
{
    /// <summary>
    /// These keys must be in the file, but the file may hold more. Add a key here when the game
    /// starts to use it.
    /// </summary>
    private static readonly string[] GameKeys =
    [
        "tapToStart", "newMapUnlocked", "ok", "collectCoins", "youEarned", "playAgain", "nextRace", "leaderboard", "raceAgain",
        "seasonCompleted", "nextGame", "exit", "waitingOthers", "finalLap", "loading", "bonus", "level", "worldRecord", "personalRecord",
        "percentile", "breakRecord", "finishTime", "lap", "passSeasonsTo", "lastManTip1", "genericTip1", "genericTip2", "classicModeTip1",
        "classicMode", "lastManStanding", "percentSentence", "newPersonelRecord", "newWorldRecord", "use", "itemInUse", "eliminateText",
    ];

    private static readonly string[] DesktopKeys =
    [
        "play", "settings", "paused", "resume", "restart", "menu", "quit", "quitConfirm", "yes", "no", "volume", "music", "effects", "mute",
        "language", "languageName", "fullScreen", "windowed", "cameraDistance", "back", "defaultName",
    ];

    // Words that are spelled the same as the English in some languages.
    private static readonly HashSet<string> SameAsEnglishAllowed = ["ok", "bonus", "level", "percentile", "records", "privacy", "menu", "gold", "volume", "no", "danceTwist", "bodyRobot"];

    /// <summary>
    /// Takes only the first section below the root, as the game's own lookup does; entries in a
    /// later section would not count. The file is read anew on each call.
    /// </summary>
    private static List<XElement> Entries()
    {
        var doc = XDocument.Load(Path.Combine(GameSetup.FindAssets(), MultiLanguageControl.ResourceFileName));
        return doc.Root!.Elements().First().Elements("TextKey").ToList();
    }

    [Fact]
    public void Every_key_is_there_once_with_all_eleven_languages_in_order()
    {
        var entries = Entries();
        var names = entries.Select(e => (string)e.Attribute("name")!).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        foreach (var key in GameKeys.Concat(DesktopKeys)) Assert.Contains(key, names);
        // GetNames returns the names in order of their values, so the file has to follow the enum.
        // One comparison catches a language that is missing, added, repeated or out of place.
        var order = Enum.GetNames<Languages>();
        foreach (var e in entries)
        {
            var langs = e.Elements().Select(x => x.Name.LocalName).ToArray();
            Assert.True(order.SequenceEqual(langs), $"{e.Attribute("name")}: {string.Join(",", langs)}");
            foreach (var x in e.Elements()) Assert.False(string.IsNullOrWhiteSpace(x.Value), $"{e.Attribute("name")}/{x.Name}: empty");
        }
    }

    [Fact]
    public void Placeholders_are_the_same_in_every_language()
    {
        foreach (var e in Entries())
        {
            var en = e.Element("EN")!.Value;
            foreach (var x in e.Elements())
            {
                Assert.True(Marks(en) == Marks(x.Value), $"{e.Attribute("name")}/{x.Name.LocalName}: '{x.Value}' has other placeholders than '{en}'");
            }
        }
        var byName = Entries().ToDictionary(e => (string)e.Attribute("name")!);
        // Fixed expectations for three keys, since the comparison above would also pass if a mark
        // were missing from all languages alike.
        Assert.Equal("*", Marks(byName["classicModeTip1"].Element("EN")!.Value));
        Assert.Equal("#*", Marks(byName["percentSentence"].Element("EN")!.Value));
        Assert.Equal("*", Marks(byName["eliminateText"].Element("EN")!.Value));
    }

    /// <summary>
    /// Reduces a text to the kinds of marks in it, sorted by character code: "* beats # by *" gives
    /// "#*". Word order and repeats may therefore differ between languages.
    /// </summary>
    private static string Marks(string s) => new(s.Where(c => c is '*' or '#').Distinct().Order().ToArray());

    [Fact]
    public void Nothing_is_left_in_english()
    {
        foreach (var e in Entries())
        {
            string key = (string)e.Attribute("name")!;
            // The exemption covers the whole key, so for these words no language is compared.
            if (SameAsEnglishAllowed.Contains(key)) continue;
            var en = e.Element("EN")!.Value;
            foreach (var x in e.Elements().Where(x => x.Name.LocalName != "EN"))
                Assert.True(x.Value != en, $"{key}/{x.Name.LocalName} is the English text '{en}'");
        }
    }

    [Fact]
    public void Scripts_match_the_language()
    {
        // Covers Japanese kana, the common Chinese characters and Korean syllables. One such
        // character is enough for a Chinese, Japanese or Korean text, which may contain Latin
        // words, while a single one in another language fails the test.
        var cjk = new Regex(@"[\u3040-\u30ff\u4e00-\u9fff\uac00-\ud7af]");
        var cyrillic = new Regex(@"[\u0400-\u04ff]");
        foreach (var e in Entries())
        {
            string key = (string)e.Attribute("name")!;
            if (key == "languageName") continue;
            foreach (var x in e.Elements())
            {
                string l = x.Name.LocalName, v = x.Value;
                if (l is "ZH" or "JA" or "KO") { if (!SameAsEnglishAllowed.Contains(key)) Assert.Matches(cjk, v); }
                else Assert.DoesNotMatch(cjk, v);
                // The exemption for words spelled as in English does not apply here: each Russian
                // text needs at least one Cyrillic letter.
                if (l == "RU") Assert.Matches(cyrillic, v);
                else Assert.DoesNotMatch(cyrillic, v);
            }
        }
    }

    [Fact]
    public void The_user_runner_is_named_in_the_interface_language()
    {
        using var f = new LangFixture();
        var gm = f.Scene.CreateObject("GM").AddComponent<GameManager>();
        MultiLanguageControl.CurrentLanguage = Languages.EN;
        // Until a name is saved, the result is a word in the current language. Once saved, the
        // name is returned as it is, also after a change of language.
        Assert.Equal("You", gm.GetPlayerName());
        MultiLanguageControl.CurrentLanguage = Languages.ZH;
        Assert.Equal("我", gm.GetPlayerName());
        gm.SavePlayerName("Ayşe");
        MultiLanguageControl.CurrentLanguage = Languages.EN;
        Assert.Equal("Ayşe", gm.GetPlayerName());
    }
}

/// <summary>Every screen asks only for keys the text file has: a missing one would show its fallback.</summary>
public sealed class ScreenTextTests
{
    /// <summary>
    /// Taken from the gallery itself, so a screen added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Screens => new(ScreenGallery.Entries.Select(e => e.Name));

    // The file's own tests hold every key to all eleven languages, so one language finds a missing key.
    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_shows_no_fallback_text_and_logs_no_missing_key(string screen)
    {
        var lines = new List<string>();
        var shown = Shown(screen, Languages.EN, lines);
        // An empty list would pass the checks below, so the screen must first be shown to have
        // text at all.
        Assert.NotEmpty(shown);
        Assert.DoesNotContain(shown, t => t.Contains("No Text", StringComparison.Ordinal) || t.Contains("multiple times in the XML", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("LangTexts:", StringComparison.Ordinal));
    }

    // Screens built in one language and shown after the player picked another in the settings.
    [Theory]
    [MemberData(nameof(Screens))]
    public void A_language_picked_after_the_start_gives_a_screen_the_texts_a_start_in_it_gives(string screen)
    {
        var started = Shown(screen, Languages.DE, new List<string>());
        // The override only decides the start; the language chosen later has to win over it. Lists
        // are compared in order, so a single label left in English fails the test.
        var picked = Shown(screen, Languages.EN, new List<string>(), g => MultiLanguageControl.ChooseLanguage(Languages.DE));
        Assert.Equal(started, picked);
    }

    /// <summary>
    /// Builds the full game for one screen and returns the texts visible on it. The override and
    /// the empty preferences must be in place before the race is built, so that it starts in the
    /// wanted language and not in one stored earlier.
    /// </summary>
    private static List<string> Shown(string screen, Languages start, List<string> log, Action<GalleryScene>? afterStart = null)
    {
        var saved = Prefs.Current;
        MultiLanguageControl.LanguageOverride = start;
        Prefs.Current = new Preferences();
        Log.AddListener(log.Add);
        try
        {
            var scene = new Scene();
            var game = GameSetup.BuildRace(scene, GameSetup.FindAssets());
            ScreenGallery.Open(scene, game, ScreenGallery.Find(screen)!, afterStart);
            // The list is filled here, before the finally block puts the shared settings back, so
            // no text is read under other settings.
            return GalleryScene.VisibleText(scene).ToList();
        }
        finally
        {
            Log.RemoveListener(log.Add);
            MultiLanguageControl.LanguageOverride = null;
            Prefs.Current = saved;
        }
    }
}
