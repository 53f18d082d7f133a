/*
 * Checks which code points a font reports glyphs for, and that a font without a character map is
 * rejected. The Latin and CJK cases look up real font files through FontFiles, while the rejection
 * case builds a tiny font in memory.
 */
using Platform.UI;
using TestSupport;

namespace Platform.Tests.UI;

public sealed class CharacterMapTests
{
    [Theory]
    [InlineData('A', true)]
    [InlineData(0x1EA5, true)] // ấ, a precomposed Vietnamese letter
    [InlineData(0x0301, true)] // the combining acute itself
    [InlineData(0x4E2D, false)] // 中 is not in the Latin font
    [InlineData(0x10FFFD, false)] // private use, beyond 16 bits
    public void TheLatinFontsCharacterMapTellsWhichCodePointsHaveGlyphs(int codepoint, bool expected)
    {
        var file = FontFiles.LatinFile;
        Assert.NotNull(file);

        Assert.Equal(expected, FontData.HasGlyph(file, codepoint));
    }

    [CjkFontTheory]
    [InlineData(0x4E2D, true)]
    [InlineData(0xAC00, true)] // 가
    [InlineData(0x0378, false)] // unassigned
    public void TheCjkFontsCharacterMapTellsWhichCodePointsHaveGlyphs(int codepoint, bool expected)
    {
        var file = FontFiles.CjkFile;
        // The attribute skips this theory when the font is missing outside CI, so this message
        // appears under CI.
        Assert.True(file is not null, $"The font for Chinese, Japanese and Korean text was not found; install {CjkFontTheoryAttribute.Package}.");

        Assert.Equal(expected, FontData.HasGlyph(file, codepoint));
    }

    [Fact]
    public void AFontWithoutACharacterMapIsRefusedByName()
    {
        // A 12-byte header and one 16-byte table record; byte 5 is the low byte of the big-endian
        // table count, and the record's tag starts at offset 12.
        var font = new byte[12 + 16];
        font[5] = 1; // one table, named "glyf"
        "glyf"u8.CopyTo(font.AsSpan(12));

        var error = Assert.Throws<InvalidDataException>(() => CharacterMap.Find(font, "broken.ttf"));
        Assert.Contains("'broken.ttf' has no 'cmap' table", error.Message);
    }
}
