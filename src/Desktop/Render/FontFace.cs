using System.Numerics;
using Raylib_cs;

namespace LapRunners.Desktop.Render;

/// <summary>
/// One font as a signed-distance atlas: glyphs are rasterised once at a base size and drawn at any
/// size with a shader that also paints the outline, so an outlined label costs one pass instead of one
/// per outline stamp (fill rate is what software GL is short of). Codepoints the primary file lacks are
/// taken from a fallback file (the CJK subset) into the same atlas, so a run mixing scripts stays one
/// texture and one batch.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    /// <summary>How far (in base-size pixels) the distance field reaches outside each glyph.</summary>
    public const int Spread = 12;

    private readonly string _path;
    private readonly string? _fallbackPath;
    private readonly int _baseSize;
    private Texture2D _atlas;
    private bool _loaded;
    private readonly Dictionary<int, int> _index = [];
    private Glyph[] _glyphs = [];
    private int _fallback;

    // File bytes and coverage are read once; a reload for new codepoints only rasterises.
    private byte[]? _file, _fallbackFile;
    private FontFileInfo? _info, _fallbackInfo;

    private readonly record struct Glyph(Rectangle Source, float OffsetX, float OffsetY, float Advance);

    public FontFace(string path, int baseSize, string? fallbackPath = null)
    {
        _path = path;
        _baseSize = baseSize;
        _fallbackPath = fallbackPath;
    }

    public int BaseSize => _baseSize;

    public Texture2D Atlas => _atlas;

    public void Load(int[] codepoints)
    {
        Unload();
        if (_file is null)
        {
            if (!File.Exists(_path)) throw new FileNotFoundException("Font file missing.", _path);
            _file = File.ReadAllBytes(_path);
            _info = FontFileInfo.Read(_file) ?? throw new InvalidOperationException($"Could not read font '{_path}'.");
            if (_fallbackPath is not null && File.Exists(_fallbackPath))
            {
                _fallbackFile = File.ReadAllBytes(_fallbackPath);
                _fallbackInfo = FontFileInfo.Read(_fallbackFile);
                if (_fallbackInfo is null) _fallbackFile = null;
            }
        }

        var (own, borrowed) = GlyphSources.Split(codepoints, _info!.Covers, _fallbackInfo is null ? null : _fallbackInfo.Covers);
        var primary = LoadData(_file, _baseSize, own);
        var (fbSize, fbShift) = _fallbackInfo is null || borrowed.Length == 0
            ? (0, 0)
            : GlyphSources.FallbackPlacement(_info.Metrics, _fallbackInfo.Metrics, _baseSize);
        var secondary = borrowed.Length == 0 ? null : LoadData(_fallbackFile!, fbSize, borrowed);
        try
        {
            BuildAtlas(primary, own.Length, secondary, secondary == null ? 0 : borrowed.Length, fbShift);
        }
        finally
        {
            if (primary != null) Raylib.UnloadFontData(primary, own.Length);
            if (secondary != null) Raylib.UnloadFontData(secondary, borrowed.Length);
        }
        _loaded = true;
    }

    private GlyphInfo* LoadData(byte[] file, int size, int[] codepoints)
    {
        if (codepoints.Length == 0) return null;
        GlyphInfo* info;
        fixed (byte* f = file)
        fixed (int* cps = codepoints)
            info = Raylib.LoadFontData(f, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (info == null) throw new InvalidOperationException($"Could not rasterise font '{(file == _file ? _path : _fallbackPath)}'.");
        return info;
    }

    private void BuildAtlas(GlyphInfo* a, int na, GlyphInfo* b, int nb, int shiftB)
    {
        const int Pad = Spread + 1;
        int count = na + nb;
        GlyphInfo* At(int i) => i < na ? a + i : b + (i - na);
        var fields = new byte[count][];
        var sizes = new (int W, int H)[count];
        for (int i = 0; i < count; i++)
        {
            var img = At(i)->Image;
            bool blank = img.Data == null || img.Width <= 0 || img.Height <= 0 || At(i)->Value == ' ';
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
            var g = *At(i);
            float adv = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
            var src = sizes[i].W == 0 ? default : new Rectangle(pos[i].X, pos[i].Y, sizes[i].W, sizes[i].H);
            // Fallback glyphs were rasterised at the size that matches the primary's em; the shift puts
            // them on the primary's baseline.
            int shift = i < na ? 0 : shiftB;
            _glyphs[i] = new Glyph(src, g.OffsetX - Pad, g.OffsetY - Pad + shift, adv);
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

/// <summary>Vertical metrics from a font's head and hhea tables, in font units.</summary>
internal readonly record struct FontVMetrics(int UnitsPerEm, int Ascent, int Descent);

/// <summary>What the renderer needs from a font file without rasterising it: its cmap coverage and metrics.</summary>
internal sealed class FontFileInfo
{
    private readonly HashSet<int> _covered;

    private FontFileInfo(HashSet<int> covered, FontVMetrics metrics)
    {
        _covered = covered;
        Metrics = metrics;
    }

    public FontVMetrics Metrics { get; }

    public bool Covers(int codepoint) => _covered.Contains(codepoint);

    /// <summary>Reads a single-face TrueType or OpenType (CFF) file; null when it is not one.</summary>
    public static FontFileInfo? Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return null;
        uint tag = U32(file, 0);
        if (tag != 0x00010000 && tag != 0x4F54544F /* OTTO */ && tag != 0x74727565 /* true */) return null;
        int head = -1, hhea = -1, cmap = -1;
        int tables = U16(file, 4);
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + 16 * t;
            if (rec + 16 > file.Length) return null;
            int offset = (int)U32(file, rec + 8);
            switch (U32(file, rec))
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || cmap < 0 || head + 20 > file.Length || hhea + 8 > file.Length) return null;
        var metrics = new FontVMetrics(U16(file, head + 18), (short)U16(file, hhea + 4), (short)U16(file, hhea + 6));
        var covered = ReadCmap(file, cmap);
        return covered is null ? null : new FontFileInfo(covered, metrics);
    }

    private static HashSet<int>? ReadCmap(ReadOnlySpan<byte> f, int cmap)
    {
        // Prefer a full-repertoire (format 12) subtable; fall back to the BMP one (format 4).
        int best = -1, bestFormat = 0;
        int count = U16(f, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            int sub = cmap + (int)U32(f, rec + 4);
            if (sub + 2 > f.Length) continue;
            int format = U16(f, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            if (format > bestFormat)
            {
                best = sub;
                bestFormat = format;
            }
        }
        if (best < 0) return null;
        var set = new HashSet<int>();
        if (bestFormat == 12)
        {
            long groups = U32(f, best + 12);
            for (long g = 0; g < groups; g++)
            {
                int at = best + 16 + (int)(12 * g);
                uint start = U32(f, at), end = U32(f, at + 4), glyph = U32(f, at + 8);
                for (uint c = start; c <= end && c <= 0x10FFFF; c++)
                    if (glyph + (c - start) != 0) set.Add((int)c);
            }
            return set;
        }
        int segX2 = U16(f, best + 6);
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2; s += 2)
        {
            int end = U16(f, ends + s), start = U16(f, starts + s);
            int delta = U16(f, deltas + s), rangeOffset = U16(f, ranges + s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = ranges + s + rangeOffset + 2 * (c - start);
                    glyph = at + 2 <= f.Length ? U16(f, at) : 0;
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
        return set;
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => at + 2 <= f.Length ? (f[at] << 8) | f[at + 1] : 0;

    private static uint U32(ReadOnlySpan<byte> f, int at) =>
        at + 4 <= f.Length ? ((uint)f[at] << 24) | ((uint)f[at + 1] << 16) | ((uint)f[at + 2] << 8) | f[at + 3] : 0;
}

/// <summary>Which file each codepoint's glyph comes from, and how fallback glyphs are sized and placed.</summary>
internal static class GlyphSources
{
    /// <summary>
    /// Codepoints the primary covers stay with it; the rest go to the fallback when it has them. Those in
    /// neither are dropped, so they draw as the primary's '?' rather than as an empty box. '?' itself always
    /// stays with the primary.
    /// </summary>
    public static (int[] Primary, int[] Fallback) Split(IReadOnlyList<int> codepoints, Func<int, bool> primary, Func<int, bool>? fallback)
    {
        var own = new List<int>(codepoints.Count);
        var borrowed = new List<int>();
        foreach (int cp in codepoints)
        {
            if (cp == '?' || primary(cp)) own.Add(cp);
            else if (fallback != null && fallback(cp)) borrowed.Add(cp);
        }
        return (own.ToArray(), borrowed.ToArray());
    }

    /// <summary>
    /// The pixel height to rasterise the fallback at so its em matches the primary's at
    /// <paramref name="baseSize"/>, and the whole-pixel shift that puts it on the primary's baseline.
    /// Mirrors the rasteriser: pixel height spans hhea ascent to descent; the baseline sits at (int)(ascent*scale).
    /// </summary>
    public static (int Size, int ShiftY) FallbackPlacement(FontVMetrics primary, FontVMetrics fallback, int baseSize)
    {
        float primaryEm = baseSize * (float)primary.UnitsPerEm / (primary.Ascent - primary.Descent);
        int size = Math.Max(1, (int)MathF.Round(primaryEm * (fallback.Ascent - fallback.Descent) / fallback.UnitsPerEm));
        int primaryBaseline = (int)(primary.Ascent * (float)baseSize / (primary.Ascent - primary.Descent));
        int fallbackBaseline = (int)(fallback.Ascent * (float)size / (fallback.Ascent - fallback.Descent));
        return (size, primaryBaseline - fallbackBaseline);
    }
}
