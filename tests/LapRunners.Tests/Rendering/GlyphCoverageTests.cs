using System.Text;
using System.Xml.Linq;
using LapRunners.Game;
using Xunit;

namespace LapRunners.Tests.Rendering;

/// <summary>
/// Every character a language's texts need is in the fonts of that language's family: Noto Sans (Latin,
/// Turkish, Cyrillic, Greek) and the family's CJK subset. The renderer would draw a missing one as '?'.
/// </summary>
public class GlyphCoverageTests
{
    private static readonly string Fonts = Path.Combine(GameSetup.FindAssets(), "fonts");

    private static readonly Dictionary<string, HashSet<int>> Cmaps = new();

    private static HashSet<int> Cmap(string file)
    {
        lock (Cmaps)
        {
            if (!Cmaps.TryGetValue(file, out var set))
                Cmaps[file] = set = CjkFontTests.CmapCodepoints(File.ReadAllBytes(Path.Combine(Fonts, file)));
            return set;
        }
    }

    /// <summary>The characters the family's fonts can draw, in both weights.</summary>
    private static Func<int, bool> Covers(string family)
    {
        string region = FontFamilies.CjkRegions[FontFamilies.CjkRegionOf(family)];
        var sets = new[] { "Regular", "Bold" }.Select(w => (Cmap($"NotoSans-{w}.ttf"), Cmap($"NotoSansCJK{region}-{w}-subset.otf"))).ToArray();
        return cp => sets.All(s => s.Item1.Contains(cp) || s.Item2.Contains(cp));
    }

    private static XElement[] Entries() =>
        XDocument.Load(Path.Combine(GameSetup.FindAssets(), MultiLanguageControl.ResourceFileName)).Root!.Elements().First().Elements("TextKey").ToArray();

    public static TheoryData<Languages> AllLanguages => new(Enum.GetValues<Languages>());

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void Every_text_of_a_language_has_its_glyphs_in_its_family(Languages language)
    {
        var family = new LapRunners.Platform.Scene().CreateObject("L").AddComponent<MultiLanguageControl>().FontFor(language)!.fontAsset;
        var covers = Covers(family);
        var texts = Entries().Select(e => ((string)e.Attribute("name")!, e.Element(language.ToString())?.Value ?? "")).ToList();
        // Shown whatever the language: the runners' names and the language list of the settings.
        texts.AddRange(SearchUi.names.Select(n => ("name", n)));
        texts.AddRange(Entries().Where(e => (string)e.Attribute("name")! == "languageName").SelectMany(e => e.Elements()).Select(x => ("languageName", x.Value)));
        var missing = new List<string>();
        foreach (var (key, text) in texts)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (Rune.IsControl(rune) || covers(rune.Value)) continue;
                missing.Add($"'{rune}' (U+{rune.Value:X4}) in {key}");
            }
        }
        Assert.True(missing.Count == 0, $"{language} ({family}): no glyph for " + string.Join(", ", missing.Distinct()) +
                                         " (CJK: rerun /usr/bin/python3 tools/gen_cjk_font.py)");
    }

    [Fact]
    public void The_check_names_a_character_no_font_has()
    {
        var covers = Covers(FontFamilies.Latin);
        Assert.True(covers('ş') && covers('İ') && covers('ж') && covers('我') && covers('한'));
        // An Ethiopic letter and a Tibetan one are in none of the game's fonts.
        Assert.False(covers(0x1200));
        Assert.False(covers(0x0F40));
    }
}
