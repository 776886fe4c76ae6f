using System.Numerics;
using LapRunners.Platform;

namespace LapRunners.Game;

// Design-time previews of where each element sends a runner, computed with the scene's path preview.
// Nothing in a race calls them; the course viewer and the course check do (see PathPreview).

public sealed partial class Trampoline
{
    /// <summary>Three landing paths: from the middle of the top face and from its two ends.</summary>
    public void CalculatePaths()
    {
        paths.Clear();
        if (PhysicsSimulation.Find(Scene) is not { } simulation || GetComponent<BoxCollider>() is not { } box) return;
        var top = Transform.TransformPoint(box.Center + new Vector3(0, box.Size.Y * 0.5f, 0));
        var half = new Vector3(MathF.Abs(box.Size.X * Transform.LossyScale.X) * 0.5f, 0, 0);
        foreach (var start in (ReadOnlySpan<Vector3>)[top, top + half, top - half])
        {
            paths.Add(simulation.TrampolineSimulation(start, this));
            simulation.ResetPlayer();
        }
    }
}

public sealed partial class SlidePlatform
{
    // How far below the point over the slide the entry probe looks.
    private const float EnterProbeLength = 5f;

    /// <summary>The point on the slide at <see cref="enterRange"/> from its top; the zero vector when the probe finds no slide.</summary>
    public Vector3 GetEnterPosition()
    {
        if (distanceStartTransform == null || distanceFinishTransform == null)
        {
            simulationEnabled = false;
            return Vector3.Zero;
        }
        var start = distanceStartTransform.Transform.Position;
        var finish = distanceFinishTransform.Transform.Position;
        var p = start + (finish - start) * enterRange + new Vector3(0, 1, 0);
        if (Scene.Physics.Raycast(p, -Vector3.UnitY, out var hit, EnterProbeLength, Layers.GroundMask) &&
            hit.Collider.GetComponent<SlidePlatform>() != null)
        {
            simulationEnabled = true;
            return hit.Point;
        }
        simulationEnabled = false;
        return Vector3.Zero;
    }

    public void CalculateJumpPath()
    {
        jumpPath.Clear();
        if (PhysicsSimulation.Find(Scene) is not { } simulation) return;
        var enter = GetEnterPosition();
        // A slide the probe cannot find has no path worth drawing: a run from the origin would be.
        if (!simulationEnabled) return;
        jumpPath = simulation.SliderSimulation(enter, this);
        simulation.ResetPlayer();
    }
}

public sealed partial class Rope
{
    /// <summary>The path of a runner letting go at <see cref="jumpRange"/> down the rope.</summary>
    public void CalculateJumpPath()
    {
        jumpPath.Clear();
        if (PhysicsSimulation.Find(Scene) is not { } simulation || RopeManager is not { } manager) return;
        var start = manager.GetStartPosition();
        var point = start + (manager.GetFinishPosition() - start) * jumpRange;
        jumpPath = simulation.RopeSimulation(point, this);
        simulation.ResetPlayer();
    }
}

public sealed partial class PolePlatform
{
    /// <summary>The path of a runner leaping off at <see cref="jumpRange"/> up the pole's grab volume.</summary>
    public void CalculateJumpPath()
    {
        jumpPath.Clear();
        if (PhysicsSimulation.Find(Scene) is not { } simulation || Coll is not { } box) return;
        // The pole's foot is its own position in the world.
        var start = Transform.Position;
        var finish = start + new Vector3(0, 1, 0) * (box.Size.Y * Transform.LocalScale.Y);
        var point = start + (finish - start) * jumpRange;
        jumpPath = simulation.PoleSimulation(point, this);
        simulation.ResetPlayer();
    }
}

public sealed partial class SwingRotate
{
    /// <summary>The path of a runner let go with the bar at <see cref="jumpRange"/> of a half turn.</summary>
    public void CalculateJumpPath()
    {
        jumpPath.Clear();
        if (PhysicsSimulation.Find(Scene) is not { } simulation || SwingPart is not { } swing) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, jumpRange * 180f * MathUtil.Deg2Rad);
        var point = swing.Transform.Position + Vector3.Transform(new Vector3(-0.3f, -0.5f, 0), turn);
        jumpPath = simulation.SwingSimulation(point, swing);
        simulation.ResetPlayer();
    }
}
