/*
 * Checks the CJK fallback fonts from two sides: what the Python tool collects from texts, and
 * which characters a font file can really draw. Collect runs the tool in its --collect mode on
 * given folders and returns the characters it printed, so these tests need python3 on the path.
 * CmapCodepoints reads a font's bytes and returns the code points that have a glyph. The coverage
 * test joins the two, taking what src and assets use and looking up each character in each
 * committed subset. Temporary folders hold the made-up inputs and are deleted even when an
 * assertion fails.
 */
using System.Diagnostics;
using System.Text;
using Xunit;

namespace LapRunners.Tests.Rendering;

/// <summary>
/// The CJK fallback fonts are cut by tools/gen_cjk_font.py from the characters the repo's texts use.
/// These catch a name added without rerunning the tool (it would draw as '?') and a tool that misses a script.
/// </summary>
public class CjkFontTests
{
    private static readonly string Root = FindRoot();
    private static readonly string Tool = Path.Combine(Root, "tools", "gen_cjk_font.py");

    private static string FindRoot()
    {
        // Climbs from the folder of the running tests until the tool's script is found below one.
        // Parent is null at the top of the drive, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "tools", "gen_cjk_font.py"))) return d.FullName;
        throw new DirectoryNotFoundException("Repository root (tools/gen_cjk_font.py) not found above " + AppContext.BaseDirectory);
    }

    private static string Collect(params string[] dirs)
    {
        var psi = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, StandardOutputEncoding = Encoding.UTF8 };
        // Both ends must agree on UTF-8: this makes Python write it, and StandardOutputEncoding
        // makes this side read it. Under another locale the CJK characters would arrive garbled.
        psi.Environment["PYTHONIOENCODING"] = "utf-8";
        psi.ArgumentList.Add(Tool);
        psi.ArgumentList.Add("--collect");
        foreach (var d in dirs) psi.ArgumentList.Add(d);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // The tool's error output becomes the failure message, so a crash in Python shows its own
        // traceback here.
        Assert.True(p.ExitCode == 0, error);
        return output.TrimEnd('\n');
    }

    /// <summary>
    /// Each row is a file name, its content and the characters expected from it. The order of the
    /// expected ones is free, since Sorted arranges them. Near misses sit beside the hits: the
    /// fullwidth ￥ is collected while ¥ is not.
    /// </summary>
    public static TheoryData<string, string, string> CollectCases => new()
    {
        { "names.cs", "Name = \"我\", Other = \"榜一\"; // Lap 1/3", "一我榜" },
        { "ko.json", "{\"start\": \"시작\", \"jamo\": \"ㅎ\"}", "ㅎ시작" },
        { "ja.txt", "スタート！ かな 「終了」", "「」かなスタト終了ー！" },
        { "fullwidth.txt", "ＡＢ１ and ¥ and ￥", "１ＡＢ￥" },
        { "rare.txt", "𠀀 extension B", "𠀀" },
        { "latin.cs", "Lap café Ωmega → ★ — “quotes”", "" },
    };

    [Theory]
    [MemberData(nameof(CollectCases))]
    public void Tool_collects_each_cjk_script_and_nothing_else(string file, string content, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("cjk-collect-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, file), content, new UTF8Encoding(false));
            var found = Collect(dir.FullName);
            Assert.Equal(Sorted(expected), found);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Tool_skips_build_output_and_binary_files()
    {
        var dir = Directory.CreateTempSubdirectory("cjk-collect-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "bin"));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "obj"));
            File.WriteAllText(Path.Combine(dir.FullName, "bin", "copy.cs"), "\"高\"");
            File.WriteAllText(Path.Combine(dir.FullName, "obj", "gen.cs"), "\"手\"");
            // The zero byte after valid UTF-8 text is what marks this as binary, so 新 must not be
            // reported.
            File.WriteAllBytes(Path.Combine(dir.FullName, "blob.dat"), [.. Encoding.UTF8.GetBytes("新"), 0, 1, 2]);
            File.WriteAllText(Path.Combine(dir.FullName, "kept.cs"), "\"人\"");
            Assert.Equal("人", Collect(dir.FullName));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    public static TheoryData<string> SubsetFonts => new()
    {
        "NotoSansCJKsc-Regular-subset.otf", "NotoSansCJKsc-Bold-subset.otf", "NotoSansCJKjp-Regular-subset.otf",
        "NotoSansCJKjp-Bold-subset.otf", "NotoSansCJKkr-Regular-subset.otf", "NotoSansCJKkr-Bold-subset.otf",
    };

    [Theory]
    [MemberData(nameof(SubsetFonts))]
    public void Committed_subset_covers_every_cjk_character_the_repo_uses(string font)
    {
        var used = Collect(Path.Combine(Root, "src"), Path.Combine(Root, "assets"));
        Assert.Contains("榜", used); // the scan itself found the game's names
        var cmap = CmapCodepoints(File.ReadAllBytes(Path.Combine(Root, "assets", "fonts", font)));
        // Runes rather than chars, so a character such as 𠀀, stored as two surrogates, is looked
        // up as one code point.
        var missing = used.EnumerateRunes().Where(r => !cmap.Contains(r.Value)).Select(r => r.ToString()).ToArray();
        Assert.True(missing.Length == 0, $"{font} lacks {string.Concat(missing)}: rerun /usr/bin/python3 tools/gen_cjk_font.py");
    }

    [Fact]
    public void Primary_font_lacks_the_names_so_the_fallback_is_what_draws_them()
    {
        var cmap = CmapCodepoints(File.ReadAllBytes(Path.Combine(Root, "assets", "fonts", "NotoSans-Regular.ttf")));
        // Finding 'L' proves the table was read, so the missing 我 below cannot come from an empty
        // set.
        Assert.Contains((int)'L', cmap);
        Assert.DoesNotContain((int)'我', cmap);
    }

    /// <summary>
    /// Orders by code point and drops repeats, the form the tool's output is compared in: 終了ー
    /// becomes ー了終 (30FC, 4E86, 7D42).
    /// </summary>
    private static string Sorted(string s) => string.Concat(s.EnumerateRunes().Distinct().OrderBy(r => r.Value).Select(r => r.ToString()));

    // Unicode codepoints a font maps to a real glyph: cmap format 12, else format 4.
    internal static HashSet<int> CmapCodepoints(byte[] f)
    {
        int U16(int at) => (f[at] << 8) | f[at + 1];
        int U32(int at) => (int)(((uint)f[at] << 24) | ((uint)f[at + 1] << 16) | ((uint)f[at + 2] << 8) | f[at + 3]);
        int cmap = -1;
        // The table count is at byte 4 and the 16-byte table records start at byte 12. Each opens
        // with a four-letter tag and holds the table's offset at +8.
        for (int t = 0; t < U16(4); t++)
            if (Encoding.ASCII.GetString(f, 12 + 16 * t, 4) == "cmap") cmap = U32(12 + 16 * t + 8);
        Assert.True(cmap >= 0, "no cmap table");
        int f4 = -1, f12 = -1;
        for (int i = 0; i < U16(cmap + 2); i++)
        {
            // Subtable offsets count from the start of the cmap table, not of the file.
            int sub = cmap + U32(cmap + 4 + 8 * i + 4);
            if (U16(sub) == 12) f12 = sub;
            else if (U16(sub) == 4) f4 = sub;
        }
        var set = new HashSet<int>();
        if (f12 >= 0)
        {
            // A group is first code, last code and first glyph. Glyphs run on in step with the
            // codes, and glyph 0 means missing.
            for (int g = 0; g < U32(f12 + 12); g++)
            {
                int at = f12 + 16 + 12 * g;
                for (int c = U32(at); c <= U32(at + 4); c++)
                    if (U32(at + 8) + (c - U32(at)) != 0) set.Add(c);
            }
            return set;
        }
        Assert.True(f4 >= 0, "no Unicode cmap subtable");
        // Four parallel arrays with two padding bytes after the first. With three segments segX2
        // is 6, so they start 14, 22, 28 and 34 bytes into the subtable.
        int segX2 = U16(f4 + 6), ends = f4 + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2; s += 2)
            for (int c = U16(starts + s); c <= U16(ends + s) && c != 0xFFFF; c++)
            {
                int ro = U16(ranges + s);
                // A zero range offset means the code itself plus the delta, modulo 65536: code 65
                // with delta 65508 gives glyph 37. Otherwise the offset is in bytes, counted from
                // its own place in the array.
                int glyph = ro == 0 ? c : U16(ranges + s + ro + 2 * (c - U16(starts + s)));
                if (glyph != 0 && ((glyph + U16(deltas + s)) & 0xFFFF) != 0) set.Add(c);
            }
        return set;
    }
}
