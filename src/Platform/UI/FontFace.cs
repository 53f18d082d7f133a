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
    public void Require(ReadOnlySpan<int> text)
    {
        var missing = !loaded;
        foreach (var codepoint in text)
            missing |= codepoints.Add(codepoint);
        if (!missing)
            return;
        if (loaded)
            Raylib.UnloadFont(font);
        var list = codepoints.ToArray();
        font = Raylib.LoadFontEx(file, size, list, list.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded = true;
    }

    public float Advance(int codepoint)
    {
        var index = Raylib.GetGlyphIndex(font, codepoint);
        var glyph = font.Glyphs[index];
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
        return advance * ((float)size / font.BaseSize);
    }

    public void Draw(int codepoint, float x, float y, Core.Color color)
    {
        var tint = new Color(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        Raylib.DrawTextCodepoint(font, codepoint, new System.Numerics.Vector2(x, y), size, tint);
    }

    static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);
}
