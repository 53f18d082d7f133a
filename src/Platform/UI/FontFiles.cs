using System.Diagnostics;

namespace Platform.UI;

/// <summary>
/// The font files text is drawn with, found once through fontconfig: DejaVu Sans for Latin, Vietnamese
/// and everything else, WenQuanYi Micro Hei for Chinese, Japanese and Korean.
/// </summary>
public static class FontFiles
{
    static readonly Lazy<string?> Latin = new(() => Match("DejaVu Sans", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
    static readonly Lazy<string?> Cjk = new(() => Match("WenQuanYi Micro Hei", "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"));

    public static string? LatinFile => Latin.Value;

    public static string? CjkFile => Cjk.Value;

    /// <summary>True for the code points of the CJK font: ideographs, kana, Hangul, CJK punctuation and full-width forms.</summary>
    public static bool IsCjk(int codepoint) => codepoint is
        (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0x1100 and <= 0x11FF) or
        (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x2FFFF);

    /// <summary>The font file that draws a code point.</summary>
    public static string? FileFor(int codepoint) => IsCjk(codepoint) ? CjkFile : LatinFile;

    /// <summary>
    /// True for the marks that combine with the character before them (accents such as U+0301 and
    /// U+0323): they take no room of their own and are drawn over that character.
    /// </summary>
    public static bool IsCombiningMark(int codepoint) =>
        codepoint >= 0x0300 && System.Globalization.CharUnicodeInfo.GetUnicodeCategory(codepoint)
            is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;

    static string? Match(string family, string usual)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(family);
            using var process = Process.Start(start);
            if (process is not null)
            {
                var file = process.StandardOutput.ReadToEnd().Trim();
                if (!process.WaitForExit(5000))
                    process.Kill();
                // fontconfig answers with its nearest font when the family is missing; take only the asked one.
                if (File.Exists(file) && Path.GetFileName(file).Contains(family.Split(' ')[0], StringComparison.OrdinalIgnoreCase))
                    return file;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fontconfig: fall back to the usual place.
        }
        return File.Exists(usual) ? usual : null;
    }
}
