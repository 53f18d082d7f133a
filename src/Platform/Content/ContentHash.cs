using System.Security.Cryptography;

namespace Platform.Content;

/// <summary>SHA-256 as lower-case hex, the form of catalog hash files and bundle checksums.</summary>
public static class ContentHash
{
    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static string OfFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>The hash in a hash file: its text without surrounding white space, in lower case; null when it is no SHA-256.</summary>
    public static string? Parse(ReadOnlySpan<byte> hashFile)
    {
        var text = System.Text.Encoding.UTF8.GetString(hashFile).Trim().ToLowerInvariant();
        return text.Length == 64 && text.All(char.IsAsciiHexDigitLower) ? text : null;
    }
}
