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
    private readonly List<UiElement> ui = new();
    private static readonly Comparison<UiElement> ByOrder = (a, b) => a.Order.CompareTo(b.Order);

    public SceneDrawer(IRenderer renderer) => this.renderer = renderer;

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
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (!Camera.WorldToScreen(l.Transform.Position, size, out var at)) continue;
            Overlay.Text(l.Text, at, l.FontSize * scale, l.Color, TextAlign.Center, TextBaseline.Bottom, bold: true,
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
        for (int i = 0; i < ui.Count; i++) DrawUi(ui[i], size, scale);
    }

    private void DrawUi(UiElement e, Vector2 screen, float scale)
    {
        float a = e.EffectiveAlpha;
        if (a <= 0.001f) return;
        var rect = e.RectOn(screen);
        switch (e)
        {
            case UiPanel p:
                if (p.FullScreen) rect = new RectF(0, 0, screen.X, screen.Y);
                if (p.Background.A > 0)
                    Overlay.RoundedRect(rect, p.FullScreen ? 0 : p.CornerRadius * scale, Fade(p.Background, a), Fade(p.Outline, a), p.Outline.A > 0 ? 3 * scale : 0);
                break;
            case UiImage img:
                var r = img.Fill >= 1f ? rect : new RectF(rect.X, rect.Y, rect.Width * Math.Clamp(img.Fill, 0f, 1f), rect.Height);
                if (r.Width > 0.5f) Overlay.RoundedRect(r, img.CornerRadius * scale, Fade(img.Color, a));
                break;
            case UiText t when t.Text.Length > 0:
                float x = t.Align switch { TextAlign.Left => rect.X, TextAlign.Right => rect.Right, _ => rect.Center.X };
                Overlay.Text(t.Text, new Vector2(x, rect.Center.Y), t.FontSize * scale, Fade(t.Color, a), t.Align, TextBaseline.Middle,
                    t.Bold, Fade(t.OutlineColor, a), t.OutlineWidth * scale);
                break;
            case UiButton b:
                // A short squash after a press.
                float k = b.SincePress < 0.15f ? 0.92f + 0.08f * (b.SincePress / 0.15f) : 1f;
                var br = RectF.FromCenter(rect.Center, new Vector2(rect.Width, rect.Height) * k);
                var fill = b.Interactable ? b.Color : Rgba.Lerp(b.Color, new Rgba(150, 150, 150), 0.6f);
                Overlay.RoundedRect(new RectF(br.X, br.Y + 5 * scale, br.Width, br.Height), br.Height * 0.35f, Fade(new Rgba(0, 0, 0, 70), a));
                Overlay.RoundedRect(br, br.Height * 0.35f, Fade(fill, a), Fade(new Rgba(255, 255, 255, 230), a), 3 * scale,
                    sheen: Fade(new Rgba(255, 255, 255, 70), a));
                Overlay.Text(b.Label, br.Center, b.FontSize * scale * k, Fade(Rgba.White, a), TextAlign.Center, TextBaseline.Middle, true,
                    Fade(new Rgba(60, 40, 30), a), 3.5f * scale);
                break;
        }
    }

    private static Rgba Fade(Rgba c, float a) => a >= 1f ? c : c.WithAlpha((byte)(c.A * Math.Clamp(a, 0f, 1f)));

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
                    if (Background.Top != cam.BackgroundTop || Background.Bottom != cam.BackgroundBottom)
                        Background = BackgroundDesc.Sky(cam.BackgroundTop, cam.BackgroundBottom);
                    break;
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].GameObject);
    }

    private void AddRenderer(MeshRenderer r)
    {
        var t = r.Transform;
        Matrix4x4 world;
        Vector3 size = r.Size;
        var local = Matrix4x4.CreateFromQuaternion(r.LocalRotation) * Matrix4x4.CreateTranslation(r.Offset);
        if (r.Shape is MeshShape.RoundedBox or MeshShape.Box or MeshShape.Wedge)
        {
            // Fold the object's scale into the size so bevels keep their radius.
            var s = t.LossyScale;
            size = new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), MathF.Abs(size.Z * s.Z));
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
        if (r.CastsShadow) flags |= RenderFlags.CastsBlobShadow;
        if (m is { Transparent: true } || color.A < 255) flags |= RenderFlags.Transparent;
        float groundY = 0f;
        if (r.CastsShadow && r.Scene.Physics.Raycast(t.Position, -Vector3.UnitY, out var hit, 30f, r.ShadowLayerMask, QueryTriggerInteraction.Ignore))
        {
            // A shadow on the ground below, not just under the part that casts it.
            flags |= RenderFlags.ShadowAtGroundY;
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

    private int TextureOf(PMaterial? m)
    {
        if (m?.MainTexture is not { } desc) return 0;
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
