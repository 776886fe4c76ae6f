/*
 * Checks how an animation clip turns keys into poses: linear and smooth interpolation, wrapping
 * across the loop seam, clamping of one-shot clips, root motion and the rejection of bad key
 * times. Most tests build a one-track clip through Clip, with keys given as a time and an angle
 * about X, and read the angle back through SampleX, so expected values can be worked out by hand
 * in degrees.
 */
using System.Numerics;
using LapRunners.Platform.Animation;
using Xunit;

namespace LapRunners.Tests.Animation;

public class AnimationClipTests
{
    private static AnimationClip Clip(float length, bool loop, KeyInterpolation interp, params (float t, float x)[] keys) =>
        new("c", length, loop, new[]
        {
            new RotationTrack("a", keys.Select(k => new RotationKey(k.t, Rig.RotX(k.x))).ToArray(), interp),
        });

    /// <summary>
    /// Samples track 0, the only one Clip makes, and converts the quaternion back to degrees, which
    /// is why the comparisons allow a small rounding error.
    /// </summary>
    private static float SampleX(AnimationClip clip, float time) =>
        EulerAngles.FromQuaternion(clip.SampleRotation(0, time)).X;

    [Theory]
    [InlineData(0.0f, 0f)]
    [InlineData(0.25f, 20f)]
    [InlineData(0.5f, 40f)]
    [InlineData(1.0f, 80f)]
    [InlineData(1.5f, 60f)]    // second segment, back down
    [InlineData(2.0f, 40f)]
    public void Linear_keys_interpolate_per_segment(float time, float expected)
    {
        AnimationClip clip = Clip(2f, false, KeyInterpolation.Linear, (0, 0), (1, 80), (2, 40));
        Assert.Equal(expected, SampleX(clip, time), 2);
    }

    [Fact]
    public void Rotations_slerp_at_constant_angular_speed()
    {
        // A wide turn tells slerp from normalised lerp: at a quarter, nlerp would give about 35.8 degrees.
        var clip = new AnimationClip("turn", 1f, false, new[]
        {
            new RotationTrack("a", new[]
            {
                new RotationKey(0, Quaternion.Identity),
                new RotationKey(1, EulerAngles.ToQuaternion(0, 170, 0)),
            }),
        });
        Assert.Equal(42.5f, EulerAngles.AngleBetween(Quaternion.Identity, clip.SampleRotation(0, 0.25f)), 2);
        // Halfway, normalised lerp would give 85 degrees too, by symmetry; it is the quarter point
        // above that tells the two apart.
        Assert.Equal(85f, EulerAngles.AngleBetween(Quaternion.Identity, clip.SampleRotation(0, 0.5f)), 2);
    }

    [Theory]
    [InlineData(true, 0.75f, 45f)]     // loop: from the last key back to the first across the seam
    [InlineData(true, 0.99f, 1.8f)]
    [InlineData(false, 0.75f, 90f)]    // no loop: holds the last key
    [InlineData(false, 0.5f, 90f)]
    public void Loop_wraps_from_last_key_to_first(bool loop, float time, float expected)
    {
        // When looping, the seam segment runs from the key at 0.5 to the first key taken at 0 + 1,
        // going from 90 back to 0. At 0.99 a share of 0.01 / 0.5 is left, so 90 * 0.02 = 1.8.
        AnimationClip clip = Clip(1f, loop, KeyInterpolation.Linear, (0, 0), (0.5f, 90));
        Assert.Equal(expected, SampleX(clip, time), 1);
    }

    [Theory]
    [InlineData(0.0f, 45f)]     // between the last key (0.75) and the first (0.25 + length)
    [InlineData(0.1f, 27f)]
    [InlineData(0.5f, 45f)]
    [InlineData(0.9f, 63f)]
    public void Loop_whose_keys_miss_the_ends_still_wraps(float time, float expected)
    {
        // The seam segment runs from 0.75 to 1.25. Time 0.1 counts as 1.1, which is 0.35 / 0.5 =
        // 0.7 of the way from 90 to 0, leaving 27.
        AnimationClip clip = Clip(1f, true, KeyInterpolation.Linear, (0.25f, 0), (0.75f, 90));
        Assert.Equal(expected, SampleX(clip, time), 1);
    }

    [Fact]
    public void Smooth_passes_through_keys_eases_the_ends_and_differs_from_linear_between()
    {
        AnimationClip smooth = Clip(2f, false, KeyInterpolation.Smooth, (0, 0), (1, 60), (2, 0));
        AnimationClip linear = Clip(2f, false, KeyInterpolation.Linear, (0, 0), (1, 60), (2, 0));
        foreach (float t in new[] { 0f, 1f, 2f })
            Assert.Equal(SampleX(linear, t), SampleX(smooth, t), 2);
        // Linear gives 15 degrees here, so the smooth curve must be below 12.
        Assert.True(SampleX(smooth, 0.25f) < SampleX(linear, 0.25f) - 3f, "eases out of the first key");
        Assert.True(SampleX(smooth, 0.9f) > SampleX(linear, 0.9f), "rounds the peak");
        // Linear would already be at 0.6 degrees, so staying under 0.2 needs a flat start.
        Assert.True(SampleX(smooth, 0.01f) < 0.2f, "zero slope at a non-looping end");
    }

    [Fact]
    public void Smooth_loop_is_continuous_across_the_seam()
    {
        // The last key, at 1, falls on the same moment as the first key of the next loop, so the
        // seam segment has no length. The curve climbs from -40 at 0.75 through 0 to 40 at 0.25.
        AnimationClip clip = Clip(1f, true, KeyInterpolation.Smooth, (0, 0), (0.25f, 40), (0.5f, 0), (0.75f, -40), (1f, 0));
        float before = SampleX(clip, 0.999f), after = SampleX(clip, 0.001f);
        Assert.True(MathF.Abs(after - before) < 0.5f, $"{before} -> {after}");
        Assert.True(after > 0 && before < 0, "the curve keeps its direction through the seam");
    }

    [Theory]
    [InlineData(true, 0.25f, 0.25f)]
    [InlineData(true, 1.25f, 0.25f)]
    [InlineData(true, -0.25f, 0.75f)]
    [InlineData(false, 1.25f, 1f)]
    [InlineData(false, -0.5f, 0f)]
    public void TimeAt_wraps_loops_and_clamps_the_rest(bool loop, float normalized, float expectedFraction)
    {
        // TimeAt takes a fraction of the length and returns a clip time: for the loop, -0.25 wraps
        // to 0.75, which is 1.5 in a clip of length 2.
        AnimationClip clip = Clip(2f, loop, KeyInterpolation.Linear, (0, 0));
        Assert.Equal(expectedFraction * 2f, clip.TimeAt(normalized), 4);
    }

    [Theory]
    [InlineData(true, 0.5f, 0.5f)]
    [InlineData(true, 2.5f, 2.5f)]    // each loop adds one full displacement
    [InlineData(false, 2.5f, 1f)]     // a one-shot stops at its end
    public void Root_motion_accumulates_over_loops(bool loop, float normalized, float expectedZ)
    {
        // The keys start at z = 5 to show that motion is measured from the first key, not from the
        // origin: 2.5 loops give 2 * 1 + 0.5 = 2.5.
        var clip = new AnimationClip("walk", 1f, loop, Array.Empty<RotationTrack>(), rootMotion:
            new PositionTrack(new[] { new PositionKey(0, new Vector3(0, 0, 5)), new PositionKey(1, new Vector3(0, 0, 6)) }));
        Assert.Equal(new Vector3(0, 0, 1), clip.RootMotionDisplacement);
        Assert.Equal(expectedZ, clip.RootMotionAt(normalized).Z, 4);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]      // not after the previous key
    [InlineData(0.5f, 0.4f)]
    [InlineData(0.5f, 1.5f)]      // past the clip length
    public void Bad_key_times_are_rejected(float first, float second)
    {
        Assert.Throws<ArgumentException>(() => Clip(1f, false, KeyInterpolation.Linear, (first, 0), (second, 10)));
    }
}
