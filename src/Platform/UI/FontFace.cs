using Raylib_cs;

namespace Platform.UI;

/// <summary>
/// One font file at one pixel size on the GL device. Raylib builds an atlas for an explicit list of code
/// points, so the atlas is rebuilt with the union whenever text needs code points it lacks.
/// </summary>
sealed unsafe class FontFace
{
    static readonly Dictionary<(string, int), FontFace> Faces = [];
    static int facesGeneration = -1;

    readonly string file;
    readonly int size;
    readonly HashSet<int> codepoints = [32];
    Font font;
    bool loaded;
    bool stale;

    FontFace(string file, int size)
    {
        this.file = file;
        this.size = size;
    }

    public static FontFace For(string file, int size)
    {
        if (facesGeneration != Rendering.Graphics.DeviceGeneration)
        {
            Faces.Clear();
            facesGeneration = Rendering.Graphics.DeviceGeneration;
        }
        if (!Faces.TryGetValue((file, size), out var face))
        {
            face = new FontFace(file, size);
            Faces[(file, size)] = face;
        }
        return face;
    }

    /// <summary>Makes sure the atlas holds every code point of the text.</summary>
    public void Require(ReadOnlySpan<int> text, bool cjk)
    {
        var missing = !loaded || stale;
        stale = false;
        foreach (var codepoint in text)
        {
            if (FontFiles.IsCjk(codepoint) == cjk && codepoint != '\n')
                missing |= codepoints.Add(codepoint);
        }
        if (!missing)
            return;
        var old = font;
        var hadOld = loaded;
        var list = codepoints.ToArray();
        var data = FontData.Read(file);
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = list)
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, list.Length, FontType.Default);
        if (glyphs is null)
            throw new InvalidDataException($"The font '{file}' cannot be read.");
        font = Pack(glyphs, list.Length, size);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (hadOld)
            Raylib.UnloadFont(old);
        loaded = true;
    }

    /// <summary>Code point whose glyph no font has, so the face draws its missing-glyph shape for it.</summary>
    public const int Unassigned = 0x0378;

    /// <summary>True when the face draws the code point with its missing-glyph shape.</summary>
    public bool DrawsMissingGlyph(int codepoint)
    {
        stale |= codepoints.Add(Unassigned);
        Require([codepoint], FontFiles.IsCjk(codepoint));
        var glyph = font.Glyphs[Raylib.GetGlyphIndex(font, codepoint)].Image;
        var missing = font.Glyphs[Raylib.GetGlyphIndex(font, Unassigned)].Image;
        if (glyph.Width != missing.Width || glyph.Height != missing.Height || glyph.Format != missing.Format)
            return false;
        var bytes = Raylib.GetPixelDataSize(glyph.Width, glyph.Height, glyph.Format);
        return new ReadOnlySpan<byte>(glyph.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(missing.Data, bytes));
    }

    /// <summary>
    /// How far the pen moves after the code point: the font's advance, never the width of the glyph's
    /// box, so a mark (advance 0) stays over the character before it instead of pushing the next one away.
    /// </summary>
    public float Advance(int codepoint)
    {
        if (FontFiles.IsCombiningMark(codepoint))
            return 0;
        var glyph = font.Glyphs[Raylib.GetGlyphIndex(font, codepoint)];
        return glyph.AdvanceX * ((float)size / font.BaseSize);
    }

    public void Draw(int codepoint, float x, float y, Core.Color color)
    {
        var tint = new Color(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        Raylib.DrawTextCodepoint(font, codepoint, new System.Numerics.Vector2(x, y), size, tint);
    }

    const int Padding = 2;

    /// <summary>
    /// Puts the glyphs on one atlas, row by row. Raylib's own atlas guesses its size from the font size and
    /// drops the glyphs that do not fit, so text would silently lose characters.
    /// </summary>
    static Font Pack(GlyphInfo* glyphs, int count, int size)
    {
        var area = 0L;
        var widest = 1;
        var tallest = 1;
        for (var i = 0; i < count; i++)
        {
            area += (long)(glyphs[i].Image.Width + 2 * Padding) * (glyphs[i].Image.Height + 2 * Padding);
            widest = Math.Max(widest, glyphs[i].Image.Width + 2 * Padding);
            tallest = Math.Max(tallest, glyphs[i].Image.Height + 2 * Padding);
        }
        var width = (int)Math.Max(widest, Math.Min(4096, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Ceiling(Math.Sqrt(area) * 1.2))));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = 0, y = 0, rowHeight = 0;
        for (var i = 0; i < count; i++)
        {
            var w = glyphs[i].Image.Width + 2 * Padding;
            var h = glyphs[i].Image.Height + 2 * Padding;
            if (x + w > width)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            recs[i] = new Rectangle(x + Padding, y + Padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        var height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, y + rowHeight));
        var pixels = new byte[width * height * 2];
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data is null)
                continue;
            var source = (byte*)image.Data;
            var rec = recs[i];
            for (var row = 0; row < image.Height; row++)
            {
                for (var column = 0; column < image.Width; column++)
                {
                    var at = (((int)rec.Y + row) * width + (int)rec.X + column) * 2;
                    pixels[at] = 255;
                    pixels[at + 1] = source[row * image.Width + column];
                }
            }
        }
        Texture2D texture;
        fixed (byte* atlas = pixels)
            texture = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = atlas, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
        return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);
}
