/*
 * Checks whether a runner's round shadow is drawn and at what height, without opening a window.
 * The test builds a small scene with or without a floor, runs one frame, and lets SceneDrawer
 * collect and draw it. ItemsRenderer takes the place of the real renderer and keeps the items
 * handed to DrawFrame, so the test reads the shadow flags and the ground height from the capsule's
 * item.
 */
using System.Numerics;
using LapRunners.Desktop;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;
using Xunit;

namespace LapRunners.WindowTests;

/// <summary>Where a runner's blob shadow goes (no window: the drawer's items are read from a stand-in renderer).</summary>
public class ShadowTests
{
    [Theory]
    [InlineData(true, true)]   // ground below: the shadow sits on it
    [InlineData(false, false)] // nothing below (a pit, the store's turntable): no shadow, not one at the waist
    public void A_shadow_falls_on_the_ground_below_or_not_at_all(bool ground, bool shadowDrawn)
    {
        var scene = new Scene();
        if (ground)
        {
            // The floor's centre is at y -0.5 and it is 1 high, so its top is at 0, the ground
            // height expected below.
            var floor = scene.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 2f);
        }
        var body = scene.CreateObject("Body");
        // The body stands in the same place in both cases, so the floor alone makes the
        // difference.
        body.Transform.Position = new Vector3(0f, 1f, 0f);
        var r = body.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Capsule;
        r.Size = new Vector3(0.5f, 1f, 0.5f);
        // The shadow is asked for in both cases; without ground the drawer must drop the request.
        r.CastsShadow = true;
        scene.RunFrame(1f / 60f);

        var renderer = new ItemsRenderer();
        var drawer = new SceneDrawer(renderer);
        // Collect comes first, since Draw passes on what was collected.
        drawer.Collect(scene);
        drawer.Draw();

        // Single fails on no capsule and also on two, so a body drawn twice would show here.
        var item = Assert.Single(renderer.Dynamic, i => i.Shape == MeshShape.Capsule);
        Assert.Equal(shadowDrawn, (item.Flags & RenderFlags.CastsBlobShadow) != 0);
        if (shadowDrawn)
        {
            // The height means something only with this flag, so the flag is checked first. The
            // height is then compared to three decimals.
            Assert.True((item.Flags & RenderFlags.ShadowAtGroundY) != 0);
            Assert.Equal(0f, item.ShadowGroundY, 3);
        }
    }

    /// <summary>
    /// Only DrawFrame does anything that the test reads. The other members give fixed answers or do
    /// nothing, enough for the drawer to run without a graphics device.
    /// </summary>
    private sealed class ItemsRenderer : IRenderer
    {
        public List<RenderItem> Dynamic { get; } = [];
        public Vector2 ScreenSize => new(1280, 720);
        public int CreateTexture(TextureDesc desc) => 1;
        public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => 1;
        public void UpdateTexture(int texture, TextureDesc desc) { }
        public void UpdateTexture(int texture, ReadOnlySpan<byte> rgba) { }
        public void DestroyTexture(int texture) { }
        public byte FontIdOf(string family) => 0;
        public void RegisterCodepoints(ReadOnlySpan<char> text) { }
        public void PrepareMeshes(ReadOnlySpan<RenderItem> items) { }
        public void SetStaticBatch(ReadOnlySpan<RenderItem> items) { }
        public void DrawFrame(in CameraDesc camera, in LightDesc light, BackgroundDesc background, ReadOnlySpan<RenderItem> dynamicItems, Overlay overlay)
        {
            // Cleared at each frame, so the list holds the last frame only. The items are copied
            // because a span may not be kept after the call.
            Dynamic.Clear();
            foreach (var it in dynamicItems) Dynamic.Add(it);
        }
        public bool WorldToScreen(Vector3 world, out Vector2 screen) { screen = default; return false; }
        public void SaveScreenshot(string path) { }
        /// <summary>
        /// Half the font size for each character: four characters at size 20 are 40 wide and 20
        /// high.
        /// </summary>
        public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize, bool bold = false) => new(text.Length * fontSize * 0.5f, fontSize);
        public float LineHeight(float fontSize) => fontSize;
    }
}
