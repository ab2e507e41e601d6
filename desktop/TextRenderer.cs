using System.Numerics;
using Dipole.Core.Logging;
using Dipole.Core.Rendering;
using Raylib_cs;

namespace Dipole.Desktop;

/// <summary>
/// Measures, wraps and draws text with one font. Strings are decoded into a reused codepoint
/// buffer and drawn with DrawTextCodepoints, so drawing allocates nothing (raylib's string
/// overloads would copy every string to native memory on each call).
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>
    /// Pixel size at which glyphs are rasterised into the font texture; other sizes are scaled from
    /// it.
    /// </summary>
    private const int FontBaseSize = 64;
    /// <summary>
    /// Covers the glyph set up to the arrows and the minus sign. Higher ones, such as 0x2605 and
    /// 0x2713, go through raylib's glyph search instead.
    /// </summary>
    private const int AdvanceTableSize = 0x2300;
    private const int MaxLines = 256;
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    /// <summary>
    /// Tried in order, and the first file that exists is the only one loaded. If loading it fails,
    /// the built-in font is used rather than the next candidate.
    /// </summary>
    private static readonly string[] FontCandidates =
    {
        FontPath,
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    };

    private readonly Font font;
    private readonly bool ownsFont;
    /// <summary>
    /// Advances in unscaled font units, indexed by codepoint; -1 marks a codepoint without a glyph,
    /// since 0 can be a real advance.
    /// </summary>
    private readonly float[] advance = new float[AdvanceTableSize];
    private readonly float fallbackAdvance;
    /// <summary>
    /// Valid only up to the count Decode returned; the tail may hold codepoints of earlier, longer
    /// texts.
    /// </summary>
    private int[] codepoints = new int[256];
    private float[] advances = new float[256];
    private readonly int[] lineStart = new int[MaxLines];
    private readonly int[] lineLength = new int[MaxLines];
    private readonly float[] lineWidth = new float[MaxLines];

    /// <param name="glyphs">The characters to prepare (the game's come from its text catalogues); null for <see cref="BasicGlyphs"/>.</param>
    public TextRenderer(IReadOnlyCollection<int>? glyphs = null)
    {
        string? path = FindFont();
        if (path != null)
        {
            int[] set = [.. (glyphs ?? BasicGlyphs()).Append('?').Distinct()];
            font = Raylib.LoadFontEx(path, FontBaseSize, set, set.Length);
            ownsFont = font.Texture.Id != 0 && font.GlyphCount > 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        }
        if (!ownsFont)
        {
            font = Raylib.GetFontDefault();
            Log.Info(path == null ? "No TrueType font found; using the built-in font" : "Could not load " + path + "; using the built-in font");
        }
        else
        {
            Texture2D texture = font.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Font copy = font;
            copy.Texture = texture;
            font = copy;
        }
        IsDefaultFont = !ownsFont;

        GiveNoBreakSpacesWidth();
        int fallback = Raylib.GetGlyphIndex(font, '?');
        fallbackAdvance = GlyphAdvance(fallback);
        Array.Fill(advance, -1f);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if ((uint)cp < AdvanceTableSize) advance[cp] = GlyphAdvance(i);
        }
    }

    public bool IsDefaultFont { get; }

    /// <summary>
    /// The font loader gives a glyph with no ink (the no-break spaces French puts before "!", "?", ":" and inside
    /// guillemets) no advance, so it would draw as nothing and glue the sign to its word: it gets the space's.
    /// </summary>
    private void GiveNoBreakSpacesWidth()
    {
        int space = Raylib.GetGlyphIndex(font, ' ');
        if ((uint)space >= (uint)font.GlyphCount || font.Glyphs[space].Value != ' ') return;
        int width = font.Glyphs[space].AdvanceX;
        for (int i = 0; i < font.GlyphCount; i++)
            font.Glyphs[i].AdvanceX = SpaceAdvance(font.Glyphs[i].Value, font.Glyphs[i].AdvanceX, (int)font.Recs[i].Width, width);
    }

    /// <summary>The advance a glyph draws with: a no-break space without one of its own takes the space's.</summary>
    internal static int SpaceAdvance(int codepoint, int advance, int inkWidth, int spaceAdvance) =>
        codepoint is 0xA0 or 0x202F && advance == 0 && inkWidth == 0 ? spaceAdvance : advance;

    /// <summary>The font file the game draws with on this computer: the first of the candidates present, or null.</summary>
    internal static string? FindFont() => FontCandidates.FirstOrDefault(File.Exists);

    /// <summary>Printable ASCII and Latin-1: what a window that was given no characters of its own can show.</summary>
    public static int[] BasicGlyphs() => [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96)];

    /// <summary>
    /// Follows raylib's own drawing rule: an advance of 0 means the glyph's rectangle width is
    /// used. Keeping to it makes measured widths match what is drawn.
    /// </summary>
    private float GlyphAdvance(int index)
    {
        if ((uint)index >= (uint)font.GlyphCount) return 0;
        int adv = font.Glyphs[index].AdvanceX;
        return adv != 0 ? adv : font.Recs[index].Width;
    }

    /// <summary>
    /// The table spares raylib's linear glyph search for common codepoints.
    /// </summary>
    private float Advance(int cp)
    {
        if ((uint)cp < AdvanceTableSize)
        {
            float a = advance[cp];
            return a >= 0 ? a : fallbackAdvance;
        }
        return GlyphAdvance(Raylib.GetGlyphIndex(font, cp));
    }

    /// <summary>
    /// The built-in font needs a gap between glyphs, 2 pixels at size 20, while loaded fonts carry
    /// it in their advances. Measuring and drawing must use the same value.
    /// </summary>
    private float Spacing(float fontSize) => IsDefaultFont ? fontSize / 10f : 0f;

    /// <summary>
    /// At size 16 with a base size of 64 the factor is 0.25, so an advance of 36 becomes 9 pixels.
    /// </summary>
    private float Scale(float fontSize) => fontSize / font.BaseSize;

    /// <summary>Decodes UTF-16 into the reused codepoint buffer; returns the count.</summary>
    private int Decode(ReadOnlySpan<char> text)
    {
        // The char count is an upper bound, as a surrogate pair gives one codepoint from two
        // chars. Growing replaces the array, so callers pin it only after decoding.
        if (codepoints.Length < text.Length) codepoints = new int[Math.Max(text.Length, codepoints.Length * 2)];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoints[n++] = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else
            {
                // An unpaired surrogate is kept as its own value, finds no glyph and shows as the
                // fallback.
                codepoints[n++] = c;
            }
        }
        return n;
    }

    /// <summary>Fills the scaled advance of each decoded codepoint.</summary>
    private void Advances(int n, float scale)
    {
        if (advances.Length < n) advances = new float[Math.Max(n, advances.Length * 2)];
        for (int i = 0; i < n; i++) advances[i] = Advance(codepoints[i]) * scale;
    }

    /// <summary>
    /// Expects Decode to have filled the buffer with n codepoints, and leaves their scaled advances
    /// behind.
    /// </summary>
    private float Width(int n, float scale, float spacing)
    {
        Advances(n, scale);
        return TextWrap.Measure(advances.AsSpan(0, n), spacing);
    }

    /// <summary>Width in pixels of one line of text (newlines are not treated specially).</summary>
    public float Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return 0;
        int n = Decode(text);
        return Width(n, Scale(fontSize), Spacing(fontSize));
    }

    /// <summary>Draws one line with its top-left corner at (x, y).</summary>
    public void DrawLine(string text, float x, float y, float fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text) || fontSize < 1) return;
        int n = Decode(text);
        // Rounding to whole pixels keeps glyphs aligned to the pixel grid.
        fixed (int* p = codepoints)
            Raylib.DrawTextCodepoints(font, p, n, new Vector2(MathF.Round(x), MathF.Round(y)), fontSize, Spacing(fontSize), color);
    }

    /// <summary>Draws a text centred on a point.</summary>
    public void DrawCenterd(string text, Vector2 center, float fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text) || fontSize < 1) return;
        int n = Decode(text);
        // Half of this width is taken from the centre: a width of 50 around x 100 starts at 75.
        // Vertically the font size stands for the text's height.
        float w = Width(n, Scale(fontSize), Spacing(fontSize));
        fixed (int* p = codepoints)
            Raylib.DrawTextCodepoints(font, p, n, new Vector2(MathF.Round(center.X - w / 2), MathF.Round(center.Y - fontSize / 2)), fontSize, Spacing(fontSize), color);
    }

    /// <summary>Word-wraps a text at the rectangle's width, aligns each line, centres the block vertically.</summary>
    public void DrawInRect(ReadOnlySpan<char> text, float x, float y, float w, float h, float fontSize, TextAlign align, Color color)
    {
        if (text.IsEmpty || fontSize < 1) return;
        int n = Decode(text);
        float scale = Scale(fontSize), spacing = Spacing(fontSize);
        Advances(n, scale);
        // Fills the three line arrays, whose starts and lengths count codepoints, not chars of the
        // text.
        int lines = TextWrap.Wrap(codepoints.AsSpan(0, n), advances.AsSpan(0, n), spacing, w, lineStart, lineLength, lineWidth);
        float lineHeight = fontSize * 1.2f;
        // Extra line spacing counts only between lines. Three lines at size 20 take 20 + 2 * 24 =
        // 68 pixels, so in a height of 100 they start 16 below y. A block taller than the
        // rectangle sticks out equally above and below.
        float blockHeight = fontSize + (lines - 1) * lineHeight;
        float top = y + (h - blockHeight) / 2;
        fixed (int* p = codepoints)
        {
            for (int i = 0; i < lines; i++)
            {
                float lx = align switch
                {
                    TextAlign.Center => x + (w - lineWidth[i]) / 2,
                    TextAlign.Right => x + w - lineWidth[i],
                    _ => x,
                };
                // An empty line draws nothing but still takes up its height through i.
                if (lineLength[i] > 0)
                    Raylib.DrawTextCodepoints(font, p + lineStart[i], lineLength[i], new Vector2(MathF.Round(lx), MathF.Round(top + i * lineHeight)), fontSize, spacing, color);
            }
        }
    }

    /// <summary>Draws a text on one line from the left of the rectangle; when it is wider, only its end, which fits, is drawn.</summary>
    public void DrawOneLine(ReadOnlySpan<char> text, float x, float y, float w, float h, float fontSize, Color color)
    {
        if (text.IsEmpty || fontSize < 1) return;
        int n = Decode(text);
        float scale = Scale(fontSize), spacing = Spacing(fontSize);
        Advances(n, scale);
        // Index of the first codepoint in the tail that fits; when it reaches n, nothing is drawn.
        int first = TextWrap.VisibleTail(advances.AsSpan(0, n), spacing, w);
        if (first >= n) return;
        fixed (int* p = codepoints)
            Raylib.DrawTextCodepoints(font, p + first, n - first, new Vector2(MathF.Round(x), MathF.Round(y + (h - fontSize) / 2)), fontSize, spacing, color);
    }

    public void Dispose()
    {
        // The built-in font belongs to raylib, which frees it when the window closes.
        if (ownsFont) Raylib.UnloadFont(font);
    }
}
