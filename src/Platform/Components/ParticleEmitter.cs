using System.Numerics;
using LapRunners.Platform.Rendering;

namespace LapRunners.Platform;

/// <summary>
/// A small particle effect: puffs, sparks, smoke, confetti. Emits while its object is active (a rate per
/// second) and on <see cref="Play"/> (a burst). Particles live in world space. Its random numbers are its
/// own, so effects never change the simulation's random sequence.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    public float Rate { get; set; } = 12f;
    public int Burst { get; set; }
    public bool PlayOnEnable { get; set; }
    public float Lifetime { get; set; } = 0.6f;
    public Vector3 Velocity { get; set; } = new(0, 1, 0);
    public Vector3 Spread { get; set; } = new(0.5f, 0.3f, 0.3f);
    public Vector3 Gravity { get; set; }
    public float StartSize { get; set; } = 0.25f;
    public float EndSize { get; set; } = 0.05f;
    public Rgba StartColor { get; set; } = new(255, 255, 255, 200);
    public Rgba EndColor { get; set; } = new(255, 255, 255, 0);
    public MeshShape Shape { get; set; } = MeshShape.Sphere;
    public float Emission { get; set; }
    public int MaxParticles { get; set; } = 64;
    /// <summary>Emission in scaled time (paused with the game) or in unscaled time.</summary>
    public bool UnscaledTime { get; set; }

    private Vector3[] pos = [];
    private Vector3[] vel = [];
    private float[] age = [];
    private float[] spin = [];
    private int count;
    private float carry;
    private uint seed = 2463534242u;

    public int Count => count;

    // Sized when the effect is copied into a live scene (a course or runner being built), so an effect
    // first shown in a race frame allocates nothing then.
    protected internal override void OnCloned(Component source)
    {
        if (Scene.IsLive) SizePool();
    }

    protected internal override void Awake()
    {
        SizePool();
        seed ^= (uint)GameObject.Id * 2654435761u;
    }

    private void SizePool()
    {
        if (pos.Length == MaxParticles) return;
        pos = new Vector3[MaxParticles];
        vel = new Vector3[MaxParticles];
        age = new float[MaxParticles];
        spin = new float[MaxParticles];
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    /// <summary>Emits the burst at once.</summary>
    public void Play()
    {
        for (int i = 0; i < Burst; i++) Emit();
    }

    public void Clear() => count = 0;

    private float Rand()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / (float)0x1000000 * 2f - 1f;
    }

    private void Emit()
    {
        if (count >= pos.Length) return;
        pos[count] = Transform.Position;
        vel[count] = Velocity + new Vector3(Spread.X * Rand(), Spread.Y * Rand(), Spread.Z * Rand());
        age[count] = 0f;
        spin[count] = Rand() * 180f;
        count++;
    }

    protected internal override void Update()
    {
        float dt = UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt <= 0f) return;
        carry += Rate * dt;
        // With nothing drawing the scene only the count is kept (what waits for the effect to play out
        // reads it): particles are born and die the same, but are neither placed nor moved.
        bool drawn = Scene.IsDrawn;
        for (; carry >= 1f; carry -= 1f)
        {
            if (drawn) Emit();
            else if (count < pos.Length) age[count++] = 0f;
        }
        for (int i = 0; i < count; i++)
        {
            age[i] += dt;
            if (age[i] >= Lifetime)
            {
                count--;
                pos[i] = pos[count]; vel[i] = vel[count]; age[i] = age[count]; spin[i] = spin[count];
                i--;
                continue;
            }
            if (!drawn) continue;
            vel[i] += Gravity * dt;
            pos[i] += vel[i] * dt;
        }
    }

    /// <summary>Also keeps drawing what is in flight after the object was switched off.</summary>
    protected internal override void OnDisable() => carry = 0f;

    /// <summary>The particles as render items, for the host.</summary>
    public int Fill(Span<RenderItem> items)
    {
        int n = Math.Min(count, items.Length);
        for (int i = 0; i < n; i++)
        {
            float t = age[i] / Lifetime;
            float size = StartSize + (EndSize - StartSize) * t;
            var world = Matrix4x4.CreateRotationZ(spin[i] * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(pos[i]);
            var color = Rgba.Lerp(StartColor, EndColor, t);
            var item = new RenderItem(Shape, world, new Vector3(size, size, size), color,
                color.A < 255 ? RenderFlags.Transparent : RenderFlags.None) { Emission = Emission };
            items[i] = item;
        }
        return n;
    }
}
