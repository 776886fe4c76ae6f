/*
 * Exercises the overlay, a list of 2D drawing commands that is filled, read back in order and
 * cleared for the next frame. Text and numbers are kept as characters inside the overlay, and
 * TextOf finds those that belong to a command. The tests read Commands directly, so nothing is
 * drawn. The last one covers the rectangle helpers.
 */
using System.Numerics;
using LapRunners.Platform.Rendering;
using Xunit;

namespace LapRunners.Tests.Rendering;

public class OverlayTests
{
    [Fact]
    public void Text_is_copied_so_the_caller_may_reuse_its_buffer()
    {
        var o = new Overlay();
        var buf = "Lap 1".ToCharArray();
        o.Text(buf, Vector2.Zero, 20, Rgba.White);
        // Changed after the first call: had the overlay kept a reference to the buffer, both
        // commands would now read "Lap 9".
        buf[4] = '9';
        o.Text(buf, Vector2.Zero, 20, Rgba.White);
        Assert.Equal("Lap 1", o.TextOf(o.Commands[0]).ToString());
        Assert.Equal("Lap 9", o.TextOf(o.Commands[1]).ToString());
    }

    [Fact]
    public void Commands_keep_their_order_and_fields()
    {
        var o = new Overlay();
        o.RoundedRect(new RectF(1, 2, 3, 4), 5, Rgba.White, Rgba.Black, 2);
        o.PushClip(new RectF(0, 0, 10, 10));
        o.Image(3, new RectF(5, 6, 7, 8), Rgba.White, new RectF(0, 0, 0.5f, 0.5f));
        o.PopClip();
        o.Text("Go", new Vector2(9, 9), 32, Rgba.Black, TextAlign.Right, TextBaseline.Middle, bold: true, outline: Rgba.White, outlineWidth: 3);
        var kinds = o.Commands.ToArray().Select(c => c.Kind);
        Assert.Equal([OverlayCommandKind.RoundedRect, OverlayCommandKind.ClipPush, OverlayCommandKind.Image, OverlayCommandKind.ClipPop, OverlayCommandKind.Text], kinds);
        var text = o.Commands[4];
        Assert.Equal((TextAlign.Right, TextBaseline.Middle, true, 32f, 3f), (text.Align, text.Baseline, text.Bold, text.Size, text.OutlineWidth));
        Assert.Equal(3, o.Commands[2].Texture);
        // The 5 given to RoundedRect comes back in Size, the field that holds the font size of a
        // text.
        Assert.Equal(5f, o.Commands[0].Size);
    }

    /// <summary>
    /// The smallest long has no positive counterpart, so writing digits after a plain negation
    /// would overflow on it.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(1234L, "1234")]
    [InlineData(-56L, "-56")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void Numbers_are_written_without_a_string(long value, string expected)
    {
        var o = new Overlay();
        o.Number(value, Vector2.Zero, 10, Rgba.White);
        Assert.Equal(expected, o.TextOf(o.Commands[0]).ToString());
    }

    [Fact]
    public void Empty_text_and_zero_sizes_add_nothing()
    {
        var o = new Overlay();
        o.Text("", Vector2.Zero, 10, Rgba.White);
        o.Text("x", Vector2.Zero, 0, Rgba.White);
        Assert.Equal(0, o.Count);
    }

    [Fact]
    public void Refilling_every_frame_allocates_nothing_after_the_first()
    {
        var o = new Overlay();
        void Fill()
        {
            o.Clear();
            for (int i = 0; i < 200; i++)
            {
                o.RoundedRect(new RectF(i, i, 10, 10), 4, Rgba.White);
                o.Text("Player name", new Vector2(i, i), 18, Rgba.White, outline: Rgba.Black, outlineWidth: 2);
                o.Number(i * 7, new Vector2(i, 0), 18, Rgba.White);
            }
        }
        // The first fill grows the buffers and stays outside the measurement. Clear must keep that
        // storage for the later fills to cost nothing.
        Fill();
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int f = 0; f < 100; f++) Fill();
        }));
        // 200 rounds of three commands. A higher count would mean that Clear left earlier frames
        // in the list.
        Assert.Equal(600, o.Count);
    }

    [Fact]
    public void Rect_helpers()
    {
        // The corner is the centre less half the size: 10 - 2 = 8 and 20 - 3 = 17. The left and
        // top edges belong to the rectangle, the right edge at 8 + 4 = 12 does not.
        var r = RectF.FromCenter(new Vector2(10, 20), new Vector2(4, 6));
        Assert.Equal(new RectF(8, 17, 4, 6), r);
        Assert.True(r.Contains(new Vector2(8, 17)));
        Assert.False(r.Contains(new Vector2(12, 17)));
        Assert.Equal(new RectF(7, 16, 6, 8), r.Inflate(1));
    }
}
