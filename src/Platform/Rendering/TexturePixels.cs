/*
 * Paints the pattern of a TextureDesc into an RGBA byte buffer and works out a texture's mean
 * colour. Generate checks the size, builds one PatternSampler with the values shared by the whole
 * picture, then averages four Sample calls for each pixel. Patterns are pure functions of position
 * and seed: random-looking jitter, tints and noise come from Hash01 on wrapped cell indices, so
 * opposite edges agree. Numbers become line segments from DigitStrokes when the sampler is built,
 * and sampling measures the distance to them. AverageColor caches its results by description,
 * computed from a shrunken copy.
 */
using System.Globalization;
using System.Numerics;

namespace LapRunners.Platform.Rendering;

/// <summary>
/// Turns a <see cref="TextureDesc"/> into RGBA8 pixels (row 0 = top). Pure and deterministic: the same
/// description always gives the same bytes. Edges are anti-aliased with four samples per pixel.
/// </summary>
public static class TexturePixels
{
    // Rotated-grid sample offsets inside a pixel.
    private static readonly Vector2[] SampleOffsets =
    [
        new(0.375f, 0.125f), new(0.875f, 0.375f), new(0.125f, 0.625f), new(0.625f, 0.875f),
    ];

    /// <summary>
    /// Validates first, so the product cannot overflow: the largest size, 4096 x 4096, needs
    /// 67,108,864 bytes.
    /// </summary>
    public static int ByteCount(TextureDesc desc)
    {
        Validate(desc);
        return desc.Width * desc.Height * 4;
    }

    public static byte[] Generate(TextureDesc desc)
    {
        var pixels = new byte[ByteCount(desc)];
        Generate(desc, pixels);
        return pixels;
    }

    /// <summary>Fills <paramref name="rgba"/> (at least Width*Height*4 bytes).</summary>
    public static void Generate(TextureDesc desc, Span<byte> rgba)
    {
        int needed = ByteCount(desc);
        // Checked before drawing, so a short buffer is left untouched. Bytes past the needed count
        // are not written.
        if (rgba.Length < needed) throw new ArgumentException($"Need {needed} bytes, got {rgba.Length}.", nameof(rgba));
        var s = new PatternSampler(desc);
        int w = desc.Width, h = desc.Height;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Vector4 acc = default;
                // All four channels are summed as straight values. With one black sample and three
                // white ones, a colour channel averages 0.75 and is stored as 191.
                foreach (var o in SampleOffsets) acc += s.Sample(x + o.X, y + o.Y);
                acc *= 1f / SampleOffsets.Length;
                int i = (y * w + x) * 4;
                rgba[i] = ToByte(acc.X);
                rgba[i + 1] = ToByte(acc.Y);
                rgba[i + 2] = ToByte(acc.Z);
                rgba[i + 3] = ToByte(acc.W);
            }
        }
    }

    /// <summary>The mean colour of the generated texture (what a runner in this shirt looks like from afar).</summary>
    public static Rgba AverageColor(TextureDesc desc) =>
        // Each race start asks again for the same few shirts: each is averaged once, from a copy at most
        // 32 pixels wide (the mean of a pattern barely depends on its size; the full shirts took 0.3 s).
        averages.GetOrAdd(desc, static d => AverageColor(Generate(Small(d))));

    /// <summary>
    /// Keeps the proportions: a 256 x 128 shirt becomes 32 x 16. The height is held at 1 or more so
    /// that a very wide, flat texture still passes Validate.
    /// </summary>
    private static TextureDesc Small(TextureDesc d)
    {
        if (d.Width <= 32) return d;
        int h = Math.Max(1, (int)Math.Round(d.Height * 32.0 / d.Width));
        return d with { Width = 32, Height = h };
    }

    /// <summary>
    /// Keys compare by value because TextureDesc is a record, so equal descriptions share an entry.
    /// Entries are not removed. Two threads may compute the same key at once, which is harmless
    /// since both get the same colour.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<TextureDesc, Rgba> averages = new();

    /// <summary>
    /// Averages whole pixels; leftover bytes at the end are ignored, and less than one pixel gives
    /// transparent. The sums are long because a full-size white texture adds up to about 4.28
    /// billion per channel, beyond int.
    /// </summary>
    public static Rgba AverageColor(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length < 4) return Rgba.Transparent;
        long r = 0, g = 0, b = 0, a = 0;
        int n = rgba.Length / 4;
        for (int i = 0; i < n * 4; i += 4)
        {
            r += rgba[i];
            g += rgba[i + 1];
            b += rgba[i + 2];
            a += rgba[i + 3];
        }
        // Adding n / 2 rounds to nearest instead of down: a sum of 3 over 2 pixels gives (3 + 1) /
        // 2 = 2.
        return new Rgba((byte)((r + n / 2) / n), (byte)((g + n / 2) / n), (byte)((b + n / 2) / n), (byte)((a + n / 2) / n));
    }

    private static void Validate(TextureDesc desc)
    {
        ArgumentNullException.ThrowIfNull(desc);
        if (desc.Width is < 1 or > TextureDesc.MaxSize || desc.Height is < 1 or > TextureDesc.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(desc), $"Texture size {desc.Width}x{desc.Height} is outside 1..{TextureDesc.MaxSize}.");
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>
    /// Scrambles a cell index and seed into 32 bits. Overflow is meant to wrap. Changing a constant
    /// or shift changes the look of the stars, noise and tinted bricks that existing descriptions
    /// produce.
    /// </summary>
    internal static uint Hash(int x, int y, int seed)
    {
        uint h = unchecked((uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu);
        h ^= h >> 13;
        h = unchecked(h * 0x85EBCA6Bu);
        h ^= h >> 16;
        h = unchecked(h * 0xC2B2AE35u);
        h ^= h >> 16;
        return h;
    }

    /// <summary>
    /// Uses 24 bits because a float holds them exactly; the result is at least 0 and stays below 1.
    /// </summary>
    internal static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777216f;

    /// <summary>
    /// Wraps negative indices too, where % alone would keep the sign: Mod(-1, 4) is 3. m must be
    /// positive.
    /// </summary>
    private static int Mod(int a, int m) => ((a % m) + m) % m;

    /// <summary>
    /// Measures up from the floor, so -0.25 gives 0.75 and the result does not mirror around zero.
    /// </summary>
    private static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>Evaluates one pattern at continuous pixel coordinates.</summary>
    private sealed class PatternSampler
    {
        private readonly TextureDesc _d;
        private readonly Vector4 _c1, _c2, _c3;
        /// <summary>
        /// Color3 is optional: zero alpha switches off the outline, ring, middle colour or tint it
        /// would give.
        /// </summary>
        private readonly bool _has3;
        private readonly float _w, _h;
        private readonly int _rows, _cols;
        private readonly float _cellW, _cellH;
        private readonly float _scale;
        /// <summary>
        /// Segment k runs from _segA[k] to _segB[k], in pixels. Both stay empty unless the pattern
        /// is Number.
        /// </summary>
        private readonly Vector2[] _segA = [];
        private readonly Vector2[] _segB = [];
        private readonly float _strokeHalf, _outline;

        public PatternSampler(TextureDesc d)
        {
            _d = d;
            _c1 = d.Color1.ToVector4();
            _c2 = d.Color2.ToVector4();
            _c3 = d.Color3.ToVector4();
            _has3 = d.Color3.A > 0;
            _w = d.Width;
            _h = d.Height;
            // Zero, negative, NaN and infinite scales fall back to 1, so the pattern methods can
            // multiply by it freely.
            _scale = d.Scale > 0 && float.IsFinite(d.Scale) ? d.Scale : 1f;
            // A Count of zero or less becomes one row, which keeps the divisions by _rows and
            // _cellH valid.
            _rows = Math.Clamp(d.Count, 1, 512);
            _cellH = _h / _rows;
            // Whole cells across the width so the pattern closes seamlessly around a torso.
            _cols = Math.Max(1, (int)MathF.Round(_w / _cellH));
            // Stretches the cells to fill the width exactly: 100 x 128 with Count 3 has cells 42.7
            // high, 100 / 42.7 rounds to 2 columns, and each is 50 wide.
            _cellW = _w / _cols;
            // The strokes depend on the description alone, so they are built once here rather than
            // for each sample. The sign of Number is dropped.
            if (d.Pattern == TexturePattern.Number)
                BuildNumber(Math.Abs(d.Number).ToString(CultureInfo.InvariantCulture), out _segA, out _segB, out _strokeHalf, out _outline);
        }

        /// <summary>
        /// Coordinates are in pixels with y down; the stripe patterns get them converted to cell
        /// units, Gradient and TwoTone to a fraction of the height. Image and unknown values end in
        /// the last arm as Color1.
        /// </summary>
        public Vector4 Sample(float x, float y) => _d.Pattern switch
        {
            TexturePattern.Solid => _c1,
            TexturePattern.Stripes => Stripes(y / _cellH),
            TexturePattern.VerticalStripes => Stripes(x / _cellW),
            TexturePattern.Diagonal => Stripes((x / _cellW) + (y / _cellH)),
            TexturePattern.Checks => Checks(x, y),
            TexturePattern.Chequer => ((int)MathF.Floor(x / _cellW) + (int)MathF.Floor(y / _cellH) & 1) == 0 ? _c1 : _c2,
            TexturePattern.Stars => Stars(x, y),
            TexturePattern.Dots => Dots(x, y),
            TexturePattern.Number => NumberAt(x, y),
            TexturePattern.Gradient => Gradient(y / _h),
            TexturePattern.Zigzag => Zigzag(x, y),
            TexturePattern.TwoTone => TwoTone(y / _h),
            TexturePattern.Noise => NoiseAt(x, y),
            TexturePattern.Bricks => Bricks(x, y),
            _ => _c1,
        };

        private Vector4 Stripes(float t)
        {
            int i = (int)MathF.Floor(t);
            float f = t - i;
            // Part of the period that is coloured: half at scale 1. The clamp keeps a sliver of
            // both band and background at extreme scales.
            float share = Math.Clamp(0.5f * _scale, 0.02f, 0.98f);
            // The band sits in the middle of its period; at scale 1 it covers f from 0.25 to 0.75.
            if (MathF.Abs(f - 0.5f) >= share * 0.5f) return _c1;
            return _has3 && (i & 1) == 1 ? _c3 : _c2;
        }

        private Vector4 Checks(float x, float y)
        {
            // At scale 1 a band fills half of each cell, so a quarter of the area is crossings,
            // half is single bands in the half-mixed colour, and a quarter is plain Color1.
            float share = Math.Clamp(0.5f * _scale, 0.05f, 0.95f);
            bool h = MathF.Abs(Frac(y / _cellH) - 0.5f) < share * 0.5f;
            bool v = MathF.Abs(Frac(x / _cellW) - 0.5f) < share * 0.5f;
            if (h && v) return _has3 ? _c3 : _c2;
            if (h || v) return Vector4.Lerp(_c1, _c2, 0.5f);
            return _c1;
        }

        // Staggered grid cell containing (x, y): centre and cell index, with a little seeded jitter.
        private void Cell(float x, float y, float jitter, out Vector2 centre, out int ix, out int iy)
        {
            iy = (int)MathF.Floor(y / _cellH);
            float shift = (iy & 1) == 1 ? _cellW * 0.5f : 0f;
            // In shifted rows the left half cell gets index -1; Mod turns that into the last
            // column, so both halves of a cell cut by the texture edge share the same jitter.
            ix = (int)MathF.Floor((x - shift) / _cellW);
            int wx = Mod(ix, _cols), wy = Mod(iy, _rows);
            // Offsets run from -jitter to +jitter as a fraction of the cell. The y offset uses
            // another seed so that it does not follow the x offset.
            float jx = (Hash01(wx, wy, _d.Seed) - 0.5f) * 2f * jitter * _cellW;
            float jy = (Hash01(wx, wy, _d.Seed + 7919) - 0.5f) * 2f * jitter * _cellH;
            // The centre uses the unwrapped index so that it stays next to the sampled point; the
            // wrapped index is handed back for further hashing.
            centre = new Vector2((ix + 0.5f) * _cellW + shift + jx, (iy + 0.5f) * _cellH + jy);
            ix = wx;
            iy = wy;
        }

        private Vector4 Stars(float x, float y)
        {
            float cell = MathF.Min(_cellW, _cellH);
            // Radius is 0.36 of the smaller cell side at scale 1 and is capped at 0.46, because a
            // sample tests just the star of its own cell and a larger one would be cut off at the
            // border.
            float outer = MathF.Min(0.36f * _scale, 0.46f) * cell;
            // Jitter takes half of the room left up to 0.48: at scale 1 that is (0.48 - 0.36) / 2
            // = 0.06, so the star body reaches at most 0.42 from the cell centre.
            float jitter = MathF.Max(0f, 0.48f - outer / cell) * 0.5f;
            Cell(x, y, jitter, out var c, out int ix, out int iy);
            // Tilts the star by up to 0.35 radians, about 20 degrees, either way.
            float rot = (Hash01(ix, iy, _d.Seed + 31) - 0.5f) * 0.7f;
            float d = StarDistance(new Vector2(x, y) - c, outer, outer * 0.45f, rot);
            // The outline lies outside the star and is at least 1.5 pixels wide. Without Color3 it
            // is 0, so the second test below cannot succeed.
            float edge = _has3 ? MathF.Max(1.5f, outer * 0.16f) : 0f;
            if (d < 0) return _c2;
            if (d < edge) return _c3;
            return _c1;
        }

        private Vector4 Dots(float x, float y)
        {
            float cell = MathF.Min(_cellW, _cellH);
            // Capped just under half a cell so that neighbouring dots do not touch.
            float r = MathF.Min(0.28f * _scale, 0.48f) * cell;
            Cell(x, y, 0f, out var c, out _, out _);
            float d = Vector2.Distance(new Vector2(x, y), c);
            // The ring takes the outer 28% of the dot's own radius, so setting Color3 does not
            // make the dot bigger.
            if (_has3 && d < r && d > r * 0.72f) return _c3;
            return d < r ? _c2 : _c1;
        }

        private Vector4 Gradient(float t)
        {
            t = Math.Clamp(t, 0f, 1f);
            if (!_has3) return Vector4.Lerp(_c1, _c2, t);
            // Two blends that meet at Color3: t = 0.25 is halfway from Color1 to Color3, t = 0.75
            // halfway from Color3 to Color2.
            return t < 0.5f ? Vector4.Lerp(_c1, _c3, t * 2f) : Vector4.Lerp(_c3, _c2, t * 2f - 1f);
        }

        private Vector4 TwoTone(float t)
        {
            // Half-thickness of the line: at scale 1 it covers 7% of the height. Tested first
            // because it overlaps both halves.
            if (_has3 && MathF.Abs(t - 0.5f) < 0.035f * _scale) return _c3;
            return t < 0.5f ? _c1 : _c2;
        }

        private Vector4 Zigzag(float x, float y)
        {
            // Teeth as wide as they are tall; whole teeth across the width.
            int teeth = Math.Max(1, (int)MathF.Round(_w / (_h / Math.Max(1, _d.Count))));
            // For 256 x 128 with Count 4, a tooth is 128 / 4 = 32 pixels wide and 8 of them fit.
            float period = _w / teeth;
            float tri = MathF.Abs(Frac(x / period) - 0.5f) * 4f - 1f; // -1..1
            // The band's middle swings 0.3 of a period each way, 9.6 pixels for a period of 32.
            // tri is 1 at the start of a period, where the band is lowest.
            float centre = _h * 0.5f + tri * period * 0.3f;
            float half = 0.09f * _h * _scale;
            float dy = MathF.Abs(y - centre);
            if (dy < half) return _c2;
            if (_has3)
            {
                // The thin bands span 1.65 to 2.55 times half from the centre line, leaving a gap
                // of Color1 next to the main band.
                float off = half * 2.1f, thin = half * 0.45f;
                if (MathF.Abs(dy - off) < thin) return _c3;
            }
            return _c1;
        }

        private Vector4 NoiseAt(float x, float y)
        {
            float cell = 16f * _scale;
            // Whole lattice cells in both directions let the noise wrap at all four edges; 128 x
            // 128 at scale 1 gives 8 x 8.
            int nx = Math.Max(1, (int)MathF.Round(_w / cell));
            int ny = Math.Max(1, (int)MathF.Round(_h / cell));
            // Adds a finer layer at twice the frequency and about half the weight. The weights sum
            // to 1, so n stays within 0..1.
            float n = 0.65f * ValueNoise(x / _w * nx, y / _h * ny, nx, ny, _d.Seed)
                    + 0.35f * ValueNoise(x / _w * nx * 2, y / _h * ny * 2, nx * 2, ny * 2, _d.Seed + 101);
            // Raises the contrast: n up to 0.35 is pure Color1, from 0.65 pure Color2, with a soft
            // change between.
            float t = Smooth(Math.Clamp((n - 0.35f) / 0.3f, 0f, 1f));
            return Vector4.Lerp(_c1, _c2, t);
        }

        /// <summary>
        /// Blends hashed values at the four surrounding lattice corners, first along x, then along
        /// y. Corner nx wraps to corner 0, so the right edge continues into the left one.
        /// </summary>
        private static float ValueNoise(float x, float y, int nx, int ny, int seed)
        {
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = Smooth(x - x0), fy = Smooth(y - y0);
            float a = Hash01(Mod(x0, nx), Mod(y0, ny), seed);
            float b = Hash01(Mod(x0 + 1, nx), Mod(y0, ny), seed);
            float c = Hash01(Mod(x0, nx), Mod(y0 + 1, ny), seed);
            float d = Hash01(Mod(x0 + 1, nx), Mod(y0 + 1, ny), seed);
            return float.Lerp(float.Lerp(a, b, fx), float.Lerp(c, d, fx), fy);
        }

        /// <summary>
        /// Eases 0..1 with zero slope at both ends, which hides the lattice lines in the noise.
        /// </summary>
        private static float Smooth(float t) => t * t * (3f - 2f * t);

        private Vector4 Bricks(float x, float y)
        {
            // Bricks are about twice as wide as high: at 256 x 128 with Count 4 the rows are 32
            // high, so 4 bricks of 64 pixels fit.
            int cols = Math.Max(1, (int)MathF.Round(_w / (_cellH * 2f)));
            float bw = _w / cols;
            int iy = (int)MathF.Floor(y / _cellH);
            float shift = (iy & 1) == 1 ? bw * 0.5f : 0f;
            float lx = x - shift;
            // Odd rows are shifted by half a brick, so this can be -1 at the left edge; Mod below
            // gives that half the tint of its other half at the right edge.
            int ix = (int)MathF.Floor(lx / bw);
            float fx = lx - ix * bw, fy = y - iy * _cellH;
            float mortar = MathF.Max(1f, 0.08f * _cellH * _scale);
            // Mortar is drawn on the left and top of a brick; the next brick and the row below
            // close the other two sides.
            if (fx < mortar || fy < mortar) return _c2;
            if (!_has3) return _c1;
            // Hashing the brick's index gives the whole brick one tint, at most 45% of the way to
            // Color3.
            float t = Hash01(Mod(ix, cols), Mod(iy, _rows), _d.Seed) * 0.45f;
            return Vector4.Lerp(_c1, _c3, t);
        }

        // Signed distance (negative inside, approximate) to a five-pointed star, first point up.
        private static float StarDistance(Vector2 p, float outer, float inner, float rotation)
        {
            const float Sector = MathF.PI * 2f / 5f;
            float ang = MathF.Atan2(p.X, -p.Y) - rotation; // 0 = straight up in image space (y down)
            // Folds the angle into one 72-degree sector, then the next line mirrors it around the
            // middle, so a single edge stands for all ten. 100 degrees becomes 28; -10 becomes 62
            // and then 10.
            float phi = ang - Sector * MathF.Floor(ang / Sector);
            float psi = phi < Sector * 0.5f ? phi : Sector - phi;
            float rho = p.Length();
            // Rebuilds the point with the x axis through the nearest star tip; o is that tip and i
            // the notch beside it.
            var q = new Vector2(rho * MathF.Cos(psi), rho * MathF.Sin(psi));
            var o = new Vector2(outer, 0f);
            var i = new Vector2(inner * MathF.Cos(Sector * 0.5f), inner * MathF.Sin(Sector * 0.5f));
            var e = Vector2.Normalize(i - o);
            var n = new Vector2(e.Y, -e.X); // points away from the centre
            // The centre must lie on the negative side of the edge, or inside and outside would
            // swap.
            if (Vector2.Dot(-o, n) > 0) n = -n;
            // Distance to the straight line through the edge. With outer 10 and inner 4.5 the
            // centre gives about -3.8.
            return Vector2.Dot(q - o, n);
        }

        private Vector4 NumberAt(float x, float y)
        {
            var p = new Vector2(x, y);
            // Stays at MaxValue if there are no segments, which leaves plain Color1.
            float best = float.MaxValue;
            for (int k = 0; k < _segA.Length; k++)
            {
                float d = SegmentDistance(p, _segA[k], _segB[k]);
                if (d < best) best = d;
            }
            // Taking the nearest segment merges the strokes, so joints and crossings show no
            // seams, and the outline follows the digit as a whole.
            if (best < _strokeHalf) return _c2;
            if (_has3 && best < _strokeHalf + _outline) return _c3;
            return _c1;
        }

        private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            float len2 = ab.LengthSquared();
            // Clamping to the ends gives strokes round caps. A segment of zero length is treated
            // as a point, which avoids dividing by zero.
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            return Vector2.Distance(p, a + ab * t);
        }

        private void BuildNumber(string digits, out Vector2[] segA, out Vector2[] segB, out float strokeHalf, out float outline)
        {
            float digitH = _h * 0.6f;
            const float DigitW = 0.6f, Gap = 0.12f;
            // Width in units of digit height: two digits take 2 x 0.6 + 0.12 = 1.32.
            float total = digits.Length * DigitW + (digits.Length - 1) * Gap;
            float maxW = _w * 0.42f; // stay on the front half of the shirt
            // Shrinks long numbers: at 256 x 128 the limit is 107.5 pixels; two digits need 101.4
            // and keep height 76.8, three would need 156.7 and drop to 52.7. Stroke, outline and
            // origin are computed afterwards so that they follow the final height.
            if (total * digitH > maxW) digitH = maxW / total;
            strokeHalf = 0.085f * digitH;
            outline = 0.07f * digitH;
            var origin = new Vector2(_w * 0.5f - total * digitH * 0.5f, _h * 0.5f - digitH * 0.5f);
            var a = new List<Vector2>();
            var b = new List<Vector2>();
            for (int i = 0; i < digits.Length; i++)
            {
                var at = origin + new Vector2(i * (DigitW + Gap) * digitH, 0f);
                // A polyline of n points gives n - 1 segments. Separate polylines of one digit are
                // not joined.
                foreach (var line in DigitStrokes.For(digits[i] - '0'))
                    for (int k = 0; k + 1 < line.Length; k++)
                    {
                        a.Add(at + line[k] * digitH);
                        b.Add(at + line[k + 1] * digitH);
                    }
            }
            segA = [.. a];
            segB = [.. b];
        }
    }

    /// <summary>Rounded single-stroke digits drawn as polylines in a 0.6 x 1 box (y down).</summary>
    private static class DigitStrokes
    {
        private static readonly Vector2[][][] Digits = Build();

        public static Vector2[][] For(int digit) => Digits[Math.Clamp(digit, 0, 9)];

        private static Vector2 P(float x, float y) => new(x, y);

        // Arc around c with radii (rx, ry) from a0 to a1 degrees (0 = right, 90 = down).
        private static IEnumerable<Vector2> Arc(Vector2 c, float rx, float ry, float a0, float a1, int steps = 16)
        {
            // Includes both ends, so steps + 1 points. Angles may pass 360: 170 to 380 runs over
            // the top and stops at 20 degrees.
            for (int i = 0; i <= steps; i++)
            {
                float a = (a0 + (a1 - a0) * i / steps) * MathF.PI / 180f;
                yield return new Vector2(c.X + rx * MathF.Cos(a), c.Y + ry * MathF.Sin(a));
            }
        }

        /// <summary>
        /// ToArray runs the lazy arcs once, so later lookups read stored points.
        /// </summary>
        private static Vector2[][] Lines(params IEnumerable<Vector2>[] lines) => lines.Select(l => l.ToArray()).ToArray();

        /// <summary>
        /// Order matters: For uses the digit as the index, so the entries must run from 0 to 9.
        /// Concat continues a stroke with a straight line to the next point, as from the arc of the
        /// 2 to its foot, while separate arguments, as in 3 and 8, stay separate strokes.
        /// </summary>
        private static Vector2[][][] Build() =>
        [
            Lines(Arc(P(0.3f, 0.5f), 0.22f, 0.4f, 0, 360, 32)),
            Lines([P(0.14f, 0.26f), P(0.34f, 0.1f), P(0.34f, 0.9f)]),
            Lines(Arc(P(0.3f, 0.32f), 0.22f, 0.22f, 170, 380).Concat([P(0.08f, 0.9f), P(0.54f, 0.9f)])),
            Lines(Arc(P(0.3f, 0.3f), 0.2f, 0.2f, 200, 450), Arc(P(0.3f, 0.7f), 0.22f, 0.2f, 270, 520)),
            Lines([P(0.44f, 0.9f), P(0.44f, 0.1f), P(0.06f, 0.66f), P(0.56f, 0.66f)]),
            Lines(new[] { P(0.52f, 0.1f), P(0.14f, 0.1f), P(0.11f, 0.47f) }.Concat(Arc(P(0.3f, 0.65f), 0.24f, 0.25f, 232, 500))),
            Lines(new[] { P(0.47f, 0.12f), P(0.3f, 0.15f), P(0.16f, 0.3f), P(0.08f, 0.55f), P(0.08f, 0.68f) }.Concat(Arc(P(0.3f, 0.68f), 0.22f, 0.22f, 180, 540))),
            Lines([P(0.06f, 0.1f), P(0.54f, 0.1f), P(0.24f, 0.9f)]),
            Lines(Arc(P(0.3f, 0.29f), 0.18f, 0.19f, 0, 360, 28), Arc(P(0.3f, 0.69f), 0.22f, 0.21f, 0, 360, 28)),
            Lines(Arc(P(0.3f, 0.32f), 0.22f, 0.22f, 0, 360, 28), [P(0.52f, 0.32f), P(0.52f, 0.45f), P(0.44f, 0.7f), P(0.3f, 0.85f), P(0.13f, 0.88f)]),
        ];
    }
}
