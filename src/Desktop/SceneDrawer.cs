using System.Runtime.InteropServices;
using System.Numerics;
using LapRunners.Platform;
using LapRunners.Platform.Rendering;
using PMaterial = LapRunners.Platform.Material;

namespace LapRunners.Desktop;

/// <summary>
/// Turns the scene's renderers, labels and camera into the renderer's frame data. Static renderers go
/// into the merged batch, which is rebuilt only when that set of objects or one of their poses changes.
/// </summary>
public sealed class SceneDrawer
{
    private readonly IRenderer renderer;
    private RenderItem[] dynamicItems = new RenderItem[512];
    private int dynamicCount;
    private RenderItem[] staticItems = new RenderItem[512];
    private int staticCount;
    private long staticKey = long.MinValue;
    private long staticKeyScratch;
    private readonly Dictionary<TextureDesc, int> textures = new();
    private readonly List<TextLabel> labels = new();
    private readonly LabelLayout labelLayout = new();
    private readonly List<UiElement> ui = new();
    private static readonly Comparison<UiElement> ByOrder = (a, b) => a.Order.CompareTo(b.Order);

    private readonly Render.UiDrawer uiDrawer;

    public SceneDrawer(IRenderer renderer)
    {
        this.renderer = renderer;
        uiDrawer = new Render.UiDrawer(renderer, TextureOf) { FontOf = renderer.FontIdOf };
    }

    public Overlay Overlay { get; } = new();

    public CameraDesc Camera { get; private set; } = new(new Vector3(0, 2, -30), new Vector3(0, 2, 0));

    public BackgroundDesc Background { get; private set; } = BackgroundDesc.Sky(new Rgba(90, 175, 255), new Rgba(210, 240, 255));

    public LightDesc Light { get; set; } = LightDesc.Default;

    public int LastItemCount => dynamicCount + staticCount;

    /// <summary>Collects the frame; the caller may add to <see cref="Overlay"/> before <see cref="Draw"/>.</summary>
    public void Collect(Scene scene)
    {
        dynamicCount = 0;
        staticCount = 0;
        staticKeyScratch = 17;
        labels.Clear();
        ui.Clear();
        plane = null;
        Overlay.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);

        if (staticKeyScratch != staticKey)
        {
            staticKey = staticKeyScratch;
            renderer.SetStaticBatch(staticItems.AsSpan(0, staticCount));
        }
        var size = renderer.ScreenSize;
        float scale = size.Y / 720f;
        // Name labels over a pack of runners are stacked rather than drawn over each other.
        labelLayout.Clear();
        labelLayout.Gap = 2f * scale;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (!Camera.WorldToScreen(l.Transform.Position, size, out var at)) continue;
            var box = renderer.MeasureText(l.Text, l.FontSize * scale, bold: true) + new Vector2(5f * scale, 0f);
            labelLayout.Add(i, at, box, l.Priority);
        }
        labelLayout.Solve();
        for (int i = 0; i < labelLayout.Count; i++)
        {
            ref readonly var placed = ref labelLayout[i];
            var l = labels[placed.Id];
            Overlay.Font = renderer.FontIdOf(UiFonts.Resolve(l.Font));
            Overlay.Text(l.Text, placed.Placed, l.FontSize * scale, l.Color, TextAlign.Center, TextBaseline.Bottom, bold: true,
                outline: l.Outline, outlineWidth: 2.5f * scale);
        }
        // Stable by walk order within one draw order.
        for (int i = 1; i < ui.Count; i++)
        {
            var e = ui[i];
            int j = i - 1;
            while (j >= 0 && ByOrder(ui[j], e) > 0) { ui[j + 1] = ui[j]; j--; }
            ui[j + 1] = e;
        }
        uiDrawer.Tick(scene.Time.UnscaledDeltaTime);
        for (int i = 0; i < ui.Count; i++) uiDrawer.Draw(Overlay, ui[i], size, scene.Ui);
    }

    public void Draw() => renderer.DrawFrame(Camera, Light, Background, dynamicItems.AsSpan(0, dynamicCount), Overlay);

    private void Walk(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer r when r.Visible:
                    AddRenderer(r);
                    break;
                case ParticleEmitter e when e.Count > 0:
                    if (dynamicItems.Length - dynamicCount < e.Count) Array.Resize(ref dynamicItems, Math.Max(dynamicItems.Length * 2, dynamicCount + e.Count));
                    dynamicCount += e.Fill(dynamicItems.AsSpan(dynamicCount));
                    break;
                case UiElement e:
                    ui.Add(e);
                    break;
                case TextLabel l when l.Visible && l.Text.Length > 0:
                    labels.Add(l);
                    break;
                case CameraComponent cam:
                    var t = cam.Transform;
                    Camera = new CameraDesc(t.Position, t.Position + t.Forward, cam.FieldOfView);
                    if (plane == null && (Background.Top != cam.BackgroundTop || Background.Bottom != cam.BackgroundBottom))
                        Background = BackgroundDesc.Sky(cam.BackgroundTop, cam.BackgroundBottom);
                    break;
                case BackgroundPlane bp when plane == null:
                    plane = bp;
                    UsePlane(bp);
                    break;
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].GameObject);
    }

    private BackgroundPlane? plane;
    private BackgroundPlane? planeDrawn;
    private int planeVersion = -1;
    private Rgba planeTop, planeBottom;
    private TextureDesc? planeTile;

    // A new description only when the plane or its look changed; the scroll goes on the one in use.
    private void UsePlane(BackgroundPlane bp)
    {
        var m = bp.Material;
        var top = bp.Kind == BackgroundKind.Gradient ? m.GetColor("_GradientTopColor") : m.GetColor("_OverTopColor");
        var bottom = bp.Kind == BackgroundKind.Gradient ? m.GetColor("_GradientBottomColor") : top;
        if (bp.Kind == BackgroundKind.Tile) top = bottom = m.Color;
        if (bp != planeDrawn || m.Version != planeVersion || top != planeTop || bottom != planeBottom || !ReferenceEquals(m.MainTexture, planeTile))
        {
            planeDrawn = bp;
            planeVersion = m.Version;
            planeTop = top;
            planeBottom = bottom;
            planeTile = m.MainTexture;
            Background = bp.Kind switch
            {
                BackgroundKind.Tile when m.MainTexture != null => BackgroundDesc.Tiled(m.MainTexture, m.Color) with
                {
                    TileScreenFraction = bp.TileScreenFraction,
                    Parallax = bp.Parallax,
                },
                BackgroundKind.Solid => BackgroundDesc.Solid(top),
                _ => BackgroundDesc.Sky(top, bottom),
            };
        }
        Background.TileOffset = m.GetTextureOffset("_MainTex");
    }

    private void AddRenderer(MeshRenderer r)
    {
        var t = r.Transform;
        Matrix4x4 world;
        Vector3 size = ItemSize(r);
        var local = Matrix4x4.CreateFromQuaternion(r.LocalRotation) * Matrix4x4.CreateTranslation(r.Offset);
        if (FoldsScale(r.Shape))
        {
            var s = t.LossyScale;
            var offset = r.Offset * s;
            world = Matrix4x4.CreateFromQuaternion(r.LocalRotation) * Matrix4x4.CreateTranslation(offset) *
                    Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
        else
        {
            world = local * t.LocalToWorld;
        }

        var m = r.Material;
        var color = m?.Color ?? r.Color;
        var flags = r.ExtraFlags;
        bool shadow = r.CastsShadow && r.Scene.Shared.GetOrAdd<RenderSettings>().Shadows;
        if (m is { Transparent: true } || color.A < 255) flags |= RenderFlags.Transparent;
        float groundY = 0f;
        // A shadow on the ground below, not just under the part that casts it; with no ground in reach
        // (over a pit, the store's turntable) none: one just under the body floated at its waist.
        if (shadow && r.Scene.Physics.Raycast(t.Position, -Vector3.UnitY, out var hit, 30f, r.ShadowLayerMask, QueryTriggerInteraction.Ignore))
        {
            flags |= RenderFlags.CastsBlobShadow | RenderFlags.ShadowAtGroundY;
            groundY = hit.Point.Y;
        }
        var item = new RenderItem(r.Shape, world, size, color, flags)
        {
            ShadowGroundY = groundY,
            Texture = TextureOf(m),
            Emission = m?.Emission ?? 0f,
        };
        if (m != null) item.TextureTiling = m.TextureTiling;

        if (r.IsStatic)
        {
            Push(ref staticItems, ref staticCount, item);
            staticKeyScratch = staticKeyScratch * 31 + r.GameObject.Id;
            staticKeyScratch = staticKeyScratch * 31 + t.Version;
        }
        else
        {
            Push(ref dynamicItems, ref dynamicCount, item);
        }
    }

    /// <summary>
    /// Makes the textures of every renderer in the scene, shown or not, and of the given looks, so that
    /// none is generated in the frame that first shows it.
    /// </summary>
    // Boxes take the object's scale into their size so bevels keep their radius.
    private static bool FoldsScale(MeshShape shape) => shape is MeshShape.RoundedBox or MeshShape.Box or MeshShape.Wedge;

    private static Vector3 ItemSize(MeshRenderer r)
    {
        if (!FoldsScale(r.Shape)) return r.Size;
        var s = r.Transform.LossyScale;
        return new Vector3(MathF.Abs(r.Size.X * s.X), MathF.Abs(r.Size.Y * s.Y), MathF.Abs(r.Size.Z * s.Z));
    }

    /// <summary>
    /// Makes the meshes of every renderer in the scene (shown or not, at both levels of detail), so one
    /// coming into view or nearer the camera in a race frame finds its mesh made.
    /// </summary>
    public void PrepareMeshes(Scene scene)
    {
        var items = new List<RenderItem>();
        foreach (var r in scene.FindObjectsOfType<MeshRenderer>(includeInactive: true))
            items.Add(new RenderItem(r.Shape, Matrix4x4.Identity, ItemSize(r), r.Color, 0));
        renderer.PrepareMeshes(CollectionsMarshal.AsSpan(items));
    }

    public void PrepareTextures(Scene scene, IEnumerable<TextureDesc> looks)
    {
        foreach (var r in scene.FindObjectsOfType<MeshRenderer>(includeInactive: true)) TextureOf(r.Material);
        foreach (var d in looks) TextureOf(d);
    }

    private int TextureOf(PMaterial? m) => m?.MainTexture is { } desc ? TextureOf(desc) : 0;

    private int TextureOf(TextureDesc desc)
    {
        if (!textures.TryGetValue(desc, out int id))
        {
            id = renderer.CreateTexture(desc);
            textures[desc] = id;
        }
        return id;
    }

    private static void Push(ref RenderItem[] items, ref int count, in RenderItem item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }
}
