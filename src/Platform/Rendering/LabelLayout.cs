using System.Numerics;

namespace LapRunners.Platform.Rendering;

/// <summary>
/// Places name labels over a crowd so that none covers another: labels are placed from the highest
/// priority down (the first of equal priority first); each sits at its anchor unless it would overlap one
/// already placed, in which case it moves up just above it until it is clear. The draw order is the
/// reverse, so the most important label is drawn last, on top. Screen coordinates, y down; a label's
/// anchor is the middle of its bottom edge. Nothing is allocated once the arrays have grown.
/// </summary>
public sealed class LabelLayout
{
    public struct Box
    {
        /// <summary>The caller's number for the label.</summary>
        public int Id;
        public int Priority;
        public Vector2 Size;
        public Vector2 Anchor;
        /// <summary>Where the label ends up (middle of its bottom edge).</summary>
        public Vector2 Placed;

        internal readonly bool Overlaps(in Box other, float gap) =>
            MathF.Abs(Placed.X - other.Placed.X) * 2f < Size.X + other.Size.X + gap * 2f &&
            Placed.Y - Size.Y - gap < other.Placed.Y && other.Placed.Y - other.Size.Y - gap < Placed.Y;
    }

    private Box[] boxes = new Box[16];
    private int count;

    /// <summary>Pixels kept free between two labels.</summary>
    public float Gap { get; set; } = 2f;

    public int Count => count;

    public void Clear() => count = 0;

    public void Add(int id, Vector2 anchor, Vector2 size, int priority)
    {
        if (count == boxes.Length) Array.Resize(ref boxes, count * 2);
        boxes[count++] = new Box { Id = id, Priority = priority, Size = size, Anchor = anchor, Placed = anchor };
    }

    /// <summary>Places every label; afterwards <see cref="this[int]"/> runs in draw order (the most important last).</summary>
    public void Solve()
    {
        // Stable insertion sort, most important first.
        for (int i = 1; i < count; i++)
        {
            var b = boxes[i];
            int j = i - 1;
            while (j >= 0 && boxes[j].Priority < b.Priority) { boxes[j + 1] = boxes[j]; j--; }
            boxes[j + 1] = b;
        }
        for (int i = 0; i < count; i++)
        {
            ref var b = ref boxes[i];
            b.Placed = b.Anchor;
            // Each move goes above one placed label, so this ends after at most i moves.
            for (int moves = 0; moves <= i; moves++)
            {
                int hit = -1;
                for (int k = 0; k < i; k++)
                {
                    if (b.Overlaps(boxes[k], Gap)) { hit = k; break; }
                }
                if (hit < 0) break;
                b.Placed.Y = boxes[hit].Placed.Y - boxes[hit].Size.Y - Gap;
            }
        }
        Array.Reverse(boxes, 0, count);
    }

    public ref readonly Box this[int i] => ref boxes[i];
}
