/*
 * Pins down the small value types and maths that drawing rests on, comparing them with results
 * worked out by hand. The colour tests cover parsing, blending and JSON. The maths tests fix the
 * left-handed game frame, its rotation order and its conversion to a right-handed matrix,
 * comparing points by distance through Near. The camera tests share one camera, 30 units in front
 * of the origin and looking along +z with a 40 degree view, on a 1280 by 720 screen.
 */
using System.Numerics;
using System.Text.Json;
using LapRunners.Platform.Rendering;
using Xunit;

namespace LapRunners.Tests.Rendering;

public class RgbaTests
{
    [Theory]
    [InlineData("#FF8800", 255, 136, 0, 255)]
    [InlineData("ff8800", 255, 136, 0, 255)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#12345678", 0x12, 0x34, 0x56, 0x78)]
    [InlineData("  #000000  ", 0, 0, 0, 255)]
    public void FromHex_parses_the_accepted_forms(string hex, int r, int g, int b, int a) =>
        Assert.Equal(new Rgba((byte)r, (byte)g, (byte)b, (byte)a), Rgba.FromHex(hex));

    [Theory]
    [InlineData("")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("#1234567")]
    public void FromHex_rejects_malformed_text(string hex)
    {
        // Both ways in must refuse the same texts, one by returning false and the other by
        // throwing.
        Assert.False(Rgba.TryFromHex(hex, out _));
        Assert.Throws<FormatException>(() => Rgba.FromHex(hex));
    }

    /// <summary>
    /// Halfway, red is 10 + 200 * 0.5 = 110 and alpha is 40 + 200 * 0.5 = 140. Blue is 30 at both
    /// ends and must not drift. The values -3 and 7 act as 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10, 20, 30, 40)]
    [InlineData(1f, 210, 120, 30, 240)]
    [InlineData(0.5f, 110, 70, 30, 140)]
    [InlineData(-3f, 10, 20, 30, 40)]
    [InlineData(7f, 210, 120, 30, 240)]
    public void Lerp_blends_every_channel_and_clamps_t(float t, int r, int g, int b, int a)
    {
        var from = new Rgba(10, 20, 30, 40);
        var to = new Rgba(210, 120, 30, 240);
        Assert.Equal(new Rgba((byte)r, (byte)g, (byte)b, (byte)a), Rgba.Lerp(from, to, t));
    }

    [Fact]
    public void WithAlpha_keeps_the_colour()
    {
        var c = new Rgba(1, 2, 3).WithAlpha(0.5f);
        // Half of 255 is 127.5, so 128 shows that the fraction is rounded and not cut off. The
        // byte overload below takes 7 as the alpha itself.
        Assert.Equal(new Rgba(1, 2, 3, 128), c);
        Assert.Equal(new Rgba(1, 2, 3, 7), c.WithAlpha((byte)7));
    }

    [Fact]
    public void Json_round_trips_as_hex_strings_inside_a_texture_description()
    {
        // Color1 is opaque and is written with six digits. Color3 has an alpha of 4, which is lost
        // unless the writer adds it for colours that are not opaque.
        var desc = new TextureDesc { Pattern = TexturePattern.Stars, Color1 = Rgba.FromHex("#102030"), Color3 = new Rgba(1, 2, 3, 4), Number = 5 };
        string json = JsonSerializer.Serialize(desc);
        Assert.Contains("\"#102030\"", json);
        Assert.Contains("\"Stars\"", json);
        Assert.Equal(desc, JsonSerializer.Deserialize<TextureDesc>(json));
    }

    [Fact]
    public void Json_reports_a_bad_colour()
    {
        // A bad string and a value that is no string at all must both surface as JsonException, so
        // callers need not also catch the FormatException of FromHex.
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Rgba>("\"#nothex\""));
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Rgba>("12"));
    }
}

public class RenderMathTests
{
    /// <summary>
    /// Measures the distance between the points rather than each component. A NaN in the result
    /// fails as well, because no comparison with NaN is true.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // Turned half round about y, a model's forward (+z) points at the camera (-z).
        { new Vector3(0, 180, 0), Vector3.UnitZ, -Vector3.UnitZ },
        // +30 about z: the +x end rises (the right end of a ramp goes up).
        { new Vector3(0, 0, 30), Vector3.UnitX, new Vector3(MathF.Cos(MathF.PI / 6), MathF.Sin(MathF.PI / 6), 0) },
        { new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_turns_axes_as_the_game_frame_expects(Vector3 euler, Vector3 input, Vector3 expected) =>
        Near(expected, Vector3.Transform(input, RenderMath.Euler(euler)));

    [Theory]
    [InlineData(30, 40, 50)]
    [InlineData(-70, 10, 125)]
    [InlineData(90, 90, 90)]
    public void Euler_applies_z_then_x_then_y(float x, float y, float z)
    {
        // All three components differ and none is zero, so turning about the axes in another order
        // lands elsewhere.
        var v = new Vector3(0.3f, -1.2f, 2f);
        var stepwise = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * RenderMath.DegToRad));
        stepwise = Vector3.Transform(stepwise, Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * RenderMath.DegToRad));
        stepwise = Vector3.Transform(stepwise, Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * RenderMath.DegToRad));
        Near(stepwise, Vector3.Transform(v, RenderMath.Euler(x, y, z)));
    }

    [Theory]
    [InlineData(1f, 2f, 3f, 10f, 20f, 30f, 1f)]
    [InlineData(-5f, 0f, 7f, 0f, 180f, 0f, 2.5f)]
    [InlineData(0f, 0f, 0f, 33f, -71f, 12f, 0.4f)]
    public void Right_handed_matrix_maps_mirrored_points_like_the_game_matrix(float px, float py, float pz, float ex, float ey, float ez, float s)
    {
        // The uneven scale would expose rows and columns mixed up. The determinant is s * 2s *
        // 0.5s, so 15.625 for s = 2.5, as a rotation adds a factor of 1.
        var m = RenderMath.Trs(new Vector3(px, py, pz), RenderMath.Euler(ex, ey, ez), new Vector3(s, s * 2, s * 0.5f));
        var r = RenderMath.ToRightHandedColumnMajor(m);
        var local = new Vector3(0.7f, -0.2f, 1.9f);
        var game = Vector3.Transform(local, m);
        // Mirroring z before the right-handed matrix must give the same point as mirroring z after
        // the game's matrix.
        var rl = new Vector3(local.X, local.Y, -local.Z);
        // Column-vector product with fields Mij = row i, column j.
        var mapped = new Vector3(
            r.M11 * rl.X + r.M12 * rl.Y + r.M13 * rl.Z + r.M14,
            r.M21 * rl.X + r.M22 * rl.Y + r.M23 * rl.Z + r.M24,
            r.M31 * rl.X + r.M32 * rl.Y + r.M33 * rl.Z + r.M34);
        Near(new Vector3(game.X, game.Y, -game.Z), mapped);
        // Mirroring on both the input and the output side flips the sign twice, so the determinant
        // stays as it was.
        Assert.Equal(m.GetDeterminant(), r.GetDeterminant(), 3);
    }

    [Fact]
    public void World_half_extents_follow_rotation()
    {
        var rotated = RenderMath.TrsEuler(Vector3.Zero, new Vector3(0, 0, 90));
        // The half extents are (2, 0.5, 1) before the turn; 90 degrees about z swaps x and y.
        var ext = MeshGeometry.WorldHalfExtents(MeshShape.Box, new Vector3(4, 1, 2), rotated);
        Near(new Vector3(0.5f, 2f, 1f), ext);
    }
}

public class CameraTests
{
    private static readonly Vector2 Screen = new(1280, 720);
    private static readonly CameraDesc Cam = new(new Vector3(0, 0, -30), Vector3.Zero, 40f);

    [Fact]
    public void The_target_lands_in_the_middle_of_the_screen()
    {
        Assert.True(Cam.WorldToScreen(Vector3.Zero, Screen, out var p));
        Assert.Equal(640f, p.X, 3);
        Assert.Equal(360f, p.Y, 3);
    }

    [Theory]
    [InlineData(5f, 0f, true, false)]   // +x is to the right
    [InlineData(-5f, 0f, false, false)]
    [InlineData(0f, 5f, false, true)]   // +y is up (smaller pixel y)
    public void Axes_point_the_way_the_game_draws_them(float x, float y, bool right, bool up)
    {
        Assert.True(Cam.WorldToScreen(new Vector3(x, y, 0), Screen, out var p));
        // An axis left at 0 sits on the centre line, so its flag in the row means nothing and is
        // not compared.
        if (x != 0) Assert.Equal(right, p.X > 640f);
        if (y != 0) Assert.Equal(up, p.Y < 360f);
    }

    [Fact]
    public void The_edge_of_the_field_of_view_is_the_edge_of_the_screen()
    {
        // The 40 degrees span the height, so the top edge is 30 * tan(20°), about 10.92 units up.
        // The aspect ratio widens that to about 19.41 at the side.
        float top = 30f * MathF.Tan(20f * RenderMath.DegToRad);
        Assert.True(Cam.WorldToScreen(new Vector3(top * 1280f / 720f, top, 0), Screen, out var p));
        Assert.Equal(1280f, p.X, 1);
        Assert.Equal(0f, p.Y, 1);
    }

    /// <summary>
    /// This point lies on the view axis, 10 units behind the camera, so only its depth tells it
    /// apart from the target in mid-screen.
    /// </summary>
    [Fact]
    public void Points_behind_the_camera_are_not_on_screen() =>
        Assert.False(Cam.WorldToScreen(new Vector3(0, 0, -40), Screen, out _));

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, true)]
    [InlineData(0f, 0f, -35f, 1f, false)]     // behind
    [InlineData(-40f, 0f, 0f, 1f, false)]     // far left of a 40 degree view at 30 units
    [InlineData(-40f, 0f, 0f, 25f, true)]     // ... unless it is big enough to reach in
    [InlineData(0f, 0f, 900f, 1f, false)]     // beyond the far plane
    public void Frustum_keeps_what_can_be_seen(float x, float y, float z, float radius, bool visible)
    {
        // At z = 0 the view reaches about 19.4 units to each side. A sphere at -40 with radius 1
        // stays outside, while radius 25 reaches in to -15.
        var f = Frustum.From(Cam, 1280f / 720f);
        var c = new Vector3(x, y, z);
        Assert.Equal(visible, f.IntersectsSphere(c, radius));
        // The box encloses the sphere and its corners reach further out, so the cases keep clear
        // of the borderline where the two answers could differ.
        Assert.Equal(visible, f.IntersectsBox(c - new Vector3(radius), c + new Vector3(radius)));
    }
}
