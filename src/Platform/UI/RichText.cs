/*
 * Turns a small colour and bold markup into plain characters plus runs, each with one colour and
 * weight. RichTextBuffer.Parse does this in one pass: characters are appended to a shared array,
 * and each recognised tag or line break closes the current run. RichText holds the helpers around
 * it: Escape prepares outside text, Strip joins the parsed runs again, and TryColor reads the
 * colour of a tag. The buffer's arrays are reused, so each Parse replaces the previous result.
 */
using System.Text;
using LapRunners.Platform.Rendering;

namespace LapRunners.Platform;

/// <summary>One stretch of rich text in one colour and weight, on one line.</summary>
public struct RichRun
{
    /// <summary>
    /// Index into the buffer's Chars, which hold the decoded text without tags and line breaks, not
    /// into the markup.
    /// </summary>
    public int Start;
    /// <summary>
    /// Zero for a blank line, or where a tag directly follows a line break.
    /// </summary>
    public int Length;
    public Rgba Color;
    public bool Bold;
    /// <summary>The run begins a new line.</summary>
    public bool NewLine;
}

/// <summary>
/// The markup of <see cref="UiText.RichText"/>: <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA, or a name such
/// as red), <c>&lt;/color&gt;</c>, <c>&lt;b&gt;</c>, <c>&lt;/b&gt;</c>, and the entities <c>&amp;lt;</c>,
/// <c>&amp;gt;</c>, <c>&amp;amp;</c>. Anything else in angle brackets shows as typed.
/// </summary>
public static class RichText
{
    /// <summary>Makes outside text (a nickname) show exactly as typed inside markup.</summary>
    public static string Escape(string text)
    {
        // Text without special characters comes back as the same string, with no allocation. The
        // ampersand counts too, or a typed entity would be decoded.
        if (text.AsSpan().IndexOfAny('<', '>', '&') < 0) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            sb.Append(c switch { '<' => "&lt;", '>' => "&gt;", '&' => "&amp;", _ => c.ToString() });
        }
        return sb.ToString();
    }

    /// <summary>The text a reader sees, without the markup.</summary>
    public static string Strip(string markup)
    {
        var buffer = new RichTextBuffer();
        buffer.Parse(markup, Rgba.White, false);
        var sb = new StringBuilder();
        foreach (var run in buffer.Runs)
        {
            if (run.NewLine && sb.Length > 0) sb.Append('\n');
            sb.Append(buffer.Chars.Slice(run.Start, run.Length));
        }
        return sb.ToString();
    }

    internal static bool TryColor(ReadOnlySpan<char> value, out Rgba color)
    {
        color = default;
        // The length check keeps a lone quote mark, which is both first and last character, from
        // being sliced.
        if (value.Length > 0 && value[0] == '"' && value[^1] == '"' && value.Length >= 2) value = value[1..^1];
        if (value.Length > 0 && value[0] == '#') return Rgba.TryFromHex(value, out color);
        Rgba? named = value switch
        {
            "red" => new Rgba(255, 80, 80),
            "green" => new Rgba(90, 220, 110),
            "blue" => new Rgba(80, 150, 255),
            "yellow" => new Rgba(255, 225, 70),
            "orange" => new Rgba(253, 152, 39),
            "white" => Rgba.White,
            "black" => Rgba.Black,
            _ => null,
        };
        if (named is not { } n) return false;
        color = n;
        return true;
    }
}

/// <summary>Reusable storage for parsed rich text: after warm-up, parsing allocates nothing.</summary>
public sealed class RichTextBuffer
{
    private char[] chars = new char[256];
    private RichRun[] runs = new RichRun[16];
    private int charCount, runCount;
    private readonly Rgba[] colorStack = new Rgba[8];

    /// <summary>
    /// Both spans look straight into the reused arrays, so read them before the next Parse.
    /// </summary>
    public ReadOnlySpan<char> Chars => chars.AsSpan(0, charCount);
    public ReadOnlySpan<RichRun> Runs => runs.AsSpan(0, runCount);

    public void Parse(ReadOnlySpan<char> text, Rgba baseColor, bool baseBold)
    {
        charCount = 0;
        runCount = 0;
        int depth = 0;
        var color = baseColor;
        int boldDepth = 0;
        bool newLine = false;
        int runStart = 0;
        var runColor = color;
        bool runBold = baseBold;

        // Ends the run at the current character. An empty stretch is dropped unless a line break
        // is pending, as that run alone carries the break.
        void Close()
        {
            if (charCount > runStart || newLine)
            {
                if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
                runs[runCount++] = new RichRun { Start = runStart, Length = charCount - runStart, Color = runColor, Bold = runBold, NewLine = newLine };
                newLine = false;
            }
            runStart = charCount;
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                Close();
                newLine = true;
                i++;
                continue;
            }
            if (c == '<')
            {
                int end = text[i..].IndexOf('>');
                // A tag that TryTag refuses falls through and its bracket is put as text. Just
                // that one character is used up, so a real tag further on is still found.
                if (end > 0 && TryTag(text.Slice(i + 1, end - 1), ref depth, ref color, ref boldDepth))
                {
                    // Close must come first: it stamps the finished run with the old runColor and
                    // runBold.
                    Close();
                    runColor = color;
                    runBold = baseBold || boldDepth > 0;
                    i += end + 1;
                    continue;
                }
            }
            else if (c == '&')
            {
                // The decoded character goes straight to the output and isn't scanned again, so an
                // escaped bracket can't open a tag.
                var rest = text[i..];
                if (rest.StartsWith("&lt;")) { Put('<'); i += 4; continue; }
                if (rest.StartsWith("&gt;")) { Put('>'); i += 4; continue; }
                if (rest.StartsWith("&amp;")) { Put('&'); i += 5; continue; }
            }
            Put(c);
            i++;
        }
        Close();

        // On false nothing has been changed. That covers unknown tags, unreadable colours and
        // closing tags with nothing open, which all show as typed.
        bool TryTag(ReadOnlySpan<char> tag, ref int d, ref Rgba col, ref int bold)
        {
            if (tag.StartsWith("color="))
            {
                if (!RichText.TryColor(tag[6..], out var parsed)) return false;
                // Saves the colour to return to. Depth counts on past the eight slots so that
                // closing tags still pair up: closing a ninth level keeps the current colour,
                // closing the eighth restores the seventh's.
                if (d < colorStack.Length) colorStack[d] = col;
                d++;
                col = parsed;
                return true;
            }
            if (tag.SequenceEqual("/color"))
            {
                if (d == 0) return false;
                d--;
                col = d < colorStack.Length ? colorStack[d] : col;
                return true;
            }
            if (tag.SequenceEqual("b")) { bold++; return true; }
            if (tag.SequenceEqual("/b")) { if (bold == 0) return false; bold--; return true; }
            return false;
        }
    }

    private void Put(char c)
    {
        // Doubling keeps growth rare, and the larger array stays for later texts.
        if (charCount == chars.Length) Array.Resize(ref chars, chars.Length * 2);
        chars[charCount++] = c;
    }
}
