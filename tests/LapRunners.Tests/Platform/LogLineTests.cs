/*
 * Checks that chained adds of text and numbers build the expected string, and that a full buffer
 * cuts the text without failing.
 */
using LapRunners.Platform;
using Xunit;

namespace LapRunners.Tests.Platform;

public class LogLineTests
{
    [Fact]
    public void A_line_reads_as_the_string_would_and_is_cut_at_its_buffer()
    {
        var line = new LogLine(stackalloc char[64]).Add("Runner 2 made no progress for ").Add(6f).Add(" s at (").Add(-12.345f, "0.0").Add(", ").Add(7).Add(")");
        Assert.Equal("Runner 2 made no progress for 6 s at (-12.3, 7)", line.Text.ToString());

        // Six letters leave room for two digits of the number, and the last add finds none left.
        var cut = new LogLine(stackalloc char[8]).Add("abcdef").Add(123456).Add("gh");
        Assert.Equal("abcdefgh", cut.Text.ToString());
        Assert.Equal("abc", new LogLine(stackalloc char[3]).Add("abcdef").Add(1.5f).Text.ToString());
    }
}
