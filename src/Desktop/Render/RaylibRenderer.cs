/*
 * Renders whole frames through raylib and owns the GPU resources they need. The constructor
 * compiles the shaders, makes the built-in textures and the shadow disc, and bakes the first
 * fonts. DrawFrame then runs a fixed order: static batches, opaque moving items, background, blob
 * shadows, transparent items from far to near, overlay, and a screenshot if one is waiting.
 * Textures live in slots behind 1-based ids, and meshes in a cache stamped with the frame number.
 * Blending and item uniforms are mirrored in fields to skip repeated calls, so change them through
 * their setters; Dispose releases the resources.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using LapRunners.Platform.Rendering;
using Raylib_cs;

namespace LapRunners.Desktop.Render;

/// <summary>Counts for the last frame.</summary>
public struct RenderStats
{
    /// <summary>
    /// Shadow discs and the background count here as well as meshes; overlay commands do not.
    /// </summary>
    public int DrawCalls;
    public int Triangles;
    /// <summary>Dynamic and transparent items drawn one by one.</summary>
    public int Items;
    /// <summary>Items skipped because they were out of view.</summary>
    public int Culled;
    public int StaticChunks;
    /// <summary>
    /// Also contained in Triangles, so the difference of the two is what everything but the course
    /// cost.
    /// </summary>
    public int StaticTriangles;
}

/// <summary>
/// Read once, by the renderer's constructor.
/// </summary>
public sealed record RendererOptions
{
    /// <summary>Folder holding NotoSans-Regular.ttf and NotoSans-Bold.ttf (and the CJK subsets used as fallback); default: assets/fonts beside the program.</summary>
    public string? FontDirectory { get; init; }
    /// <summary>Pixel size the glyph atlas is rasterised at; text is scaled from it.</summary>
    public int FontBaseSize { get; init; } = 64;
}

/// <summary>
/// Draws the game's render data with raylib: one lit shader, a static batch for the course, items one
/// by one for everything that moves, blob shadows, a sorted transparent pass and the 2D overlay.
/// Needs an open <see cref="DesktopWindow"/>. After warm-up a frame allocates no managed memory.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer, IDisposable
{
    private readonly Shader _shader;
    // The same lighting without the texture read, for opaque meshes on the plain white texture (most of
    // the course and scenery): the same colours, and the software rasteriser's costliest fetch saved.
    private readonly Shader _plain;
    /// <summary>
    /// Holds the locations in the order of FrameUniforms. The lit list in SetFrameUniforms must
    /// keep the same order, since both are read by the same index.
    /// </summary>
    private readonly int[] _plainLocs;
    private readonly int _plainLocFogAmount;
    /// <summary>
    /// NaN is unequal to every number, so the first comparison fails and the value is sent.
    /// </summary>
    private float _plainFog = float.NaN;
    /// <summary>
    /// One material serves the draws here. Its shader, albedo colour and albedo texture keep what
    /// the last draw set, so each path must set the ones it relies on.
    /// </summary>
    private Material _material;
    private readonly int _locUvScale, _locSunDir, _locSunColor, _locSky, _locGround, _locRimColor,
        _locViewPos, _locFogColor, _locFogRange, _locFogAmount, _locEmission, _locUnlit, _locAlphaRim;
    /// <summary>
    /// Multiplying by white leaves a colour as it is, so this serves untextured items and ids that
    /// name no texture. Its GL id is also what picks the plain shader.
    /// </summary>
    private readonly Texture2D _white;
    private readonly Texture2D _blob;
    private readonly Mesh _disc;
    private readonly int _discTriangles;
    /// <summary>
    /// Built from the frame's camera in DrawFrame; the visibility tests are only right after that.
    /// </summary>
    private Frustum _frustum;
    private RenderStats _stats;

    // Cached uniform values, so unchanged ones are not sent again.
    private float _uEmission = float.NaN, _uUnlit = float.NaN, _uFog = float.NaN, _uAlphaRim = float.NaN;
    /// <summary>
    /// These values mirror _shader alone. The plain shader is a separate program with uniforms of
    /// its own.
    /// </summary>
    private Vector2 _uUvScale = new(float.NaN);

    /// <summary>
    /// Id n lives at index n - 1. A destroyed texture leaves an empty entry with Id 0, so the other
    /// ids stay valid, and its index waits in _freeTextures.
    /// </summary>
    private readonly List<Texture2D> _textures = [];
    private readonly Stack<int> _freeTextures = new();

    private readonly Dictionary<MeshKey, CachedMesh> _meshes = [];
    /// <summary>
    /// Goes up by one each DrawFrame; cached meshes are stamped with it to tell how long they have
    /// been idle.
    /// </summary>
    private int _frame;

    private CameraDesc _camera = new(new Vector3(0, 0, -30), Vector3.Zero);
    /// <summary>
    /// Taken from the camera and the window at the start of a frame; DetailFor turns world sizes
    /// into pixels with them.
    /// </summary>
    private float _tanHalfFov = 0.36f, _screenHalfHeight = 360f;

    // Transparent pass and shadows: reused buffers.
    private float[] _sortKeys = new float[256];
    /// <summary>
    /// Runs parallel to _sortKeys. A value of 0 or more is an index into the frame's moving items;
    /// a negative one is the complement of an index into _staticTransparent, so static index 0 is
    /// stored as -1.
    /// </summary>
    private int[] _sortRefs = new int[256];

    private BackgroundDesc? _background;
    private Rgba _backgroundFog;
    private int _backgroundTile;

    private string? _pendingScreenshot;
    private bool _disposed;

    public RaylibRenderer(RendererOptions? options = null)
    {
        // Loading shaders and textures needs the GL context that comes with the window.
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("Open a DesktopWindow before creating the renderer.");
        var o = options ?? new RendererOptions();

        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("The lighting shader did not compile (see the log above).");
        _locUvScale = Loc("uvScale");
        _locSunDir = Loc("sunDir");
        _locSunColor = Loc("sunColor");
        _locSky = Loc("skyColor");
        _locGround = Loc("groundColor");
        _locRimColor = Loc("rimColor");
        _locViewPos = Loc("viewPos");
        _locFogColor = Loc("fogColor");
        _locFogRange = Loc("fogRange");
        _locFogAmount = Loc("fogAmount");
        _locEmission = Loc("emission");
        _locUnlit = Loc("unlit");
        _locAlphaRim = Loc("alphaRim");

        _plain = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.PlainFragment);
        if (!Raylib.IsShaderValid(_plain)) throw new InvalidOperationException("The plain lighting shader did not compile (see the log above).");
        _plainLocs = [.. FrameUniforms.Select(n => Raylib.GetShaderLocation(_plain, n))];
        _plainLocFogAmount = Raylib.GetShaderLocation(_plain, "fogAmount");
        // Sent just once: static batches have their tiling baked into the texture coordinates, so
        // a scale of one fits them.
        Raylib.SetShaderValue(_plain, Raylib.GetShaderLocation(_plain, "uvScale"), Vector2.One, ShaderUniformDataType.Vec2);

        _textShader = Raylib.LoadShaderFromMemory(Shaders.TextVertex, Shaders.TextFragment);
        if (!Raylib.IsShaderValid(_textShader)) throw new InvalidOperationException("The text shader did not compile (see the log above).");
        _locOutlineColor = Raylib.GetShaderLocation(_textShader, "outlineColor");
        _locOutlineWidth = Raylib.GetShaderLocation(_textShader, "outlineWidth");

        // The default material brings a natively allocated map array, which Dispose frees.
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        _white = LoadTexture(1, 1, [255, 255, 255, 255], mipmaps: false);
        _blob = LoadTexture(64, 64, BlobPixels(64), mipmaps: true);
        // A unit disc; DrawShadows scales it to each shadow's radius.
        var disc = MeshGeometry.Build(MeshShape.Disc, Vector3.One, MeshDetail.High);
        _disc = GpuMesh.Upload(disc);
        _discTriangles = disc.TriangleCount;

        var dir = o.FontDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        // One pair of faces per CJK region: Noto Sans for Latin, Greek and Cyrillic, and the region's CJK
        // subset behind it. Latin, Cyrillic and Chinese share the first pair; the others load on first use.
        var regions = LapRunners.Game.FontFamilies.CjkRegions;
        _regularBy = new FontFace[regions.Length];
        _boldBy = new FontFace[regions.Length];
        for (int i = 0; i < regions.Length; i++)
        {
            _regularBy[i] = new FontFace(Path.Combine(dir, "NotoSans-Regular.ttf"), o.FontBaseSize, Path.Combine(dir, $"NotoSansCJK{regions[i]}-Regular-subset.otf"));
            _boldBy[i] = new FontFace(Path.Combine(dir, "NotoSans-Bold.ttf"), o.FontBaseSize, Path.Combine(dir, $"NotoSansCJK{regions[i]}-Bold-subset.otf"));
        }
        _faceInUse = new bool[regions.Length];
        // The first pair is loaded at once because measuring uses it.
        _faceInUse[0] = true;
        // Printable ASCII, then Latin-1 from the no-break space on. Codepoints 127 to 159 between
        // them are control characters.
        for (int c = 32; c <= 126; c++) _codepoints.Add(c);
        for (int c = 160; c <= 255; c++) _codepoints.Add(c);
        foreach (int c in "…–—‘’“”•€™←↑→↓★") _codepoints.Add(c);
        ReloadFonts();
    }

    private int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

    // The per-frame uniforms, in the order SetFrameUniforms sends them.
    private static readonly string[] FrameUniforms = ["sunDir", "sunColor", "skyColor", "groundColor", "rimColor", "viewPos", "fogColor", "fogRange"];

    // Opaque meshes: the plain shader when their texture is the white one.
    private void UseShaderFor(Texture2D texture, float fog)
    {
        // Compared by GL id, so an item whose texture id names nothing also takes the plain path:
        // TextureOf gives it the white texture.
        if (texture.Id != _white.Id)
        {
            _material.Shader = _shader;
            SetFog(fog);
            return;
        }
        _material.Shader = _plain;
        if (fog != _plainFog)
        {
            _plainFog = fog;
            Raylib.SetShaderValue(_plain, _plainLocFogAmount, fog, ShaderUniformDataType.Float);
        }
    }

    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>The camera used by the last frame (for placing labels).</summary>
    public CameraDesc Camera => _camera;

    /// <summary>
    /// Before the first DrawFrame this works with the field's starting camera.
    /// </summary>
    public bool WorldToScreen(Vector3 world, out Vector2 screen) => _camera.WorldToScreen(world, ScreenSize, out screen);

    public bool WorldToScreen(in CameraDesc camera, Vector3 world, out Vector2 screen) => camera.WorldToScreen(world, ScreenSize, out screen);

    /// <summary>
    /// Only notes the request; DrawFrame writes the file. A second call before then replaces the
    /// first. The path is made absolute now, so a later change of working directory doesn't move
    /// it.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _pendingScreenshot = Path.GetFullPath(path);
    }

    /// <summary>True while a screenshot asked for with <see cref="SaveScreenshot"/> waits for the next frame.</summary>
    public bool ScreenshotPending => _pendingScreenshot is not null;

    // ---- textures -------------------------------------------------------------------------------

    public int CreateTexture(TextureDesc desc) => CreateTexture(desc.Width, desc.Height, PixelsOf(desc));

    // A picture file is read and scaled to the size the description asks for; the pattern's pixels otherwise.
    private static byte[] PixelsOf(TextureDesc desc)
    {
        if (desc.Pattern != TexturePattern.Image || desc.ImageFile is not { } file || !File.Exists(file)) return TexturePixels.Generate(desc);
        var img = Raylib.LoadImage(file);
        try
        {
            // raylib reports a file it can't decode as an empty image instead of throwing, so the
            // size tells.
            if (img.Width <= 0 || img.Height <= 0) return TexturePixels.Generate(desc);
            // The copy below takes four bytes per texel, so the format must be converted first,
            // whatever the file held.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageResize(ref img, desc.Width, desc.Height);
            var px = new byte[desc.Width * desc.Height * 4];
            new ReadOnlySpan<byte>(img.Data, px.Length).CopyTo(px);
            return px;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// Reuses the last freed slot before growing the list. With ids 1 to 3 alive, destroying 2
    /// frees index 1, and the next texture gets id 2 again, so an id kept after DestroyTexture may
    /// come to mean another picture.
    /// </summary>
    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"Need {width}x{height}x4 bytes of pixels.");
        var tex = LoadTexture(width, height, rgba, mipmaps: true);
        if (_freeTextures.TryPop(out int slot))
        {
            _textures[slot] = tex;
            return slot + 1;
        }
        _textures.Add(tex);
        return _textures.Count;
    }

    public void UpdateTexture(int texture, TextureDesc desc)
    {
        ref var slot = ref Slot(texture);
        var px = PixelsOf(desc);
        // At the same size the pixels are replaced in place. Otherwise a new GL texture goes into
        // the same slot, and callers keep their id either way.
        if (slot.Width == desc.Width && slot.Height == desc.Height)
        {
            UpdatePixels(ref slot, px);
            return;
        }
        UnloadTexture(slot);
        slot = LoadTexture(desc.Width, desc.Height, px, mipmaps: true);
    }

    public void UpdateTexture(int texture, ReadOnlySpan<byte> rgba)
    {
        ref var slot = ref Slot(texture);
        // The size can't change here. Longer data is accepted and the surplus ignored.
        if (rgba.Length < slot.Width * slot.Height * 4) throw new ArgumentException("Pixel data smaller than the texture.");
        UpdatePixels(ref slot, rgba);
    }

    public void DestroyTexture(int texture)
    {
        ref var slot = ref Slot(texture);
        UnloadTexture(slot);
        // Id 0 marks the slot as empty: Slot refuses it from now on, and TextureOf draws white for
        // it.
        slot = default;
        _freeTextures.Push(texture - 1);
    }

    private void UnloadTexture(Texture2D t)
    {
        // GL may hand the same id to a later texture, which must not inherit the translucent mark.
        _translucent.Remove(t.Id);
        Raylib.UnloadTexture(t);
    }

    /// <summary>
    /// Checks strictly and throws, for calls that change a texture. The ref points into the list's
    /// own array, so add nothing to _textures while holding it: a growing list moves to a new array
    /// and writes through the ref would be lost.
    /// </summary>
    private ref Texture2D Slot(int texture)
    {
        if (texture < 1 || texture > _textures.Count || _textures[texture - 1].Id == 0)
            throw new ArgumentOutOfRangeException(nameof(texture), texture, "No such texture.");
        return ref CollectionsMarshal.AsSpan(_textures)[texture - 1];
    }

    /// <summary>
    /// The forgiving counterpart of Slot, for drawing: an unknown, zero or destroyed id gives the
    /// white texture, so the item shows in its plain colour.
    /// </summary>
    private Texture2D TextureOf(int id)
    {
        if (id < 1 || id > _textures.Count) return _white;
        var t = _textures[id - 1];
        return t.Id == 0 ? _white : t;
    }

    /// <summary>What the renderer has made since it started (the frame trace shows which frames made something).</summary>
    public struct BuildCounts
    {
        public int FontBakes, Meshes, Textures, StaticBatches;
    }

    private BuildCounts _built;

    /// <summary>
    /// Font bakes are counted by ReloadFonts in GlyphBakes and joined in here; the other counters
    /// are kept in _built directly.
    /// </summary>
    public BuildCounts Built => _built with { FontBakes = GlyphBakes };

    // Textures with a texel that is not fully opaque (by GL id); the others need no blending on opaque items.
    private readonly HashSet<uint> _translucent = [];

    private bool IsOpaque(Texture2D t) => !_translucent.Contains(t.Id);

    /// <summary>
    /// Alpha is the fourth byte of each texel, hence the start at 3 and the step of 4. The scan
    /// stops at the first value below 255.
    /// </summary>
    private void NoteOpacity(Texture2D t, ReadOnlySpan<byte> rgba)
    {
        bool opaque = true;
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] == 255) continue;
            opaque = false;
            break;
        }
        // The removal matters on updates, when a picture that had holes gets opaque pixels.
        if (opaque) _translucent.Remove(t.Id);
        else _translucent.Add(t.Id);
    }

    /// <summary>
    /// Kept as "off" so that the default false matches raylib's starting state, in which blending
    /// is on.
    /// </summary>
    private bool _blendOff;

    private void SetBlending(bool on)
    {
        // The field holds the opposite sense, so unequal means already as wished: on = true with
        // _blendOff = false returns at once.
        if (on != _blendOff) return;
        Rlgl.DrawRenderBatchActive(); // what raylib has queued is drawn with the state it was queued under
        _blendOff = !on;
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
    }

    private Texture2D LoadTexture(int w, int h, ReadOnlySpan<byte> rgba, bool mipmaps)
    {
        _built.Textures++;
        Texture2D tex;
        // The array is pinned for the upload because raylib reads it through a raw pointer. The
        // image only borrows these bytes, so it must not be unloaded.
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        NoteOpacity(tex, rgba[..(w * h * 4)]);
        if (mipmaps && w > 1 && h > 1)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        // Texture coordinates pass 1 with item tiling and the scrolling background, and must wrap
        // there.
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    private void UpdatePixels(ref Texture2D tex, ReadOnlySpan<byte> rgba)
    {
        NoteOpacity(tex, rgba[..(tex.Width * tex.Height * 4)]);
        fixed (byte* p = rgba) Raylib.UpdateTexture(tex, p);
        // The smaller levels would otherwise keep the old picture and show it at a distance.
        if (tex.Mipmaps > 1) Raylib.GenTextureMipmaps(ref tex);
    }

    // Soft round shadow: dark centre fading to nothing at the rim.
    private static byte[] BlobPixels(int n)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Texel centres mapped to -1..1: for n = 64, x = 0 gives about -0.98 and x = 32
                // about 0.016.
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep flattens the slope at the centre and the rim, so no edge shows: 0.5
                // stays 0.5, while 0.25 drops to about 0.16.
                a = a * a * (3f - 2f * a);
                int i = (y * n + x) * 4;
                // The colour is white throughout; the tint in DrawShadows makes it dark.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        return px;
    }

    // ---- meshes ---------------------------------------------------------------------------------

    private readonly record struct MeshKey(MeshShape Shape, Vector3 Size, MeshDetail Detail)
    {
        /// <summary>
        /// Leaves out what doesn't affect the mesh, so equal meshes share a key. Shapes not built
        /// per size get size zero and are scaled when drawn, and shapes without detail levels
        /// become Low whichever level was asked for.
        /// </summary>
        public static MeshKey For(MeshShape shape, Vector3 size, MeshDetail detail) => new(shape,
            MeshGeometry.IsBuiltPerSize(shape) ? MeshGeometry.CacheKey(size) : Vector3.Zero,
            MeshGeometry.HasDetailLevels(shape) ? detail : MeshDetail.Low);
    }

    /// <summary>On-screen radius in pixels above which curved shapes get the fine mesh.</summary>
    public float HighDetailPixels { get; set; } = 40f;

    /// <summary>
    /// Keeps the CPU data beside the uploaded mesh, for the triangle counts in the statistics.
    /// </summary>
    private sealed class CachedMesh(Mesh gpu, MeshData cpu)
    {
        public Mesh Gpu = gpu;
        public readonly MeshData Cpu = cpu;
        public int LastUsed;
    }

    private CachedMesh MeshFor(MeshShape shape, Vector3 size, MeshDetail detail)
    {
        var key = MeshKey.For(shape, size, detail);
        if (!_meshes.TryGetValue(key, out var m))
        {
            var data = MeshGeometry.Build(shape, key.Size, key.Detail);
            m = new CachedMesh(GpuMesh.Upload(data), data);
            _meshes[key] = m;
            _built.Meshes++;
        }
        // The stamp is what keeps a mesh in use from being dropped by TrimMeshCache.
        m.LastUsed = _frame;
        return m;
    }

    /// <summary>
    /// Builds the meshes these items will need (both detail levels) now, instead of on the frame they
    /// first come into view: call it when a race loads, with one of each kind of item.
    /// </summary>
    public void PrepareMeshes(ReadOnlySpan<RenderItem> items)
    {
        foreach (ref readonly var it in items)
        {
            MeshFor(it.Shape, it.Size, MeshDetail.Low);
            if (MeshGeometry.HasDetailLevels(it.Shape)) MeshFor(it.Shape, it.Size, MeshDetail.High);
        }
    }

    // Per-size meshes of things that change size every frame would pile up: drop the long unused.
    private void TrimMeshCache()
    {
        // Runs only with 512 or more meshes, and then on every 64th frame, so the walk over the
        // cache stays rare.
        if (_meshes.Count < 512 || (_frame & 63) != 0) return;
        foreach (var (key, m) in _meshes)
        {
            // Only per-size meshes idle for more than 300 frames go. Shapes shared by all sizes
            // are few and stay.
            if (_frame - m.LastUsed > 300 && MeshGeometry.IsBuiltPerSize(key.Shape))
            {
                Raylib.UnloadMesh(m.Gpu);
                // Dictionary allows Remove during its own enumeration, so no list of keys is
                // needed.
                _meshes.Remove(key);
            }
        }
    }

    // ---- frame ----------------------------------------------------------------------------------

    public void DrawFrame(in CameraDesc camera, in LightDesc light, BackgroundDesc background,
        ReadOnlySpan<RenderItem> dynamicItems, Overlay overlay)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _frame++;
        _camera = camera;
        _tanHalfFov = MathF.Tan(camera.FovOrDefault * RenderMath.DegToRad * 0.5f);
        _screenHalfHeight = Raylib.GetScreenHeight() * 0.5f;
        // Baked before drawing begins, so texts registered since the last frame have their glyphs.
        if (_fontsDirty) ReloadFonts();
        // Must come before the fog is chosen below, which may read _backgroundFog, and before
        // DrawBackgroundBehind needs the tile texture.
        PrepareBackground(background);

        var size = ScreenSize;
        Raylib.BeginDrawing();
        // Fog with alpha 0 means the light sets none, and the background's fog colour applies. It
        // also clears the screen unless the background is solid.
        var fog = light.FogColor.A > 0 ? light.FogColor : _backgroundFog;
        Raylib.ClearBackground(background.Kind == BackgroundKind.Solid ? background.Top.ToColor() : fog.ToColor());
        var rlCam = new Camera3D(camera.Position.ToRaylib(), camera.Target.ToRaylib(),
            (camera.Up.LengthSquared() > 0 ? camera.Up : Vector3.UnitY).ToRaylib(), camera.FovOrDefault, CameraProjection.Perspective);
        Raylib.BeginMode3D(rlCam);
        // raylib's own near plane (0.01) wastes depth precision; use the camera's.
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(camera.FovOrDefault * RenderMath.DegToRad,
            size.X / MathF.Max(1f, size.Y), camera.NearOrDefault, camera.FarOrDefault));

        SetFrameUniforms(camera, light, fog);
        // Uses the same aspect as the projection, or items would vanish at the sides while still
        // on screen. A height of at least 1 keeps a window of no height from dividing by zero.
        _frustum = Frustum.From(camera, size.X / MathF.Max(1f, size.Y));
        _stats = default;

        // Opaque: the course in a few big meshes, then everything that moves, then the background where
        // nothing covers it. Opaque items on opaque textures write their colour as it is, so they are drawn
        // without blending (the software rasteriser then need not read the pixels behind).
        SetUvScale(Vector2.One);
        // Neutral values: the batches carry emission and the unlit flag per vertex.
        SetItemUniforms(0f, 0f, 1f, 0f);
        foreach (var batch in _staticBatches)
        {
            // The batch bounds were taken before the vertices were converted to raylib's frame, so
            // they are in the game's frame, like the frustum.
            if (!_frustum.IntersectsBox(batch.Min, batch.Max)) continue;
            _stats.DrawCalls++;
            _stats.StaticChunks++;
            _stats.Triangles += batch.Triangles;
            _stats.StaticTriangles += batch.Triangles;
            if (batch.DoubleSided) Rlgl.DisableBackfaceCulling();
            var texture = TextureOf(batch.Texture);
            UseShaderFor(texture, batch.NoFog ? 0f : 1f);
            SetBlending(!IsOpaque(texture));
            // The item colours are baked into the vertices, so the tint stays white, and the
            // positions are already in world space, hence the identity matrix.
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            Raylib.DrawMesh(batch.Mesh, _material, Matrix4x4.Identity);
            if (batch.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
        int transparent = 0;
        // Room for the worst case, in which every item is transparent and visible. It must precede
        // the loops that fill the buffers, because growing doesn't keep their contents.
        EnsureSortCapacity(dynamicItems.Length + _staticTransparentCount);
        BeginStreams();
        for (int i = 0; i < dynamicItems.Length; i++)
        {
            ref readonly var it = ref dynamicItems[i];
            if (!IsVisible(it)) continue;
            if ((it.Flags & RenderFlags.Transparent) != 0 || it.Color.A < 255)
            {
                // Negated, so that the ascending sort puts the farthest first: distances 2 and 5
                // give -4 and -25, and -25 leads.
                _sortKeys[transparent] = -Vector3.DistanceSquared(it.World.Translation, camera.Position);
                _sortRefs[transparent++] = i;
                continue;
            }
            AppendItem(it);
        }
        DrawStreams();
        // UseShaderFor may have left the plain shader in the shared material. Shadows and
        // transparent items need the full one, as their uniforms go only there.
        _material.Shader = _shader;
        DrawBackgroundBehind(background, camera, size);
        SetBlending(true);
        for (int i = 0; i < _staticTransparentCount; i++)
        {
            if (!IsVisible(_staticTransparent[i])) continue;
            _sortKeys[transparent] = -Vector3.DistanceSquared(_staticTransparent[i].World.Translation, camera.Position);
            // The complement marks a static item, so both kinds can be sorted in one list.
            _sortRefs[transparent++] = ~i;
        }

        // Blended from here on: no depth writes, so overlapping glass does not punch holes.
        Rlgl.DisableDepthMask();
        // Shadows lie on the ground, so they go under the transparent items drawn after them.
        DrawShadows(_staticShadowCasters.AsSpan(0, _staticShadowCount));
        DrawShadows(dynamicItems);

        // Sorts the keys and moves the references along with them, over the filled part only.
        _sortKeys.AsSpan(0, transparent).Sort(_sortRefs.AsSpan(0, transparent));
        for (int k = 0; k < transparent; k++)
        {
            int r = _sortRefs[k];
            ref readonly var it = ref r >= 0 ? ref dynamicItems[r] : ref _staticTransparent[~r];
            DrawItem(it, 0.9f);
        }
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();

        DrawOverlay(overlay);

        if (_pendingScreenshot is { } shot)
        {
            // Cleared before writing, so a path that fails throws once and not on each frame
            // after.
            _pendingScreenshot = null;
            // raylib may still hold overlay shapes in its queue; they must reach the screen buffer
            // before it is read, and EndDrawing would swap the buffers.
            Rlgl.DrawRenderBatchActive();
            WriteScreenshot(shot);
        }
        Raylib.EndDrawing();
        TrimMeshCache();
    }

    private bool IsVisible(in RenderItem it)
    {
        var ext = MeshGeometry.WorldHalfExtents(it.Shape, it.Size, it.World);
        // The sphere around the bounding box, its radius half the box's diagonal: half extents (3,
        // 4, 0) give 5. It may keep an item just out of view, which costs only a draw.
        if (_frustum.IntersectsSphere(it.World.Translation, ext.Length())) return true;
        _stats.Culled++;
        return false;
    }

    /// <summary>Meshes currently cached for items drawn one by one.</summary>
    public int CachedMeshCount => _meshes.Count;

    /// <summary>What the last frame drew (for the debug view and performance checks).</summary>
    public RenderStats Stats => _stats;

    private void SetFrameUniforms(in CameraDesc camera, in LightDesc light, Rgba fog)
    {
        // A light without direction shines straight down, as normalising a zero vector would give
        // NaN.
        var d = light.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(light.Direction) : new Vector3(0, -1, 0);
        var toSun = (-d).ToRaylib();
        var sun = Rgb(light.SunColor) * (light.SunIntensity > 0 ? light.SunIntensity : 0f);
        // If the end isn't beyond the start, the fog begins so far away that nothing reaches it.
        var range = light.FogEnd > light.FogStart ? new Vector2(light.FogStart, light.FogEnd) : new Vector2(1e9f, 2e9f);
        // Y becomes the inverse of the span: fog from 50 to 150 is sent as (50, 0.01).
        range.Y = 1f / MathF.Max(range.Y - range.X, 1e-3f); // the shader multiplies by it
        var rim = Rgb(light.RimColor) * light.RimStrength;
        Span<int> lit = [_locSunDir, _locSunColor, _locSky, _locGround, _locRimColor, _locViewPos, _locFogColor, _locFogRange];
        // Uniforms belong to one program, so both shaders need the whole set or they would light
        // the scene differently.
        for (int k = 0; k < 2; k++)
        {
            var sh = k == 0 ? _shader : _plain;
            ReadOnlySpan<int> at = k == 0 ? lit : _plainLocs;
            Raylib.SetShaderValue(sh, at[0], toSun, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, at[1], sun, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, at[2], Rgb(light.SkyAmbient), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, at[3], Rgb(light.GroundAmbient), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, at[4], rim, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, at[5], camera.Position.ToRaylib(), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, at[6], Rgb(fog), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(sh, at[7], range, ShaderUniformDataType.Vec2);
        }
    }

    private static Vector3 Rgb(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>
    /// Sends only what changed. Setting one of these uniforms past this method leaves the cached
    /// value wrong, and a later change may then be skipped.
    /// </summary>
    private void SetItemUniforms(float emission, float unlit, float fog, float alphaRim)
    {
        if (emission != _uEmission) { _uEmission = emission; Raylib.SetShaderValue(_shader, _locEmission, emission, ShaderUniformDataType.Float); }
        if (unlit != _uUnlit) { _uUnlit = unlit; Raylib.SetShaderValue(_shader, _locUnlit, unlit, ShaderUniformDataType.Float); }
        SetFog(fog);
        if (alphaRim != _uAlphaRim) { _uAlphaRim = alphaRim; Raylib.SetShaderValue(_shader, _locAlphaRim, alphaRim, ShaderUniformDataType.Float); }
    }

    private void SetFog(float fog)
    {
        if (fog != _uFog) { _uFog = fog; Raylib.SetShaderValue(_shader, _locFogAmount, fog, ShaderUniformDataType.Float); }
    }

    private void SetUvScale(Vector2 s)
    {
        if (s != _uUvScale) { _uUvScale = s; Raylib.SetShaderValue(_shader, _locUvScale, s, ShaderUniformDataType.Vec2); }
    }

    private MeshDetail DetailFor(in RenderItem it)
    {
        if (!MeshGeometry.HasDetailLevels(it.Shape)) return MeshDetail.Low;
        // Small on screen: the coarse mesh looks the same and costs far fewer triangles.
        var ext = MeshGeometry.WorldHalfExtents(it.Shape, it.Size, it.World);
        // The floor keeps an item at the camera's own position from dividing by zero.
        float dist = MathF.Max(0.01f, Vector3.Distance(it.World.Translation, _camera.Position));
        // Projected radius in pixels. With half extent 1, tangent 0.36 and half height 360,
        // distance 20 gives 50 and the fine mesh, distance 30 about 33 and the coarse one, at the
        // default threshold of 40.
        float px = MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z)) / (dist * _tanHalfFov) * _screenHalfHeight;
        return px > HighDetailPixels ? MeshDetail.High : MeshDetail.Low;
    }

    private void DrawItem(in RenderItem it, float alphaRim)
    {
        var mesh = MeshFor(it.Shape, it.Size, DetailFor(it));
        _stats.DrawCalls++;
        _stats.Items++;
        _stats.Triangles += mesh.Cpu.TriangleCount;
        var scale = MeshGeometry.UnitScale(it.Shape, it.Size);
        // With row vectors the left matrix applies first: the unit mesh is scaled to size, then
        // placed in the world.
        var world = scale == Vector3.One ? it.World : Matrix4x4.CreateScale(scale) * it.World;
        bool unlit = (it.Flags & RenderFlags.Unlit) != 0;
        bool transparent = (it.Flags & RenderFlags.Transparent) != 0 || it.Color.A < 255;
        // Only lit transparent items get the alpha rim; it is 0 for opaque and unlit ones.
        SetItemUniforms(Math.Clamp(it.Emission, 0f, 1f), unlit ? 1f : 0f, (it.Flags & RenderFlags.NoFog) != 0 ? 0f : 1f,
            transparent && !unlit ? alphaRim : 0f);
        // Tiling left at zero means one repeat; as a scale it would squeeze the texture to a
        // single point.
        SetUvScale(it.TextureTiling == Vector2.Zero ? Vector2.One : it.TextureTiling);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = it.Color.ToColor();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureOf(it.Texture);
        // A mirrored transform turns the triangles inside out; draw both faces rather than none.
        bool twoSided = (it.Flags & RenderFlags.DoubleSided) != 0 || world.GetDeterminant() < 0;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh.Gpu, _material, RenderMath.ToRightHandedColumnMajor(world));
        // Culling is global state, so it goes back on for the draws that follow.
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    private void DrawShadows(ReadOnlySpan<RenderItem> items)
    {
        bool any = false;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if ((it.Flags & RenderFlags.CastsBlobShadow) == 0) continue;
            var ext = MeshGeometry.WorldHalfExtents(it.Shape, it.Size, it.World);
            var p = it.World.Translation;
            float bottom = p.Y - ext.Y;
            // A flagged item casts onto its given ground height. Others get the shadow at their
            // own lowest point, so their height is 0 and the shadow is at full strength.
            float ground = (it.Flags & RenderFlags.ShadowAtGroundY) != 0 ? it.ShadowGroundY : bottom;
            float height = MathF.Max(0f, bottom - ground);
            // Fades with height: 0.75 at 2 units above the ground, gone at 8.
            float fade = Math.Clamp(1f - height / 8f, 0f, 1f);
            if (fade <= 0f) continue;
            // The shared state is set at the first caster with a shadow to draw, so a list without
            // any changes nothing.
            if (!any)
            {
                any = true;
                SetItemUniforms(0f, 1f, 1f, 0f);
                SetUvScale(Vector2.One);
                _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _blob;
            }
            // Grows from the wider horizontal half extent and shrinks as the caster rises: for
            // extent 1 the radius is 1.35 at the ground and about 1.05 at fade 0.5.
            float r = MathF.Max(ext.X, ext.Z) * 1.35f * (0.55f + 0.45f * fade);
            if (!_frustum.IntersectsSphere(new Vector3(p.X, ground, p.Z), r)) continue;
            _stats.DrawCalls++;
            _stats.Triangles += _discTriangles;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(20, 22, 50, (int)(150 * fade));
            // Lifted by 0.02 so that the disc doesn't flicker against ground at the same depth.
            var m = Matrix4x4.CreateScale(r, 1f, r) * Matrix4x4.CreateTranslation(p.X, ground + 0.02f, p.Z);
            Raylib.DrawMesh(_disc, _material, RenderMath.ToRightHandedColumnMajor(m));
        }
    }

    private void EnsureSortCapacity(int n)
    {
        if (_sortKeys.Length >= n) return;
        // At least doubles, so a slowly rising item count doesn't allocate on each frame.
        int cap = Math.Max(n, _sortKeys.Length * 2);
        _sortKeys = new float[cap];
        _sortRefs = new int[cap];
    }

    // ---- background -----------------------------------------------------------------------------

    private void PrepareBackground(BackgroundDesc bg)
    {
        // Compared by reference: a changed background takes effect only when it comes as a new
        // object.
        if (ReferenceEquals(bg, _background)) return;
        var oldTile = _background?.Tile;
        _background = bg;
        _backgroundFog = bg.FogColor;
        if (bg.Kind == BackgroundKind.Tile && bg.Tile is not null)
        {
            // A new description with an equal tile keeps the texture, so changing only colours or
            // offset builds nothing. Zero means no tile yet, as real ids start at 1.
            if (_backgroundTile != 0 && !Equals(oldTile, bg.Tile))
            {
                DestroyTexture(_backgroundTile);
                _backgroundTile = 0;
            }
            if (_backgroundTile == 0) _backgroundTile = CreateTexture(bg.Tile);
        }
    }

    // The part of the tile texture the screen shows (texels; repeats past the edges).
    private static Rectangle TileSource(BackgroundDesc bg, in CameraDesc camera, Vector2 size, Texture2D tex)
    {
        int w = (int)size.X, h = (int)size.Y;
        // Height of one tile on screen, at least 8 pixels. With a 720 pixel window and a fraction
        // of 0.25 it is 180, so a 256-texel tile advances about 1.42 texels per pixel.
        float tilePx = MathF.Max(8f, h * bg.TileScreenFraction);
        float texelsPerPixel = tex.Height / tilePx;
        // Pixels per world unit on the course plane, so Parallax = 1 moves with the course.
        float dist = MathF.Max(1f, MathF.Abs(camera.Position.Z));
        float ppu = 1f / camera.WorldUnitsPerPixel(dist, h);
        // World Y points up while texture rows run down, hence the minus. The offsets may be
        // negative or beyond the tile, which the repeat wrap covers.
        float ox = camera.Position.X * ppu * bg.Parallax, oy = -camera.Position.Y * ppu * bg.Parallax;
        ox = ox * texelsPerPixel + bg.TileOffset.X * tex.Width;
        oy = oy * texelsPerPixel - bg.TileOffset.Y * tex.Height;
        return new Rectangle(ox, oy, w * texelsPerPixel, h * texelsPerPixel);
    }

    /// <summary>
    /// The background drawn after the opaque scene, at the far plane, where the depth test lets it show:
    /// only the pixels nothing covers are shaded, the same picture as drawing it first.
    /// </summary>
    private void DrawBackgroundBehind(BackgroundDesc bg, in CameraDesc camera, Vector2 size)
    {
        // The clear has already painted a solid background, and a tile without a texture leaves
        // the clear colour.
        if (bg.Kind == BackgroundKind.Solid || (bg.Kind == BackgroundKind.Tile && _backgroundTile == 0)) return;
        var projection = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        // With both matrices at identity the vertices below are clip coordinates, -1 to 1 across
        // the screen, whatever the camera.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Color top, bottom;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        uint texture;
        if (bg.Kind == BackgroundKind.Gradient)
        {
            top = bg.Top.ToColor();
            bottom = bg.Bottom.ToColor();
            // raylib's default texture is white, so only the corner colours show.
            texture = Rlgl.GetTextureIdDefault();
            SetBlending(top.A < 255 || bottom.A < 255);
        }
        else
        {
            var tex = TextureOf(_backgroundTile);
            var src = TileSource(bg, camera, size, tex);
            top = bottom = bg.Top.ToColor();
            texture = tex.Id;
            SetBlending(top.A < 255 || !IsOpaque(tex));
            // From texels to texture coordinates, which go past 1 when the screen shows more than
            // one tile.
            u0 = src.X / tex.Width;
            v0 = src.Y / tex.Height;
            u1 = (src.X + src.Width) / tex.Width;
            v1 = (src.Y + src.Height) / tex.Height;
        }
        // The corners in the order raylib's own quads use, so the two triangles split the screen alike.
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(u0, v0);
        const float z = 1f; // the far plane: passes only where the depth is still the cleared 1
        Rlgl.Vertex3f(-1f, 1f, z);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(-1f, -1f, z);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(1f, -1f, z);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(1f, 1f, z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quad is only queued until here. It must be drawn before the depth mask and the
        // camera's matrices come back, or it would use those instead.
        Rlgl.DrawRenderBatchActive();
        _stats.DrawCalls++;
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    private void WriteScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(path);
        // A bare file name has no folder to make. CreateDirectory does nothing if the folder
        // exists.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        try
        {
            // raylib reports failure by its return value; the exception passes it on, and the
            // finally still frees the image.
            if (!Raylib.ExportImage(img, path)) throw new IOException($"Could not write the screenshot '{path}'.");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// Call this while the window is open, since the unload calls need its GL context. A second
    /// call returns at once.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        ClearStaticBatch();
        UnloadStreams();
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m.Gpu);
        _meshes.Clear();
        // Entries with Id 0 were released by DestroyTexture. The background's tile is one of these
        // slots, so it needs no unload of its own.
        foreach (var t in _textures) if (t.Id != 0) Raylib.UnloadTexture(t);
        _textures.Clear();
        Raylib.UnloadTexture(_white);
        Raylib.UnloadTexture(_blob);
        Raylib.UnloadMesh(_disc);
        foreach (var f in _regularBy) f.Dispose();
        foreach (var f in _boldBy) f.Dispose();
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_plain);
        Raylib.UnloadShader(_textShader);
        // Only the map array is freed here; the textures and shaders the material pointed to were
        // unloaded above.
        Raylib.MemFree(_material.Maps);
    }
}
