/*
 * Checks the generated texture images by reading their bytes, four per pixel in the order red,
 * green, blue, alpha. A TextureDesc goes into Generate and the tests look up single pixels through
 * At, count colours or compare whole images. Some rules hold for every pattern, such as size and
 * repeatability; others are for groups of patterns, such as meeting without a seam where the
 * texture wraps round a body. Sample gives the pattern-wide tests one common description with
 * three colours that are easy to tell apart.
 */
using LapRunners.Platform.Rendering;
using Xunit;

namespace LapRunners.Tests.Rendering;

public class TexturePixelsTests
{
    private static readonly Rgba Red = new(230, 30, 40);
    private static readonly Rgba Cream = new(250, 240, 210);
    private static readonly Rgba Navy = new(20, 30, 90);

    private static Rgba At(byte[] px, TextureDesc d, int x, int y)
    {
        // Rows follow each other from the top, so in a 96 pixel wide image the pixel at x = 2, y =
        // 1 starts at byte (96 + 2) * 4 = 392.
        int i = (y * d.Width + x) * 4;
        return new Rgba(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public static TheoryData<TexturePattern> AllPatterns()
    {
        var data = new TheoryData<TexturePattern>();
        // Taken from the enum, so a newly added pattern is covered without touching these tests.
        foreach (var p in Enum.GetValues<TexturePattern>()) data.Add(p);
        return data;
    }

    private static TextureDesc Sample(TexturePattern p) =>
        new() { Pattern = p, Color1 = Red, Color2 = Cream, Color3 = Navy, Count = 4, Number = 27, Width = 96, Height = 48, Seed = 5 };

    [Theory]
    [MemberData(nameof(AllPatterns))]
    public void Every_pattern_is_deterministic_and_sized(TexturePattern p)
    {
        var d = Sample(p);
        var a = TexturePixels.Generate(d);
        // An equal copy of the description: the image may depend only on its values, not on the
        // instance or on anything left over from the first call.
        var b = TexturePixels.Generate(d with { });
        Assert.Equal(d.Width * d.Height * 4, a.Length);
        Assert.Equal(a, b);
    }

    [Theory]
    [MemberData(nameof(AllPatterns))]
    public void Every_pattern_but_solid_shows_several_colours(TexturePattern p)
    {
        var px = TexturePixels.Generate(Sample(p));
        var colours = new HashSet<int>();
        // Packs red, green and blue into one int so the set counts distinct colours. Alpha is left
        // out, so pixels that differ in it alone count as one.
        for (int i = 0; i < px.Length; i += 4) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        // A picture file is read by the host; here it is its fallback colour.
        if (p is TexturePattern.Solid or TexturePattern.Image) Assert.Single(colours);
        else Assert.True(colours.Count >= 2, $"{p} shows {colours.Count} colours");
    }

    // Gradient and Checks blend Color2 instead of painting it flat.
    [Theory]
    [InlineData(TexturePattern.Stripes)]
    [InlineData(TexturePattern.VerticalStripes)]
    [InlineData(TexturePattern.Diagonal)]
    [InlineData(TexturePattern.Chequer)]
    [InlineData(TexturePattern.Stars)]
    [InlineData(TexturePattern.Dots)]
    [InlineData(TexturePattern.Number)]
    [InlineData(TexturePattern.Zigzag)]
    [InlineData(TexturePattern.TwoTone)]
    [InlineData(TexturePattern.Noise)]
    [InlineData(TexturePattern.Bricks)]
    public void Patterns_paint_their_second_colour(TexturePattern p)
    {
        var d = Sample(p);
        var px = TexturePixels.Generate(d);
        // Only exact matches count. A pixel blended with a neighbouring colour at a soft edge is
        // not taken as the second colour.
        int seconds = 0;
        for (int y = 0; y < d.Height; y++)
            for (int x = 0; x < d.Width; x++)
                if (At(px, d, x, y) == Cream) seconds++;
        Assert.True(seconds > 0, $"{p} never shows Color2");
    }

    [Fact]
    public void Solid_is_one_colour_and_its_average_is_that_colour()
    {
        var d = new TextureDesc { Pattern = TexturePattern.Solid, Color1 = new Rgba(12, 200, 99, 180), Width = 8, Height = 4 };
        var px = TexturePixels.Generate(d);
        for (int i = 0; i < px.Length; i += 4) Assert.Equal(new Rgba(12, 200, 99, 180), new Rgba(px[i], px[i + 1], px[i + 2], px[i + 3]));
        // The alpha of 180 must come through the average as well, not just the three colour
        // channels.
        Assert.Equal(new Rgba(12, 200, 99, 180), TexturePixels.AverageColor(d));
    }

    [Theory]
    [InlineData(TexturePattern.Chequer)]
    [InlineData(TexturePattern.VerticalStripes)]
    [InlineData(TexturePattern.Stripes)]
    public void Two_colour_patterns_average_to_the_middle(TexturePattern p)
    {
        var d = new TextureDesc { Pattern = p, Color1 = Rgba.Black, Color2 = Rgba.White, Count = 4, Width = 64, Height = 64 };
        var avg = TexturePixels.AverageColor(d);
        // Equal shares of 0 and 255 average 127.5, and the range leaves some room for edges and
        // rounding. Black and white are both grey, so the three channels must agree exactly.
        Assert.InRange(avg.R, 120, 135);
        Assert.Equal(avg.R, avg.G);
        Assert.Equal(avg.R, avg.B);
    }

    [Fact]
    public void Chequer_squares_alternate_and_the_top_left_is_colour1()
    {
        // Four squares across 64 pixels are 16 pixels each, so 8 and 24 are the middles of the
        // first and second square, well away from any edge.
        var d = new TextureDesc { Pattern = TexturePattern.Chequer, Color1 = Rgba.Black, Color2 = Rgba.White, Count = 4, Width = 64, Height = 64 };
        var px = TexturePixels.Generate(d);
        Assert.Equal(Rgba.Black, At(px, d, 8, 8));
        Assert.Equal(Rgba.White, At(px, d, 24, 8));
        Assert.Equal(Rgba.White, At(px, d, 8, 24));
        Assert.Equal(Rgba.Black, At(px, d, 24, 24));
    }

    [Fact]
    public void Gradient_runs_from_colour1_at_the_top_to_colour2_at_the_bottom()
    {
        var d = new TextureDesc { Pattern = TexturePattern.Gradient, Color1 = Rgba.Black, Color2 = Rgba.White, Width = 4, Height = 100 };
        var px = TexturePixels.Generate(d);
        Assert.True(At(px, d, 0, 0).R < 5);
        Assert.True(At(px, d, 0, 99).R > 250);
        // Neighbouring rows may be equal but never darker going down, which rules out banding that
        // jumps back.
        for (int y = 1; y < d.Height; y++) Assert.True(At(px, d, 0, y).R >= At(px, d, 0, y - 1).R);
    }

    // The texture wraps round a torso: its left and right edges must meet without a seam. For
    // patterns without per-cell randomness a twice-as-wide texture is then exactly two copies.
    [Theory]
    [InlineData(TexturePattern.Stripes)]
    [InlineData(TexturePattern.VerticalStripes)]
    [InlineData(TexturePattern.Diagonal)]
    [InlineData(TexturePattern.Checks)]
    [InlineData(TexturePattern.Chequer)]
    [InlineData(TexturePattern.Zigzag)]
    [InlineData(TexturePattern.Gradient)]
    [InlineData(TexturePattern.TwoTone)]
    public void Patterns_repeat_seamlessly_across_the_width(TexturePattern p)
    {
        var one = new TextureDesc { Pattern = p, Color1 = Red, Color2 = Cream, Color3 = Navy, Count = 4, Width = 128, Height = 64 };
        // Only the width changes, so the pattern must repeat more often instead of stretching.
        // Pixel x = 200 of the wide image is compared with 200 - 128 = 72 of the narrow one.
        var two = one with { Width = 256 };
        var a = TexturePixels.Generate(one);
        var b = TexturePixels.Generate(two);
        for (int y = 0; y < one.Height; y++)
            for (int x = 0; x < two.Width; x++)
                Assert.Equal(At(a, one, x % one.Width, y), At(b, two, x, y));
    }

    [Theory]
    [InlineData(TexturePattern.Noise)]
    [InlineData(TexturePattern.Stars)]
    [InlineData(TexturePattern.Dots)]
    [InlineData(TexturePattern.Bricks)]
    public void Scattered_patterns_meet_smoothly_at_the_wrap(TexturePattern p)
    {
        // The jump between the last and first columns is no bigger than between neighbours inside.
        var d = new TextureDesc { Pattern = p, Color1 = Rgba.Black, Color2 = Rgba.White, Count = 3, Width = 128, Height = 64, Seed = 9 };
        var px = TexturePixels.Generate(d);
        // Adds up how much two columns differ over all rows. Red alone is enough, since the
        // pattern's colours are black and white.
        int ColumnDiff(int x0, int x1)
        {
            int s = 0;
            for (int y = 0; y < d.Height; y++) s += Math.Abs(At(px, d, x0, y).R - At(px, d, x1, y).R);
            return s;
        }
        // The sharpest step between neighbours inside the image serves as the yardstick, because
        // these patterns have hard edges of their own and a fixed limit would not suit them all.
        int worstInside = 0;
        for (int x = 1; x < d.Width; x++) worstInside = Math.Max(worstInside, ColumnDiff(x - 1, x));
        Assert.True(ColumnDiff(d.Width - 1, 0) <= worstInside, $"seam {ColumnDiff(d.Width - 1, 0)} > {worstInside}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(108)]
    public void Number_sits_on_the_front_half_of_the_shirt(int number)
    {
        // The numbers run from one to three digits, so the widest still has to fit in the front
        // half.
        var d = TextureDesc.Shirt(TexturePattern.Number, Red, Cream, Navy, number: number);
        var px = TexturePixels.Generate(d);
        int inFront = 0;
        for (int y = 0; y < d.Height; y++)
            for (int x = 0; x < d.Width; x++)
            {
                // Red is the shirt itself, so any other pixel is taken as part of the number,
                // whichever colour it has.
                if (At(px, d, x, y) == Red) continue;
                // The front of a torso is the middle of the texture (u = 0.5).
                Assert.InRange(x, d.Width / 4, d.Width * 3 / 4);
                inFront++;
            }
        // At least a fortieth of the image, 2.5 percent, has to be covered. This also fails when
        // no number is drawn at all, which the range check alone would let through.
        Assert.True(inFront > d.Width * d.Height / 40, "the number is too small to read");
    }

    [Fact]
    public void Different_numbers_look_different()
    {
        // Arrays in a set are compared by reference, so ten equal images would still count as ten.
        // As hex strings they are compared by content.
        var images = Enumerable.Range(0, 10)
            .Select(n => Convert.ToHexString(TexturePixels.Generate(TextureDesc.Shirt(TexturePattern.Number, Red, Cream, number: n))))
            .ToHashSet();
        Assert.Equal(10, images.Count);
    }

    /// <summary>
    /// Each row has one bad side and one good one, so width and height must each be checked on
    /// their own.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(5000, 10)]
    [InlineData(-1, 10)]
    public void Sizes_outside_the_limit_are_refused(int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => TexturePixels.Generate(new TextureDesc { Width = w, Height = h }));

    /// <summary>
    /// A 4 by 4 image needs 4 * 4 * 4 = 64 bytes, and the buffer has 10.
    /// </summary>
    [Fact]
    public void Generating_into_a_small_buffer_is_refused() =>
        Assert.Throws<ArgumentException>(() => TexturePixels.Generate(new TextureDesc { Width = 4, Height = 4 }, new byte[10]));

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(10000)]
    public void Odd_counts_and_scales_still_give_an_image(int count)
    {
        foreach (var p in Enum.GetValues<TexturePattern>())
        {
            // The same number goes in as Count and as Scale. Zero must not end in a division by
            // zero, and 10000 asks for far more cells than the 16 pixels can show. Only the length
            // is checked, as the look of such an image is left open.
            var px = TexturePixels.Generate(new TextureDesc { Pattern = p, Count = count, Scale = count, Width = 16, Height = 16 });
            Assert.Equal(16 * 16 * 4, px.Length);
        }
    }
}
