using Platform.UI;

namespace Platform.Tests.UI;

public sealed class CharacterMapTests
{
    [Theory]
    [InlineData(false, 'A', true)]
    [InlineData(false, 0x1EA5, true)] // ấ, a precomposed Vietnamese letter
    [InlineData(false, 0x0301, true)] // the combining acute itself
    [InlineData(false, 0x4E2D, false)] // 中 is not in the Latin font
    [InlineData(false, 0x10FFFD, false)] // private use, beyond 16 bits
    [InlineData(true, 0x4E2D, true)]
    [InlineData(true, 0xAC00, true)] // 가
    [InlineData(true, 0x0378, false)] // unassigned
    public void TheFontsCharacterMapsTellWhichCodePointsHaveGlyphs(bool cjk, int codepoint, bool expected)
    {
        var file = cjk ? FontFiles.CjkFile : FontFiles.LatinFile;
        Assert.NotNull(file);

        Assert.Equal(expected, FontData.HasGlyph(file, codepoint));
    }

    [Fact]
    public void AFontWithoutACharacterMapIsRefusedByName()
    {
        var font = new byte[12 + 16];
        font[5] = 1; // one table, named "glyf"
        "glyf"u8.CopyTo(font.AsSpan(12));

        var error = Assert.Throws<InvalidDataException>(() => CharacterMap.Find(font, "broken.ttf"));
        Assert.Contains("'broken.ttf' has no 'cmap' table", error.Message);
    }
}
