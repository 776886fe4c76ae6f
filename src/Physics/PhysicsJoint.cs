using Jitter2.Dynamics.Constraints;

namespace LapRunners.Physics;

public enum JointKind { BallSocket, Hinge, DistanceLimit }

/// <summary>A joint between two bodies (either may be <see cref="PhysicsWorld.FixedBody"/>).</summary>
public sealed class PhysicsJoint
{
    private readonly Constraint? constraint;
    private readonly HingeJoint? hinge;
    private bool enabled = true;

    internal PhysicsJoint(JointKind kind, PhysicsBody a, PhysicsBody b, Constraint? constraint, HingeJoint? hinge)
    {
        Kind = kind;
        BodyA = a;
        BodyB = b;
        this.constraint = constraint;
        this.hinge = hinge;
    }

    public JointKind Kind { get; }

    public PhysicsBody BodyA { get; }

    public PhysicsBody BodyB { get; }

    public object? UserData { get; set; }

    /// <summary>False after removal, also when one of its bodies was removed.</summary>
    public bool IsValid => !IsRemoved && (constraint?.IsValid ?? hinge!.BallSocket.IsValid);

    internal bool IsRemoved { get; set; }

    /// <summary>A disabled joint is kept but not solved. Joints of disabled bodies are not solved either.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            UpdateActivation();
        }
    }

    /// <summary>Current anchor distance of a distance limit (NaN for other kinds).</summary>
    public float CurrentDistance => constraint is DistanceLimit d && IsValid ? d.Distance : float.NaN;

    /// <summary>Constraint softness (compliance); higher is springier and more forgiving.</summary>
    public float Softness
    {
        get => constraint switch
        {
            DistanceLimit d => d.Softness,
            BallSocket s => s.Softness,
            _ => hinge!.BallSocket.Softness,
        };
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value));
            switch (constraint)
            {
                case DistanceLimit d: d.Softness = value; break;
                case BallSocket s: s.Softness = value; break;
                default: hinge!.BallSocket.Softness = value; break;
            }
        }
    }

    internal void UpdateActivation()
    {
        if (!IsValid) return;
        bool on = enabled && BodyA.Enabled && BodyB.Enabled;
        if (constraint != null) constraint.IsEnabled = on;
        else if (on) hinge!.Enable();
        else hinge!.Disable();
    }

    internal void RemoveFromEngine(Jitter2.World world)
    {
        if (IsValid)
        {
            if (constraint != null) world.Remove(constraint);
            else hinge!.Remove();
        }

        IsRemoved = true;
    }

    public override string ToString() => $"{Kind} Body#{BodyA.Id}-Body#{BodyB.Id}";
}
