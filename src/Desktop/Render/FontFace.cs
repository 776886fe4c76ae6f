using System.Numerics;
using Raylib_cs;

namespace LapRunners.Desktop.Render;

/// <summary>
/// One font file as a signed-distance atlas: glyphs are rasterised once at a base size and drawn at any
/// size with a shader that also paints the outline, so an outlined label costs one pass instead of one
/// per outline stamp (fill rate is what software GL is short of).
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    /// <summary>How far (in base-size pixels) the distance field reaches outside each glyph.</summary>
    public const int Spread = 12;

    private readonly string _path;
    private readonly int _baseSize;
    private Texture2D _atlas;
    private bool _loaded;
    private readonly Dictionary<int, int> _index = [];
    private Glyph[] _glyphs = [];
    private int _fallback;

    private readonly record struct Glyph(Rectangle Source, float OffsetX, float OffsetY, float Advance);

    public FontFace(string path, int baseSize)
    {
        _path = path;
        _baseSize = baseSize;
    }

    public int BaseSize => _baseSize;

    public Texture2D Atlas => _atlas;

    public void Load(int[] codepoints)
    {
        Unload();
        if (!File.Exists(_path)) throw new FileNotFoundException("Font file missing.", _path);
        var file = File.ReadAllBytes(_path);
        GlyphInfo* info;
        fixed (byte* f = file)
        fixed (int* cps = codepoints)
            info = Raylib.LoadFontData(f, file.Length, _baseSize, cps, codepoints.Length, FontType.Default);
        if (info == null) throw new InvalidOperationException($"Could not read font '{_path}'.");
        try
        {
            BuildAtlas(info, codepoints.Length);
        }
        finally
        {
            Raylib.UnloadFontData(info, codepoints.Length);
        }
        _loaded = true;
    }

    private void BuildAtlas(GlyphInfo* info, int count)
    {
        const int Pad = Spread + 1;
        var fields = new byte[count][];
        var sizes = new (int W, int H)[count];
        for (int i = 0; i < count; i++)
        {
            var img = info[i].Image;
            bool blank = img.Data == null || img.Width <= 0 || img.Height <= 0 || info[i].Value == ' ';
            if (blank)
            {
                sizes[i] = (0, 0);
                continue;
            }
            var cover = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height);
            sizes[i] = (img.Width + 2 * Pad, img.Height + 2 * Pad);
            fields[i] = DistanceField.Build(cover, img.Width, img.Height, Pad, Spread);
        }

        // Shelf packing, tallest first.
        const int AtlasWidth = 1024;
        var order = Enumerable.Range(0, count).OrderByDescending(i => sizes[i].H).ToArray();
        var pos = new (int X, int Y)[count];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = sizes[i];
            if (w == 0) continue;
            if (x + w > AtlasWidth)
            {
                x = 0;
                y += shelf + 1;
                shelf = 0;
            }
            pos[i] = (x, y);
            x += w + 1;
            shelf = Math.Max(shelf, h);
        }
        int height = 1;
        while (height < y + shelf + 1) height *= 2;

        var atlas = new byte[AtlasWidth * height];
        for (int i = 0; i < count; i++)
        {
            var (w, h) = sizes[i];
            if (w == 0) continue;
            for (int row = 0; row < h; row++)
                fields[i].AsSpan(row * w, w).CopyTo(atlas.AsSpan((pos[i].Y + row) * AtlasWidth + pos[i].X));
        }
        fixed (byte* p = atlas)
        {
            var img = new Image { Data = p, Width = AtlasWidth, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            _atlas = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(_atlas, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_atlas, TextureWrap.Clamp);

        _index.Clear();
        _glyphs = new Glyph[count];
        for (int i = 0; i < count; i++)
        {
            var g = info[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
            var src = sizes[i].W == 0 ? default : new Rectangle(pos[i].X, pos[i].Y, sizes[i].W, sizes[i].H);
            _glyphs[i] = new Glyph(src, g.OffsetX - Pad, g.OffsetY - Pad, adv);
            _index[g.Value] = i;
        }
        _fallback = _index.TryGetValue('?', out int q) ? q : 0;
    }

    private int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : _fallback;

    public float Advance(int codepoint, float size) => _glyphs[IndexOf(codepoint)].Advance * size / _baseSize;

    /// <summary>Outline width in the field's 0..1 units for a width in screen pixels at this size.</summary>
    public float OutlineUnits(float outlinePixels, float size) =>
        Math.Clamp(outlinePixels * _baseSize / MathF.Max(1f, size) / (2f * Spread), 0f, 0.49f);

    /// <summary>Queues one glyph with its cell's top-left at <paramref name="pos"/>; returns the advance.</summary>
    public float DrawGlyph(int codepoint, Vector2 pos, float size, Color tint)
    {
        ref readonly var g = ref _glyphs[IndexOf(codepoint)];
        float scale = size / _baseSize;
        if (g.Source.Width > 0)
        {
            var dst = new Rectangle(pos.X + g.OffsetX * scale, pos.Y + g.OffsetY * scale, g.Source.Width * scale, g.Source.Height * scale);
            Raylib.DrawTexturePro(_atlas, g.Source, dst, Vector2.Zero, 0f, tint);
        }
        return g.Advance * scale;
    }

    public void Unload()
    {
        if (!_loaded) return;
        Raylib.UnloadTexture(_atlas);
        _loaded = false;
    }

    public void Dispose() => Unload();
}

/// <summary>Signed distance fields from anti-aliased coverage bitmaps (exact Euclidean transform).</summary>
internal static class DistanceField
{
    /// <summary>
    /// A (w + 2 pad) x (h + 2 pad) field: 128 on the outline, 255 at <paramref name="spread"/> pixels
    /// inside, 0 at <paramref name="spread"/> pixels outside.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> coverage, int w, int h, int pad, int spread)
    {
        int fw = w + 2 * pad, fh = h + 2 * pad;
        var cov = new float[fw * fh];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                cov[(y + pad) * fw + x + pad] = coverage[y * w + x] / 255f;

        const float Inf = 1e20f;
        var toInside = new float[fw * fh];
        var toOutside = new float[fw * fh];
        for (int i = 0; i < cov.Length; i++)
        {
            toInside[i] = cov[i] >= 0.5f ? 0f : Inf;
            toOutside[i] = cov[i] < 0.5f ? 0f : Inf;
        }
        Transform2D(toInside, fw, fh);
        Transform2D(toOutside, fw, fh);

        var field = new byte[fw * fh];
        for (int i = 0; i < field.Length; i++)
        {
            // Positive inside, in pixels; pixels on the edge use their coverage for sub-pixel placement.
            // Distances between pixel centres overshoot the edge, which lies half a pixel between them.
            float c = cov[i];
            float d = c >= 0.5f ? MathF.Sqrt(toOutside[i]) - 0.5f : 0.5f - MathF.Sqrt(toInside[i]);
            if (c > 0f && c < 1f) d = c - 0.5f;
            float v = 0.5f + d / (2f * spread);
            field[i] = (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        }
        return field;
    }

    private static void Transform2D(float[] grid, int w, int h)
    {
        int n = Math.Max(w, h);
        var f = new float[n];
        var d = new float[n];
        var v = new int[n];
        var z = new float[n + 1];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) f[y] = grid[y * w + x];
            Transform1D(f, h, d, v, z);
            for (int y = 0; y < h; y++) grid[y * w + x] = d[y];
        }
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) f[x] = grid[y * w + x];
            Transform1D(f, w, d, v, z);
            for (int x = 0; x < w; x++) grid[y * w + x] = d[x];
        }
    }

    // Felzenszwalb and Huttenlocher: lower envelope of parabolas.
    private static void Transform1D(float[] f, int n, float[] d, int[] v, float[] z)
    {
        int k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s = ((f[q] + q * q) - (f[v[k]] + v[k] * v[k])) / (2f * q - 2f * v[k]);
            while (s <= z[k])
            {
                k--;
                s = ((f[q] + q * q) - (f[v[k]] + v[k] * v[k])) / (2f * q - 2f * v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            float dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }
}
