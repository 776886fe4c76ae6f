using System.Numerics;
using Raylib_cs;

namespace LapRunners.Desktop.Render;

/// <summary>One font file rasterised at a base size, with our own glyph lookup (raylib's is a linear scan).</summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly string _path;
    private readonly int _baseSize;
    private Font _font;
    private bool _loaded;
    private readonly Dictionary<int, int> _index = [];
    private float[] _advance = [];
    private int _fallback;

    public FontFace(string path, int baseSize)
    {
        _path = path;
        _baseSize = baseSize;
    }

    public bool IsLoaded => _loaded;

    public void Load(int[] codepoints)
    {
        Unload();
        if (!File.Exists(_path)) throw new FileNotFoundException("Font file missing.", _path);
        _font = Raylib.LoadFontEx(_path, _baseSize, codepoints, codepoints.Length);
        if (_font.GlyphCount <= 0 || _font.Texture.Id == 0) throw new InvalidOperationException($"Could not load font '{_path}'.");
        // Mipmaps keep small labels smooth when the large atlas is scaled down.
        Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        _index.Clear();
        _advance = new float[_font.GlyphCount];
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            var g = _font.Glyphs[i];
            _index[g.Value] = i;
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width + g.OffsetX;
        }
        _fallback = _index.TryGetValue('?', out int q) ? q : 0;
        _loaded = true;
    }

    private int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : _fallback;

    public float Advance(int codepoint, float size) => _advance[IndexOf(codepoint)] * size / _baseSize;

    /// <summary>Draws one glyph with its cell's top-left at <paramref name="pos"/>; returns the advance.</summary>
    public float DrawGlyph(int codepoint, Vector2 pos, float size, Color tint)
    {
        int i = IndexOf(codepoint);
        float scale = size / _baseSize;
        if (codepoint != ' ' && codepoint != '\t' && codepoint != 0xA0)
        {
            var rec = _font.Recs[i];
            var g = _font.Glyphs[i];
            float pad = _font.GlyphPadding;
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var dst = new Rectangle(pos.X + (g.OffsetX - pad) * scale, pos.Y + (g.OffsetY - pad) * scale,
                (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
            Raylib.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0f, tint);
        }
        return _advance[i] * scale;
    }

    public void Unload()
    {
        if (!_loaded) return;
        Raylib.UnloadFont(_font);
        _loaded = false;
    }

    public void Dispose() => Unload();
}
