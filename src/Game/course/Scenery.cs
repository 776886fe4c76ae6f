/*
 * Builds a backdrop of simple shapes behind a course, coloured from a palette and laid out by a
 * seeded random sequence. Build removes the earlier backdrop, measures the course, lays the ground
 * and hands over to one style method, which stacks layers such as mountains, hills and trees.
 * Those go through Builder, whose Add creates the scene objects. Builder also holds the shared
 * state: the floor height, which must be set before shapes are placed, and the random state.
 * Adding, dropping or reordering a draw therefore changes the layout of what is drawn after it.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;

namespace LapRunners.Game;

/// <summary>What stands behind a course.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<SceneryStyle>))]
public enum SceneryStyle { Hills, Candy, Sea, Desert, Forest, City }

/// <summary>Colours of a backdrop, nearest layer first; the distance fog lightens the far ones further.</summary>
public readonly record struct ScenePalette(Rgba Ground, Rgba Near, Rgba Mid, Rgba Far, Rgba Accent, Rgba Cloud, Rgba Horizon)
{
    public static ScenePalette Default => From(new Rgba(120, 200, 255), new Rgba(220, 240, 255), null);

    /// <summary>
    /// A palette from the sky's colours, or from the theme's own list (ground, near, mid, far, accent,
    /// cloud) where given.
    /// </summary>
    public static ScenePalette From(Rgba top, Rgba bottom, List<Rgba>? own)
    {
        // A short list is fine: with three entries, ground, near and mid come from the theme and
        // the other three from their fallbacks. An empty list acts like null.
        Rgba Pick(int i, Rgba fallback) => own != null && own.Count > i ? own[i] : fallback;
        var far = Rgba.Lerp(top, bottom, 0.45f);
        return new ScenePalette(
            Pick(0, Rgba.Lerp(bottom, new Rgba(120, 190, 110), 0.6f)),
            Pick(1, Rgba.Lerp(bottom, new Rgba(90, 170, 90), 0.7f)),
            Pick(2, Rgba.Lerp(bottom, new Rgba(110, 160, 150), 0.5f)),
            Pick(3, Rgba.Lerp(far, new Rgba(120, 140, 190), 0.4f)),
            Pick(4, new Rgba(255, 210, 90)),
            Pick(5, Rgba.White),
            bottom);
    }
}

/// <summary>
/// Builds the backdrop of a live course in its theme: a ground plane below the course and two or three
/// layers of shapes at growing distance (near props, mid hills or buildings, far silhouettes), with
/// clouds or stars above. Every shape is static and never collides. The layout depends only on the
/// course and the style, so a course always looks the same in the same theme.
/// </summary>
public static class Scenery
{
    /// <summary>
    /// Build names the holder with this and finds the earlier backdrop by it, so keep the name free
    /// of other objects under the course, or a rebuild destroys them.
    /// </summary>
    public const string ObjectName = "Scenery";

    /// <summary>
    /// Returns the holder of the new shapes, or null when the course has no renderer near its
    /// plane. In that case an earlier backdrop has already been removed.
    /// </summary>
    public static GameObject? Build(Level level, SceneryStyle style, ScenePalette pal, Rgba horizon)
    {
        var root = level.GameObject;
        var old = root.Transform.Find(ObjectName);
        if (old != null) root.Scene.Destroy(old.GameObject);

        if (!Bounds(root, out var min, out var max)) return null;
        var scene = root.Scene;
        var holder = scene.CreateObject(ObjectName, root.Transform);
        // Seeding from the object's name repeats the layout on a rebuild; renaming the course
        // object reshuffles it.
        var b = new Builder(scene, holder.Transform, Seed(root.Name));
        // The backdrop runs 70 units past both ends: a course from x 0 to 200 gets scenery from
        // -70 to 270.
        float x0 = min.X - 70f, x1 = max.X + 70f;
        float floor = min.Y - 7f;
        // Must come before the first shape, since the layers read Floor as their ground height and
        // it starts at 0.
        b.Floor = floor;

        // The land the course stands over, reaching to the horizon.
        b.Box(new Vector3((x0 + x1) * 0.5f, floor - 0.5f, 40f), new Vector3(x1 - x0 + 200f, 1f, 320f), pal.Ground, lit: true);

        switch (style)
        {
            case SceneryStyle.Candy: Candy(b, pal, x0, x1, max.Y); break;
            case SceneryStyle.Sea: Sea(b, pal, x0, x1, max.Y); break;
            case SceneryStyle.Desert: Desert(b, pal, x0, x1, max.Y); break;
            case SceneryStyle.Forest: Forest(b, pal, x0, x1, max.Y); break;
            case SceneryStyle.City: City(b, pal, x0, x1, max.Y); break;
            default: Hills(b, pal, x0, x1, max.Y); break;
        }
        return holder;
    }

    // ------------------------------------------------------------------ styles

    private static void Hills(Builder b, ScenePalette p, float x0, float x1, float top)
    {
        FarMountains(b, p.Far, x0, x1, 105f, 38f);
        RollingHills(b, p.Mid, x0, x1, 55f, 16f, 11f);
        RollingHills(b, p.Near, x0, x1, 22f, 9f, 7f);
        Trees(b, p.Near, p.Accent, x0, x1, 12f, 9f);
        Clouds(b, p.Cloud, x0, x1, top + 8f, 70f);
    }

    private static void Candy(Builder b, ScenePalette p, float x0, float x1, float top)
    {
        FarMountains(b, p.Far, x0, x1, 105f, 34f);
        RollingHills(b, p.Mid, x0, x1, 50f, 15f, 12f);
        for (float x = x0; x < x1; x += b.Range(9f, 15f))
        {
            // Lollipops and gumdrops in front of the hills.
            float z = b.Range(16f, 26f);
            float h = b.Range(5f, 10f);
            b.Cylinder(new Vector3(x, b.Floor + h * 0.5f, z), 0.25f, h, Rgba.White);
            var c = b.Next() < 0.5f ? p.Accent : p.Near;
            // The head is 3 across and centred 1.2 above the stick's end, so it overlaps the stick
            // by 0.3 and leaves no gap.
            b.Sphere(new Vector3(x, b.Floor + h + 1.2f, z), new Vector3(3f, 3f, 0.9f), c, emission: 0.15f);
            // Centred on the floor, so the lower half is buried and a dome 2.25 high remains.
            b.Sphere(new Vector3(x + b.Range(3f, 5f), b.Floor, z + 3f), new Vector3(5f, 4.5f, 5f), b.Next() < 0.5f ? p.Near : p.Mid);
        }
        Clouds(b, p.Cloud, x0, x1, top + 8f, 70f);
    }

    private static void Sea(Builder b, ScenePalette p, float x0, float x1, float top)
    {
        // Water in front of a far shore, islands in between.
        FarMountains(b, p.Far, x0, x1, 120f, 22f);
        for (float x = x0; x < x1; x += b.Range(22f, 40f))
        {
            float z = b.Range(45f, 70f);
            float w = b.Range(14f, 26f);
            // The centre is sunk by 1, so a height of 7 to 12 leaves 2.5 to 5 above the water.
            b.Sphere(new Vector3(x, b.Floor - 1f, z), new Vector3(w, b.Range(7f, 12f), w * 0.6f), p.Mid);
            // A flat disc 15% wider than the island; it rises 0.65 above the floor and shows as a
            // rim round the island's foot.
            b.Sphere(new Vector3(x, b.Floor - 0.6f, z - 1f), new Vector3(w * 1.15f, 2.5f, w * 0.7f), p.Accent);
        }
        for (float x = x0 + 10f; x < x1; x += b.Range(25f, 45f))
        {
            // Sailing boats.
            float z = b.Range(20f, 35f);
            b.Box(new Vector3(x, b.Floor + 0.4f, z), new Vector3(4f, 0.9f, 1.4f), new Rgba(250, 250, 255), lit: true);
            b.Cone(new Vector3(x + 0.3f, b.Floor + 3.2f, z), 1.4f, 4.6f, Rgba.White);
            b.Cone(new Vector3(x - 1.1f, b.Floor + 2.2f, z), 0.8f, 2.6f, p.Accent);
        }
        b.Sun(new Vector3(x0 + (x1 - x0) * 0.6f, top + 14f, 150f), 14f, new Rgba(255, 246, 200));
        Clouds(b, p.Cloud, x0, x1, top + 8f, 75f);
    }

    private static void Desert(Builder b, ScenePalette p, float x0, float x1, float top)
    {
        // Placed from the floor, not from the course's top: the lower edge sits 7 above the
        // ground, low enough for mountains up to 30 high to cover part of it. It takes no random
        // draw, so moving this call leaves the layout alone.
        b.Sun(new Vector3(x0 + (x1 - x0) * 0.45f, b.Floor + 22f, 160f), 30f, new Rgba(255, 214, 120));
        FarMountains(b, p.Far, x0, x1, 110f, 30f);
        for (float x = x0; x < x1; x += b.Range(16f, 30f))
        {
            // Mesas: flat-topped rocks.
            float z = b.Range(45f, 65f);
            float w = b.Range(10f, 22f), h = b.Range(10f, 20f);
            b.Box(new Vector3(x, b.Floor + h * 0.5f, z), new Vector3(w, h, 8f), p.Mid, lit: true);
            // A slab that overhangs the rock by 0.75 at either side and sinks 0.1 into it, which
            // hides the seam.
            b.Box(new Vector3(x, b.Floor + h + 0.4f, z), new Vector3(w + 1.5f, 1f, 9f), Rgba.Lerp(p.Mid, p.Accent, 0.3f), lit: true);
        }
        for (float x = x0; x < x1; x += b.Range(8f, 14f))
        {
            // Cacti.
            float z = b.Range(10f, 20f);
            float h = b.Range(3f, 5.5f);
            b.Capsule(new Vector3(x, b.Floor + h * 0.5f, z), 0.55f, h, p.Near);
            // The offset of 0.9 is the sum of both radii (0.55 + 0.35), so the arm just touches
            // the trunk; change them together.
            b.Capsule(new Vector3(x + 0.9f, b.Floor + h * 0.6f, z), 0.35f, h * 0.45f, p.Near);
        }
        Clouds(b, p.Cloud, x0, x1, top + 10f, 80f, count: 0.5f);
    }

    private static void Forest(Builder b, ScenePalette p, float x0, float x1, float top)
    {
        FarMountains(b, p.Far, x0, x1, 110f, 40f);
        // These trees are 9 to 18 tall against 7 to 12 for the hills in front, so crowns can show
        // above the ridge.
        Trees(b, p.Mid, p.Mid, x0, x1, 55f, 5f, scale: 2.2f);
        RollingHills(b, p.Mid, x0, x1, 35f, 12f, 9f);
        Trees(b, p.Near, p.Accent, x0, x1, 14f, 4.5f, scale: 1.2f);
        Clouds(b, p.Cloud, x0, x1, top + 8f, 70f);
    }

    private static void City(Builder b, ScenePalette p, float x0, float x1, float top)
    {
        b.Sun(new Vector3(x0 + (x1 - x0) * 0.7f, top + 20f, 150f), 10f, new Rgba(245, 245, 255));
        for (float x = x0; x < x1; x += b.Range(5f, 10f))
        {
            // Stars high up.
            b.Star(new Vector3(x, top + b.Range(4f, 24f), b.Range(120f, 150f)), b.Range(0.8f, 1.6f), new Rgba(255, 250, 210));
        }
        Skyline(b, p.Far, p.Accent, x0, x1, 100f, 18f, 42f, 0.22f);
        Skyline(b, p.Mid, p.Accent, x0, x1, 62f, 8f, 20f, 0.4f);
        for (float x = x0; x < x1; x += b.Range(7f, 11f))
        {
            // Street lamps.
            float z = b.Range(12f, 16f);
            b.Cylinder(new Vector3(x, b.Floor + 2.5f, z), 0.12f, 5f, p.Near);
            b.Sphere(new Vector3(x, b.Floor + 5.2f, z), new Vector3(0.7f), p.Accent, emission: 1f);
        }
    }

    // ------------------------------------------------------------------ layers

    private static void FarMountains(Builder b, Rgba c, float x0, float x1, float z, float height)
    {
        // Starts and ends 20 units further out than the other layers. With a height of 38 the
        // smallest radius is about 18 and the widest step 30, so neighbouring bases overlap into a
        // range.
        for (float x = x0 - 20f; x < x1 + 20f; x += b.Range(18f, 30f))
        {
            float h = b.Range(height * 0.6f, height);
            b.Cone(new Vector3(x, b.Floor + h * 0.5f, z + b.Range(-8f, 8f)), b.Range(h * 0.8f, h * 1.2f), h, Rgba.Lerp(c, Rgba.White, b.Range(0f, 0.12f)));
        }
    }

    private static void RollingHills(Builder b, Rgba c, float x0, float x1, float z, float height, float step)
    {
        for (float x = x0; x < x1; x += b.Range(step, step * 1.7f))
        {
            float w = b.Range(step * 1.6f, step * 2.6f);
            float h = b.Range(height * 0.6f, height);
            // The centre is on the floor, so the height is doubled to leave h above ground. Widths
            // of 1.6 to 2.6 steps against spacings of 1 to 1.7 make most neighbours merge.
            b.Sphere(new Vector3(x, b.Floor, z + b.Range(-4f, 4f)), new Vector3(w, h * 2f, w * 0.6f), Rgba.Lerp(c, Rgba.Black, b.Range(0f, 0.1f)));
        }
    }

    private static void Trees(Builder b, Rgba leaves, Rgba accent, float x0, float x1, float z, float step, float scale = 1f)
    {
        var trunk = new Rgba(140, 95, 70);
        for (float x = x0; x < x1; x += b.Range(step, step * 1.8f))
        {
            // One factor scales trunk and crown together. The trunk ends at 2.4 s and the crowns
            // begin near 1.9 s, so they stay joined at any size.
            float s = scale * b.Range(0.8f, 1.3f);
            float zz = z + b.Range(-3f, 3f);
            b.Cylinder(new Vector3(x, b.Floor + 1.2f * s, zz), 0.3f * s, 2.4f * s, trunk);
            // About one tree in five takes the accent colour. That branch skips the shade draw, so
            // changing the 0.2 also shifts the trees that follow.
            var c = b.Next() < 0.2f ? accent : Rgba.Lerp(leaves, Rgba.Black, b.Range(0f, 0.15f));
            if (b.Next() < 0.5f) b.Cone(new Vector3(x, b.Floor + 4.2f * s, zz), 1.8f * s, 4.5f * s, c);
            else b.Sphere(new Vector3(x, b.Floor + 3.6f * s, zz), new Vector3(3.4f * s), c);
        }
    }

    private static void Clouds(Builder b, Rgba c, float x0, float x1, float y, float z, float count = 1f)
    {
        // Count divides the spacing: 0.5 turns gaps of 22 to 40 into 44 to 80, half as many
        // clouds.
        for (float x = x0; x < x1; x += b.Range(22f, 40f) / count)
        {
            float cy = y + b.Range(0f, 12f), cz = z + b.Range(-10f, 10f);
            float s = b.Range(0.8f, 1.5f);
            b.Cloud(new Vector3(x, cy, cz), new Vector3(7f, 3.2f, 3f) * s, c);
            b.Cloud(new Vector3(x + 3.5f * s, cy + 0.8f * s, cz), new Vector3(5.5f, 4f, 3f) * s, c);
            b.Cloud(new Vector3(x - 3.2f * s, cy - 0.2f * s, cz), new Vector3(4.5f, 2.6f, 3f) * s, c);
        }
    }

    private static void Skyline(Builder b, Rgba c, Rgba windows, float x0, float x1, float z, float hMin, float hMax, float lit)
    {
        // No step in the header, because the advance depends on the width drawn inside. Here x is
        // a building's left edge, hence the half width added to its position.
        for (float x = x0; x < x1;)
        {
            float w = b.Range(5f, 10f), h = b.Range(hMin, hMax);
            var tex = new TextureDesc
            {
                Pattern = TexturePattern.Dots, Color1 = c, Color2 = Rgba.Lerp(c, windows, lit), Count = 4, Scale = 0.8f, Width = 64, Height = 64,
            };
            // Tiling follows the size, one repeat per 4 units, so windows keep their scale: a
            // building 8 by 20 gets 2 by 5 repeats.
            b.Textured(new Vector3(x + w * 0.5f, b.Floor + h * 0.5f, z + b.Range(-3f, 3f)), new Vector3(w, h, 6f), tex, new Vector2(w / 4f, h / 4f));
            x += w + b.Range(0.5f, 3f);
        }
    }

    // ------------------------------------------------------------------ helpers

    private static bool Bounds(GameObject root, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var p = r.Transform.Position;
            // Skips what lies off the course's plane. Backdrop shapes start at z 9, so leftovers
            // of an earlier backdrop can't widen the bounds.
            if (MathF.Abs(p.Z) > 4f) continue;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            any = true;
        }
        return any;
    }

    /// <summary>
    /// An FNV-1a style hash that relies on uint wrap-around. Unlike string.GetHashCode, it gives
    /// the same value in each run of the program. Zero is replaced by 1 because the generator could
    /// never leave it.
    /// </summary>
    private static uint Seed(string name)
    {
        uint h = 2166136261u;
        foreach (char ch in name) h = (h ^ ch) * 16777619u;
        return h == 0 ? 1u : h;
    }

    private sealed class Builder(Scene scene, Transform parent, uint seed)
    {
        private uint state = seed;
        private int n;
        public float Floor;

        /// <summary>
        /// A xorshift step; the state must not be zero. The low 24 bits divided by 2^24 fit a float
        /// exactly, so the result is at least 0 and always below 1.
        /// </summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state & 0xFFFFFF) / (float)0x1000000;
        }

        /// <summary>
        /// Takes one draw even when both ends are equal.
        /// </summary>
        public float Range(float a, float b) => a + (b - a) * Next();

        private MeshRenderer Add(Vector3 at, MeshShape shape, Vector3 size, Rgba color)
        {
            var go = scene.CreateObject("S" + n++, parent);
            go.Layer = 2;
            go.Transform.Position = at;
            var r = go.AddComponent<MeshRenderer>();
            r.Shape = shape;
            r.Size = size;
            r.Color = color;
            r.IsStatic = true;
            return r;
        }

        public void Box(Vector3 at, Vector3 size, Rgba c, bool lit) => Add(at, MeshShape.RoundedBox, size, c);

        public void Textured(Vector3 at, Vector3 size, TextureDesc tex, Vector2 tiling)
        {
            var r = Add(at, MeshShape.Box, size, Rgba.White);
            // White leaves the texture's own colours untinted.
            r.Material = new Material { Color = Rgba.White, MainTexture = tex, TextureTiling = tiling };
        }

        public void Sphere(Vector3 at, Vector3 size, Rgba c, float emission = 0f)
        {
            var r = Add(at, MeshShape.Sphere, Vector3.One, c);
            // A unit sphere stretched by its transform, so size holds full diameters and may
            // differ per axis.
            r.Transform.LocalScale = size;
            if (emission > 0f) r.Material = new Material { Color = c, Emission = emission };
        }

        public void Cloud(Vector3 at, Vector3 size, Rgba c)
        {
            var r = Add(at, MeshShape.Sphere, Vector3.One, c);
            r.Transform.LocalScale = size;
            r.Material = new Material { Color = c, Emission = 0.55f };
        }

        /// <summary>
        /// Cone, Cylinder and Capsule pack radius into X and height into Y; at is the middle of the
        /// shape, so callers add half the height to stand it on the floor.
        /// </summary>
        public void Cone(Vector3 at, float radius, float height, Rgba c) => Add(at, MeshShape.Cone, new Vector3(radius, height, 0), c);

        public void Cylinder(Vector3 at, float radius, float height, Rgba c) => Add(at, MeshShape.Cylinder, new Vector3(radius, height, 0), c);

        public void Capsule(Vector3 at, float radius, float height, Rgba c) => Add(at, MeshShape.Capsule, new Vector3(radius, height, 0), c);

        public void Sun(Vector3 at, float diameter, Rgba c)
        {
            var r = Add(at, MeshShape.Sphere, new Vector3(diameter), c);
            r.Material = new Material { Color = c, Emission = 1f };
            // Without these flags, lighting and distance fog would alter the colour this far back.
            r.ExtraFlags = RenderFlags.Unlit | RenderFlags.NoFog;
        }

        public void Star(Vector3 at, float size, Rgba c)
        {
            var r = Add(at, MeshShape.Star, new Vector3(size, 0, 0.1f), c);
            r.ExtraFlags = RenderFlags.Unlit | RenderFlags.NoFog;
        }
    }
}
