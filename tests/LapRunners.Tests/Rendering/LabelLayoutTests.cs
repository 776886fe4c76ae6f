using System.Numerics;
using LapRunners.Platform.Rendering;
using Xunit;

namespace LapRunners.Tests.Rendering;

/// <summary>Name labels over a crowd: stacked instead of overlapping, the most important one in place and on top.</summary>
public sealed class LabelLayoutTests
{
    private static readonly Vector2 Size = new(60, 20);

    private static LabelLayout Solve(params (float x, float y, int priority)[] labels)
    {
        var layout = new LabelLayout { Gap = 2f };
        for (int i = 0; i < labels.Length; i++) layout.Add(i, new Vector2(labels[i].x, labels[i].y), Size, labels[i].priority);
        layout.Solve();
        return layout;
    }

    private static LabelLayout.Box Of(LabelLayout layout, int id)
    {
        for (int i = 0; i < layout.Count; i++) if (layout[i].Id == id) return layout[i];
        throw new KeyNotFoundException(id.ToString());
    }

    [Fact]
    public void Labels_on_one_spot_are_stacked_with_the_most_important_in_place_and_drawn_last()
    {
        var layout = Solve((100, 300, 0), (102, 301, 0), (101, 300, 1), (99, 299, 0));
        // The user's label (priority 1) keeps its anchor and comes last in the draw order.
        Assert.Equal(2, layout[layout.Count - 1].Id);
        Assert.Equal(new Vector2(101, 300), Of(layout, 2).Placed);
        // No two overlap.
        for (int a = 0; a < layout.Count; a++)
        for (int b = a + 1; b < layout.Count; b++)
        {
            var p = layout[a];
            var q = layout[b];
            bool apart = MathF.Abs(p.Placed.X - q.Placed.X) >= Size.X || MathF.Abs(p.Placed.Y - q.Placed.Y) >= Size.Y;
            Assert.True(apart, $"labels {p.Id} and {q.Id} overlap at {p.Placed} and {q.Placed}");
        }
        // Stacked upwards in their own order, each one line above the last.
        Assert.Equal(300 - 22, Of(layout, 0).Placed.Y);
        Assert.Equal(300 - 44, Of(layout, 1).Placed.Y);
        Assert.Equal(300 - 66, Of(layout, 3).Placed.Y);
    }

    [Fact]
    public void Labels_apart_from_each_other_stay_where_they_are()
    {
        var layout = Solve((100, 300, 0), (300, 300, 0), (100, 200, 1));
        for (int i = 0; i < 3; i++) Assert.Equal(Of(layout, i).Anchor, Of(layout, i).Placed);
    }

    [Fact]
    public void A_label_moved_up_also_clears_a_label_higher_up()
    {
        // Label 1 sits just above label 0's spot; label 2 on label 0's spot must go above both.
        var layout = Solve((100, 300, 2), (100, 279, 1), (100, 300, 0));
        var top = Of(layout, 2);
        Assert.True(top.Placed.Y <= 279 - 20 - 2 + 1e-3f, "placed at " + top.Placed);
    }
}
