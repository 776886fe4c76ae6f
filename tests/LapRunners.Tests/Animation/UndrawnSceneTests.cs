/*
 * Runs the same short race section twice, in a drawn scene and in one that is not drawn, and
 * compares the results. Position, player state and animation state must match, while joint
 * rotations may change only in the drawn scene. Running builds each scene and gathers its joints
 * through Collect.
 */
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Tests.Racer;
using Xunit;

namespace LapRunners.Tests.Animation;

/// <summary>A scene nobody draws (every headless run) skips posing the joints, and nothing else.</summary>
public sealed class UndrawnSceneTests
{
    /// <summary>
    /// IsDrawn is set before Start, so the whole run happens in one mode. The check for a non-empty
    /// list keeps the later comparison from passing on no joints at all.
    /// </summary>
    private static (RunnerFixture f, Transform[] joints) Running(bool drawn)
    {
        var f = new RunnerFixture();
        f.Scene.IsDrawn = drawn;
        f.Start();
        var model = f.Runner.activeCharacter!.Transform;
        // The skeleton's joints only: code turns other parts (marks, icons) in any scene.
        var anim = f.Runner.GetCurrentAnim()!;
        var names = AnimationLibrary.Get(anim.AnimationSet)!.Skeleton.Joints.Select(j => j.Name).ToHashSet();
        var joints = new List<Transform>();
        Collect(model, joints);
        joints.RemoveAll(t => !names.Contains(t.GameObject.Name));
        Assert.NotEmpty(joints);
        return (f, joints.ToArray());
    }

    /// <summary>
    /// Adds the descendants, each parent before its children, but not the starting transform
    /// itself.
    /// </summary>
    private static void Collect(Transform t, List<Transform> into)
    {
        foreach (var c in t.Children)
        {
            into.Add(c);
            Collect(c, into);
        }
    }

    [Fact]
    public void Runs_and_jumps_the_same_and_only_the_drawn_runner_moves_its_joints()
    {
        var (drawn, drawnJoints) = Running(drawn: true);
        var (bare, bareJoints) = Running(drawn: false);
        // ToArray takes the rotations now; a lazy query would read them after the run and compare
        // them with themselves.
        var drawnBefore = drawnJoints.Select(j => j.LocalRotation).ToArray();
        var bareBefore = bareJoints.Select(j => j.LocalRotation).ToArray();
        foreach (var f in new[] { drawn, bare })
        {
            f.Frames(30);
            f.Tap();
            f.Frames(60);
        }

        Assert.Equal(drawn.Runner.Transform.Position, bare.Runner.Transform.Position);
        Assert.Equal(drawn.Runner.playerState, bare.Runner.playerState);
        Assert.Equal(drawn.Runner.GetCurrentAnim()!.CurrentState, bare.Runner.GetCurrentAnim()!.CurrentState);
        // The dot product of two unit rotations is near 1 or -1 when they are the same turn, hence
        // Abs. Below 0.9999 means a joint turned by more than about 1.6 degrees, and one such
        // joint is enough.
        Assert.Contains(drawnJoints.Select((j, i) => Quaternion.Dot(j.LocalRotation, drawnBefore[i])), d => MathF.Abs(d) < 0.9999f);
        Assert.Equal(bareBefore, bareJoints.Select(j => j.LocalRotation));
    }
}
