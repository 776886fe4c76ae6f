using System.Xml;
using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>The game's languages. The member names are also the element names in LangTexts.xml.</summary>
public enum Languages { EN = 0, TR = 1, RU = 2, ZH = 3, KO = 4, JA = 5, PT = 6, DE = 7, FR = 8, ES = 9, IT = 10 }

/// <summary>
/// One font family: the font the renderer draws it with and its seven text materials (roles of outline
/// and underlay looks). A text moved to another family keeps its role.
/// </summary>
public sealed class LanguageFont
{
    public Languages languageType;
    /// <summary>The family's name as the renderer knows it (see <see cref="FontFamilies"/>).</summary>
    public string fontAsset = "";
    public string defaultFontMaterial = "";
    public string blackOutlineFontMaterial = "";
    public string titleFontMaterial = "";
    public string titleUnderlayFontMaterial = "";
    public string titleUnderlayBlackFontMaterial = "";
    public string titleUnderlayBlueFontMaterial = "";
    public string transparentOutline = "";

    /// <summary>A family whose materials are named after it ("Latin/default", "Latin/title", ...).</summary>
    public static LanguageFont Named(Languages language, string family) => new()
    {
        languageType = language,
        fontAsset = family,
        defaultFontMaterial = family + "/default",
        blackOutlineFontMaterial = family + "/blackOutline",
        titleFontMaterial = family + "/title",
        titleUnderlayFontMaterial = family + "/titleUnderlay",
        titleUnderlayBlackFontMaterial = family + "/titleUnderlayBlack",
        titleUnderlayBlueFontMaterial = family + "/titleUnderlayBlue",
        transparentOutline = family + "/transparentOutline",
    };

    public bool Owns(string material) =>
        material.Length > 0 && (material == defaultFontMaterial || material == blackOutlineFontMaterial || material == titleFontMaterial ||
                                material == titleUnderlayFontMaterial || material == titleUnderlayBlackFontMaterial ||
                                material == titleUnderlayBlueFontMaterial || material == transparentOutline);
}

/// <summary>The font families the game ships (their files are listed in the renderer and in assets/fonts).</summary>
public static class FontFamilies
{
    public const string Latin = "Latin";
    public const string Cyrillic = "Cyrillic";
    public const string Chinese = "Chinese";
    public const string Japanese = "Japanese";
    public const string Korean = "Korean";

    /// <summary>The regions of the CJK fonts (assets/fonts/NotoSansCJK{region}-*-subset.otf), in the renderer's font id order.</summary>
    public static readonly string[] CjkRegions = ["sc", "jp", "kr"];

    /// <summary>Which CJK font a family draws Chinese characters, kana and Hangul with (names in any script show in every family).</summary>
    public static int CjkRegionOf(string family) => family switch
    {
        Japanese => 1,
        Korean => 2,
        _ => 0,
    };

    public static List<LanguageFont> Defaults() =>
    [
        LanguageFont.Named(Languages.EN, Latin),
        LanguageFont.Named(Languages.RU, Cyrillic),
        LanguageFont.Named(Languages.ZH, Chinese),
        LanguageFont.Named(Languages.JA, Japanese),
        LanguageFont.Named(Languages.KO, Korean),
    ];
}

/// <summary>
/// The texts of the game in the chosen language. Screens ask <see cref="GetText"/> by key when they show
/// and listen to <see cref="OnLanguageChanged"/> to redraw; the fixed labels below are written here.
/// The table and the current language are shared by the whole run, so a screen built before (or without)
/// the component still finds its texts.
/// </summary>
public sealed class MultiLanguageControl : Behaviour
{
    public const string ResourceFileName = "LangTexts.xml";
    /// <summary>Receives the language's name whenever it is set.</summary>
    public const string CurrentLangKey = "CurrentLang";
    /// <summary>The language the player picked in the settings; read back at start.</summary>
    public const string ChosenLangKey = "ChosenLang";

    /// <summary>The table, the language and the listeners: the scene's own, shared by all its code.</summary>
    public sealed class TextTable
    {
        public Dictionary<string, string> content = new();
        public Languages currentLanguage = Languages.EN;
        // The table was built (or failed to build) for this language: a broken file is read and logged once.
        public Languages? contentLanguage;
        public Action? changed;
        public string? resourcePath;
        public (string Path, DateTime Stamp, Dictionary<(Languages, string), string> Texts)? allLanguages;
        // Keys already logged as missing in this table's language: a screen asks again at every show.
        public readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    }

    private static TextTable State => SharedObjects.Of<TextTable>();

    public static MultiLanguageControl? Instance => SharedObjects.Find<MultiLanguageControl>();

    /// <summary>Raised after every reload of the table.</summary>
    public static event Action? OnLanguageChanged { add => State.changed += value; remove => State.changed -= value; }

    /// <summary>The text resource; by default assets/LangTexts.xml of the game.</summary>
    public static string? ResourcePath { get => State.resourcePath; set => State.resourcePath = value; }

    [ThreadStatic] private static Languages? languageOverride;

    /// <summary>A language for this run only (<c>--lang</c>): wins over the stored choice and the system's.</summary>
    public static Languages? LanguageOverride { get => languageOverride; set => languageOverride = value; }

    public List<LanguageFont> allFonts = FontFamilies.Defaults();
    public LanguageFont? _currentFont;

    // Fixed labels: bound by the screens that own them, written on every reload.
    public UiText? tapToStartText;
    public UiText? newMapUnlockedText;
    public UiText? newMapOkText;
    public UiText? bonusTipText;
    public UiText? earnedBonusTitle;
    public UiText? bonusRaceAgainText;
    public UiText? bonusNextRaceText;
    public UiText? leaderboardText;
    public UiText? tryAgainWithVideoText;
    public UiText? tryAgainText;
    public UiText? seasonCompletedText;
    public UiText? nextRaceText;
    public UiText? returnToMainMenuText;
    public UiText? waitingForOthersText;
    public UiText? finalLapTextUnderlay;
    public UiText? finalLapText;
    public UiText? loadingBonusText;
    public UiText? loadingBonusTitleUnderlay;
    public UiText? loadingBonusTitle;
    public UiText? loadingBonusLevelTextUnderlay;
    public UiText? loadingBonusLevelText;
    public UiText? bonusFinishTitleUnderlay;
    public UiText? bonusFinishTitle;
    public UiText? bonusFinishLevelTextUnderlay;
    public UiText? bonusFinishLevelText;
    public UiText? mainMenuBonusTextUnderlay;
    public UiText? mainMenuBonusText;
    public UiText? mainMenuBonusLevelTextUnderlay;
    public UiText? mainMenuBonusLevelText;
    public UiText? finishUiWorldRecordText;
    public UiText? selectedMapWorldRecordText;
    public UiText? recordFinishWorldRecordText;
    public UiText? finishUiPersonalRecordText;
    public UiText? selectedMapPersonalRecordText;
    public UiText? recordFinishPersonalRecordText;
    public UiText? selectedMapPercentileText;
    public UiText? recordFinishPercentileText;
    public UiText? selectedMapBreakRecordText;
    public UiText? recordFinishRaceTimeText;
    public UiText? recordFinishPlayAgainText;
    public UiText? gamePlayLapText;
    public UiText? passSeasonText;

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        if (Scene.Shared.Get<MultiLanguageControl>() is { IsDestroyed: false } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        Scene.Shared.Set(this);
        // Chosen at creation rather than at the first frame, so screens built after it show their first texts in it.
        CurrentLanguage = StartLanguage();
    }

    protected override void Start()
    {
        if (Scene.Shared.Get<MultiLanguageControl>() != this) return;
        SetStaticLabelTexts();
        UpdateCurrentFont();
    }

    protected override void OnDestroy() => Scene.Shared.Release(this);

    /// <summary>The language a run starts in: <c>--lang</c>, else the player's stored choice, else the system's.</summary>
    public static Languages StartLanguage()
    {
        if (LanguageOverride is { } forced) return forced;
        if (TryParse(Prefs.GetString(ChosenLangKey), out var chosen)) return chosen;
        return SystemLanguage.FromEnvironment();
    }

    /// <summary>A language from its member name ("TR", "tr"); unknown names are refused.</summary>
    public static bool TryParse(string? name, out Languages language)
    {
        language = Languages.EN;
        if (string.IsNullOrWhiteSpace(name)) return false;
        foreach (var l in Enum.GetValues<Languages>())
        {
            if (!string.Equals(l.ToString(), name.Trim(), StringComparison.OrdinalIgnoreCase)) continue;
            language = l;
            return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ texts

    /// <summary>Setting it stores "CurrentLang" and rebuilds the table.</summary>
    public static Languages CurrentLanguage
    {
        get => State.currentLanguage;
        set
        {
            State.currentLanguage = value;
            Prefs.SetString(CurrentLangKey, value.ToString());
            CreateContent();
        }
    }

    /// <summary>Switches the language and rewrites the fixed labels; the font family stays (see <see cref="UpdateCurrentFont"/>).</summary>
    public static void ChangeLanguage(Languages lan)
    {
        CurrentLanguage = lan;
        Instance?.SetStaticLabelTexts();
    }

    /// <summary>The player's choice in the settings: kept for later runs, texts and fonts switched at once.</summary>
    public static void ChooseLanguage(Languages lan)
    {
        Prefs.SetString(ChosenLangKey, lan.ToString());
        ChangeLanguage(lan);
        Instance?.UpdateCurrentFont();
    }

    /// <summary>
    /// The key's text in the current language, or a visible fallback naming the key and the language (logged
    /// once per key, unless the whole file failed to load, which has its own line).
    /// </summary>
    public static string GetText(string key)
    {
        var content = Content;
        if (content.TryGetValue(key, out var text) && !string.IsNullOrEmpty(text)) return text;
        var state = State;
        string fallback = key + "[" + state.currentLanguage + "] No Text defined";
        if (content.Count > 0 && state.reportedMissing.Add(key))
        {
            Log.Warn("LangTexts: no text for key '" + key + "' in " + state.currentLanguage + ": shown as \"" + fallback + "\"");
        }
        return fallback;
    }

    /// <summary>The current language is English (some banners have an English letter-by-letter form).</summary>
    public static bool IsEnglish => CurrentLanguage == Languages.EN;

    /// <summary>Whether the key has a text of its own in the current language (not a fallback).</summary>
    public static bool HasText(string key) => Content.TryGetValue(key, out var text) && !string.IsNullOrEmpty(text);

    /// <summary>The key -> text table of the current language; built on first use.</summary>
    public static IReadOnlyDictionary<string, string> Content
    {
        get
        {
            var state = State;
            if (state.content.Count == 0 && state.contentLanguage != state.currentLanguage) CreateContent();
            return state.content;
        }
    }

    /// <summary>Reads the text resource and rebuilds the table for the current language.</summary>
    public static void CreateContent()
    {
        var state = State;
        state.contentLanguage = state.currentLanguage;
        var path = ResourcePath ?? DefaultResourcePath();
        XmlDocument? doc = null;
        string? why = null;
        if (path == null) why = "the game's assets folder was not found";
        else
        {
            try
            {
                doc = new XmlDocument { XmlResolver = null };
                using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
                doc.Load(reader);
            }
            catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
            {
                doc = null;
                why = e.Message;
            }
        }
        var holder = doc?.DocumentElement == null ? null : FirstChildElement(doc.DocumentElement);
        if (doc?.DocumentElement == null)
        {
            Log.Write("Couldnt Load Xml: " + (path ?? ResourceFileName) + ": " + (why ?? "no root element"));
            return;
        }
        state.content.Clear();
        state.reportedMissing.Clear();
        if (holder == null)
        {
            Log.Write("LangTexts: " + path + ": the root element holds no element of entries");
            holder = doc.DocumentElement;
        }
        AddContent(holder);
    }

    /// <summary>Adds the <c>TextKey</c> entries under <paramref name="node"/> in the current language.</summary>
    public static void AddContent(XmlNode node)
    {
        var state = State;
        var content = state.content;
        string lang = state.currentLanguage.ToString();
        foreach (XmlNode child in node.ChildNodes)
        {
            if (child is not XmlElement entry || entry.Name != "TextKey") continue;
            string key = entry.GetAttribute("name");
            if (key.Length == 0)
            {
                Log.Write("LangTexts: a TextKey without a name is skipped");
                continue;
            }
            XmlElement? text = null;
            foreach (XmlNode c in entry.ChildNodes)
            {
                if (c is XmlElement e && e.Name == lang)
                {
                    text = e;
                    break;
                }
            }
            if (text == null) continue;
            if (content.ContainsKey(key))
            {
                content[key] = key + " has been found multiple times in the XML allowed only once!";
                Log.Write("LangTexts: key '" + key + "' is defined more than once");
                continue;
            }
            string value = text.InnerText;
            content.Add(key, value.Length == 0 ? "No Text for " + key + " found" : value);
        }
        Instance?.SetStaticLabelTexts();
        state.changed?.Invoke();
    }

    private static XmlElement? FirstChildElement(XmlNode node)
    {
        foreach (XmlNode c in node.ChildNodes)
        {
            if (c is XmlElement e) return e;
        }
        return null;
    }

    private static string? DefaultResourcePath()
    {
        try
        {
            return Path.Combine(GameSetup.FindAssets(), ResourceFileName);
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The key's text with every <paramref name="mark"/> replaced (placeholders "*" and "#").</summary>
    public static string Format(string key, string mark, string value) => GetText(key).Replace(mark, value, StringComparison.Ordinal);

    /// <summary>The key's text with "*" replaced by <paramref name="first"/> and "#" by <paramref name="second"/>.</summary>
    public static string FormatTwo(string key, string first, string second) =>
        GetText(key).Replace("*", first, StringComparison.Ordinal).Replace("#", second, StringComparison.Ordinal);

    /// <summary>The texts of one key in every language, straight from the resource (the language list of the settings).</summary>
    public static string GetTextIn(Languages language, string key)
    {
        var path = ResourcePath ?? DefaultResourcePath();
        if (path == null) return language.ToString();
        var names = AllLanguages(path);
        return names.TryGetValue((language, key), out var v) && v.Length > 0 ? v : language.ToString();
    }

    private static Dictionary<(Languages, string), string> AllLanguages(string path)
    {
        DateTime stamp;
        try { stamp = File.GetLastWriteTimeUtc(path); }
        catch (IOException) { stamp = default; }
        if (State.allLanguages is { } c && c.Path == path && c.Stamp == stamp) return c.Texts;
        var texts = new Dictionary<(Languages, string), string>();
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null })) doc.Load(reader);
            var holder = doc.DocumentElement == null ? null : FirstChildElement(doc.DocumentElement);
            if (holder != null)
            {
                foreach (XmlNode child in holder.ChildNodes)
                {
                    if (child is not XmlElement entry || entry.Name != "TextKey") continue;
                    string key = entry.GetAttribute("name");
                    foreach (XmlNode c2 in entry.ChildNodes)
                    {
                        if (c2 is XmlElement e && TryParse(e.Name, out var l) && e.Name == l.ToString()) texts.TryAdd((l, key), e.InnerText);
                    }
                }
            }
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            // The current-language table logs the broken file; the list then shows the language codes.
        }
        State.allLanguages = (path, stamp, texts);
        return texts;
    }

    // ------------------------------------------------------------------ fixed labels

    /// <summary>Writes the fixed labels that screens have bound to this component.</summary>
    public void SetStaticLabelTexts()
    {
        Set(tapToStartText, "tapToStart");
        Set(newMapUnlockedText, "newMapUnlocked");
        Set(newMapOkText, "ok");
        Set(bonusTipText, "collectCoins");
        Set(earnedBonusTitle, "youEarned");
        Set(bonusRaceAgainText, "playAgain");
        Set(bonusNextRaceText, "nextRace");
        Set(leaderboardText, "leaderboard");
        Set(tryAgainWithVideoText, "raceAgain");
        Set(tryAgainText, "raceAgain");
        Set(seasonCompletedText, "seasonCompleted");
        Set(nextRaceText, "nextGame");
        Set(returnToMainMenuText, "exit");
        Set(waitingForOthersText, "waitingOthers");
        Set(finalLapTextUnderlay, "finalLap");
        Set(finalLapText, "finalLap");
        if (loadingBonusText != null) loadingBonusText.Text = GetText("loading") + "...";
        Set(loadingBonusTitleUnderlay, "bonus");
        Set(loadingBonusTitle, "bonus");
        Set(loadingBonusLevelTextUnderlay, "level");
        Set(loadingBonusLevelText, "level");
        Set(bonusFinishTitleUnderlay, "bonus");
        Set(bonusFinishTitle, "bonus");
        Set(bonusFinishLevelTextUnderlay, "level");
        Set(bonusFinishLevelText, "level");
        Set(mainMenuBonusTextUnderlay, "bonus");
        Set(mainMenuBonusText, "bonus");
        Set(mainMenuBonusLevelTextUnderlay, "level");
        Set(mainMenuBonusLevelText, "level");
        Set(finishUiWorldRecordText, "worldRecord");
        Set(selectedMapWorldRecordText, "worldRecord");
        Set(recordFinishWorldRecordText, "worldRecord");
        Set(finishUiPersonalRecordText, "personalRecord");
        Set(selectedMapPersonalRecordText, "personalRecord");
        Set(recordFinishPersonalRecordText, "personalRecord");
        Set(selectedMapPercentileText, "percentile");
        Set(recordFinishPercentileText, "percentile");
        Set(selectedMapBreakRecordText, "breakRecord");
        Set(recordFinishRaceTimeText, "finishTime");
        Set(recordFinishPlayAgainText, "playAgain");
        Set(gamePlayLapText, "lap");
        Set(passSeasonText, "passSeasonsTo");
    }

    private static void Set(UiText? label, string key)
    {
        if (label != null) label.Text = GetText(key);
    }

    // ------------------------------------------------------------------ fonts

    /// <summary>The family of the current language: its own for RU, ZH, KO and JA, the Latin one (EN entry) for the rest.</summary>
    public LanguageFont? FontFor(Languages language)
    {
        var wanted = language is Languages.RU or Languages.ZH or Languages.KO or Languages.JA ? language : Languages.EN;
        foreach (var f in allFonts)
        {
            if (f.languageType == wanted) return f;
        }
        return null;
    }

    /// <summary>Moves every text to the current language's family when it changed.</summary>
    public void UpdateCurrentFont()
    {
        var font = FontFor(CurrentLanguage);
        if (font == null || font == _currentFont) return;
        _currentFont = font;
        UiFonts.Default = font.fontAsset;
        ChangeFontForAllTextsInScene();
        SetStaticLabelTexts();
    }

    /// <summary>Every interface text, button label and 3D text of the scene (inactive ones too) to the current family.</summary>
    public void ChangeFontForAllTextsInScene()
    {
        if (_currentFont == null) return;
        foreach (var t in Scene.FindObjectsOfType<UiText>(includeInactive: true)) ChangeFont(t);
        foreach (var b in Scene.FindObjectsOfType<UiButton>(includeInactive: true)) ChangeFont(b);
        foreach (var t in Scene.FindObjectsOfType<TextLabel>(includeInactive: true)) ChangeFont(t);
    }

    public void ChangeFontsForSelectedTextsInScene(IEnumerable<IFontText> texts)
    {
        if (_currentFont == null) return;
        foreach (var t in texts) ChangeFont(t);
    }

    private void ChangeFont(IFontText t)
    {
        if (t.Font == _currentFont!.fontAsset) return;
        var old = t.FontMaterial;
        t.Font = _currentFont.fontAsset;
        t.FontMaterial = GetEquivalentFontMaterial(old, _currentFont);
    }

    /// <summary>The current family's material of the same role as <paramref name="old"/>; its default material when no family owns it.</summary>
    public string GetEquivalentFontMaterial(string old, LanguageFont current)
    {
        foreach (var f in allFonts)
        {
            if (!f.Owns(old)) continue;
            if (old == f.defaultFontMaterial) return current.defaultFontMaterial;
            if (old == f.blackOutlineFontMaterial) return current.blackOutlineFontMaterial;
            if (old == f.transparentOutline) return current.transparentOutline;
            if (old == f.titleFontMaterial) return current.titleFontMaterial;
            if (old == f.titleUnderlayFontMaterial) return current.titleUnderlayFontMaterial;
            if (old == f.titleUnderlayBlueFontMaterial) return current.titleUnderlayBlueFontMaterial;
            return current.titleUnderlayBlackFontMaterial;
        }
        return current.defaultFontMaterial;
    }
}

/// <summary>The user's system language from the POSIX locale variables.</summary>
public static class SystemLanguage
{
    public static Languages FromEnvironment() =>
        FromLocale(Environment.GetEnvironmentVariable("LC_ALL"), Environment.GetEnvironmentVariable("LC_MESSAGES"), Environment.GetEnvironmentVariable("LANG"));

    /// <summary>The first set variable decides, as for any program's messages: LC_ALL, then LC_MESSAGES, then LANG.</summary>
    public static Languages FromLocale(string? lcAll, string? lcMessages, string? lang)
    {
        foreach (var v in (ReadOnlySpan<string?>)[lcAll, lcMessages, lang])
        {
            if (!string.IsNullOrWhiteSpace(v)) return FromLocaleName(v);
        }
        return Languages.EN;
    }

    /// <summary>"tr_TR.UTF-8", "zh_TW", "pt-BR", "de_DE@euro" ...: the language part decides; Chinese of any script is ZH; others EN.</summary>
    public static Languages FromLocaleName(string locale)
    {
        var s = locale.Trim();
        int end = s.IndexOfAny(['_', '-', '.', '@']);
        var code = (end < 0 ? s : s[..end]).ToLowerInvariant();
        return code switch
        {
            "tr" => Languages.TR,
            "ru" => Languages.RU,
            "zh" => Languages.ZH,
            "ko" => Languages.KO,
            "ja" => Languages.JA,
            "pt" => Languages.PT,
            "de" => Languages.DE,
            "fr" => Languages.FR,
            "es" => Languages.ES,
            "it" => Languages.IT,
            _ => Languages.EN,
        };
    }
}
