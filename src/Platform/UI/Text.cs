using Platform.Core;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Text in its rectangle, word-wrapped, with <c>&lt;color=#RRGGBB&gt;</c>…<c>&lt;/color&gt;</c> spans.
/// Each code point is drawn with the first font that covers its script (see <see cref="FontFiles"/>).
/// A letter followed by combining marks is drawn as the precomposed letter when the font has it, else
/// each mark is drawn over the letter; the stored text keeps its marks either way.
/// </summary>
public sealed class Text : Graphic
{
    readonly List<int> codepoints = [];
    readonly List<Color?> colors = [];
    readonly List<int> lineStarts = [];
    readonly Stack<Color?> colorStack = new();
    readonly System.Text.StringBuilder cluster = new();
    [Serialized]
    string text = "";
    [Serialized]
    int fontSize = 14;

    public string Value
    {
        get => text;
        set
        {
            var next = value ?? "";
            if (next == text)
                return;
            text = next;
            parsed = false;
        }
    }

    public int FontSize
    {
        get => fontSize;
        set => fontSize = Math.Clamp(value, 1, 500);
    }

    [field: Serialized]
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    [field: Serialized]
    public bool WordWrap { get; set; } = true;

    public bool RichText
    {
        get => richText;
        set
        {
            richText = value;
            parsed = false;
        }
    }

    [Serialized]
    bool richText = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    [field: Serialized]
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>The code points shown: markup removed, a letter and its marks composed where the font has the composed letter.</summary>
    public ReadOnlySpan<int> Codepoints
    {
        get
        {
            Parse();
            return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(codepoints);
        }
    }

    bool parsed;

    internal override void Draw(Rect pixels)
    {
        Parse();
        if (codepoints.Count == 0 || !Graphics.HasRealDevice)
            return;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(codepoints);
        var latin = FontFiles.LatinFile is { } l ? FontFace.For(l, fontSize) : null;
        var cjk = FontFiles.CjkFile is { } c ? FontFace.For(c, fontSize) : latin;
        if (latin is null || cjk is null)
            return;
        latin.Require(span, cjk: false);
        cjk.Require(span, cjk: !ReferenceEquals(cjk, latin));
        BreakLines(span, latin, cjk, pixels.Width);
        var lineHeight = fontSize * LineSpacing;
        var y = pixels.Y;
        if (Alignment is TextAnchor.MiddleLeft or TextAnchor.MiddleCenter)
            y += (pixels.Height - lineHeight * lineStarts.Count) * 0.5f;
        Graphics.BeginNativeDraw();
        try
        {
            for (var line = 0; line < lineStarts.Count; line++)
            {
                var start = lineStarts[line];
                var end = line + 1 < lineStarts.Count ? lineStarts[line + 1] : span.Length;
                var x = pixels.X;
                if (Alignment is TextAnchor.UpperCenter or TextAnchor.MiddleCenter)
                    x += (pixels.Width - Measure(span[start..end].TrimEnd(' '), latin, cjk)) * 0.5f;
                for (var i = start; i < end; i++)
                {
                    var cp = span[i];
                    if (cp == '\n')
                        continue;
                    var face = FontFiles.IsCjk(cp) ? cjk : latin;
                    // A colour span replaces the text's colour; only its alpha still applies.
                    var tint = colors[i] is { } spanColor ? spanColor with { A = Color.A } : Color;
                    face.Draw(cp, x, y + (lineHeight - fontSize) * 0.5f, tint);
                    x += face.Advance(cp);
                }
                y += lineHeight;
            }
        }
        finally
        {
            Graphics.EndNativeDraw();
        }
    }

    void BreakLines(ReadOnlySpan<int> span, FontFace latin, FontFace cjk, float width)
    {
        lineStarts.Clear();
        lineStarts.Add(0);
        var lineWidth = 0f;
        var lastSpace = -1;
        for (var i = 0; i < span.Length; i++)
        {
            var cp = span[i];
            if (cp == '\n')
            {
                lineStarts.Add(i + 1);
                lineWidth = 0;
                lastSpace = -1;
                continue;
            }
            var advance = (FontFiles.IsCjk(cp) ? cjk : latin).Advance(cp);
            // A mark takes no room and stays on the line of its letter.
            if (WordWrap && advance > 0 && lineWidth + advance > width && i > lineStarts[^1])
            {
                // Latin breaks after the last space; CJK may break between any two characters.
                var breakAt = lastSpace > lineStarts[^1] && !FontFiles.IsCjk(cp) ? lastSpace + 1 : i;
                lineStarts.Add(breakAt);
                lineWidth = Measure(span[breakAt..i], latin, cjk);
                lastSpace = -1;
            }
            if (cp == ' ')
                lastSpace = i;
            lineWidth += advance;
        }
    }

    static float Measure(ReadOnlySpan<int> span, FontFace latin, FontFace cjk)
    {
        var width = 0f;
        foreach (var cp in span)
        {
            if (cp != '\n')
                width += (FontFiles.IsCjk(cp) ? cjk : latin).Advance(cp);
        }
        return width;
    }

    void Parse()
    {
        if (parsed)
            return;
        parsed = true;
        codepoints.Clear();
        colors.Clear();
        colorStack.Clear();
        Color? current = null;
        var i = 0;
        while (i < text.Length)
        {
            if (RichText && text[i] == '<' && TryTag(text, i, ref current, out var length))
            {
                i += length;
                continue;
            }
            var rune = System.Text.Rune.GetRuneAt(text, i);
            codepoints.Add(rune.Value);
            colors.Add(current);
            i += rune.Utf16SequenceLength;
        }
        ComposeMarks();
    }

    /// <summary>
    /// Replaces each letter and the marks after it by their composed form (NFC) when the fonts have a
    /// glyph for every code point of it: a precomposed letter is drawn as its font's designer placed the
    /// accents, which matters where marks stack (Vietnamese "ấ" is "â" and an acute).
    /// </summary>
    void ComposeMarks()
    {
        Span<char> utf16 = stackalloc char[2];
        for (var i = 1; i < codepoints.Count; i++)
        {
            if (!FontFiles.IsCombiningMark(codepoints[i]) || FontFiles.IsCombiningMark(codepoints[i - 1]))
                continue;
            var start = i - 1;
            var end = i + 1;
            while (end < codepoints.Count && FontFiles.IsCombiningMark(codepoints[end]))
                end++;
            cluster.Clear();
            for (var k = start; k < end; k++)
                cluster.Append(utf16[..new System.Text.Rune(codepoints[k]).EncodeToUtf16(utf16)]);
            var composed = cluster.ToString().Normalize(System.Text.NormalizationForm.FormC);
            i = end - 1;
            if (composed.Length == cluster.Length || !Drawable(composed))
                continue;
            var color = colors[start];
            codepoints.RemoveRange(start, end - start);
            colors.RemoveRange(start, end - start);
            var at = start;
            foreach (var rune in composed.EnumerateRunes())
            {
                codepoints.Insert(at, rune.Value);
                colors.Insert(at++, color);
            }
            i = at - 1;
        }
    }

    static bool Drawable(string composed)
    {
        foreach (var rune in composed.EnumerateRunes())
        {
            if (!FontFiles.IsCombiningMark(rune.Value) && (FontFiles.FileFor(rune.Value) is not { } file || !FontData.HasGlyph(file, rune.Value)))
                return false;
        }
        return true;
    }

    bool TryTag(string source, int at, ref Color? current, out int length)
    {
        length = 0;
        const string Open = "<color=#";
        if (string.CompareOrdinal(source, at, Open, 0, Open.Length) == 0 && at + Open.Length + 7 <= source.Length && source[at + Open.Length + 6] == '>'
            && int.TryParse(source.AsSpan(at + Open.Length, 6), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var rgb))
        {
            colorStack.Push(current);
            current = new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
            length = Open.Length + 7;
            return true;
        }
        const string Close = "</color>";
        if (string.CompareOrdinal(source, at, Close, 0, Close.Length) == 0)
        {
            current = colorStack.Count > 0 ? colorStack.Pop() : null;
            length = Close.Length;
            return true;
        }
        return false;
    }
}
