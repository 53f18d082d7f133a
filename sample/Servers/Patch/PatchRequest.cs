using System.Text;

namespace Servers.Patch;

/// <summary>The parts of one HTTP/1.1 request head that the patch server reads.</summary>
sealed record PatchRequest(string Method, string Path, string? Range, bool KeepAlive)
{
    /// <summary>Largest request head accepted; a patch client sends a few hundred bytes.</summary>
    public const int MaxHeadLength = 16 * 1024;

    /// <summary>The request in <paramref name="head"/> (without the blank line), or null when it is not a well-formed request line.</summary>
    public static PatchRequest? Parse(string head)
    {
        var lines = head.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) || !parts[1].StartsWith('/'))
            return null;
        string? range = null;
        var keepAlive = parts[2] == "HTTP/1.1";
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0)
                continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (name.Equals("Range", StringComparison.OrdinalIgnoreCase))
                range = value;
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
                keepAlive = !value.Equals("close", StringComparison.OrdinalIgnoreCase) && (keepAlive || value.Equals("keep-alive", StringComparison.OrdinalIgnoreCase));
        }
        var target = parts[1];
        var query = target.IndexOfAny(['?', '#']);
        if (query >= 0)
            target = target[..query];
        string path;
        try
        {
            path = Uri.UnescapeDataString(target[1..]);
        }
        catch (UriFormatException)
        {
            return null;
        }
        return new PatchRequest(parts[0], path, range, keepAlive);
    }

    /// <summary>Reads bytes up to and including the blank line that ends a request head; null at a clean end of stream.</summary>
    public static async Task<string?> ReadHeadAsync(Stream stream, CancellationToken cancel)
    {
        var head = new List<byte>(512);
        var one = new byte[1];
        while (true)
        {
            var read = await stream.ReadAsync(one, cancel);
            if (read == 0)
                return head.Count == 0 ? null : throw new IOException("The request head ended early.");
            head.Add(one[0]);
            var n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n')
                return Encoding.Latin1.GetString(head.ToArray(), 0, n - 4);
            if (n > MaxHeadLength)
                throw new InvalidDataException($"The request head is longer than {MaxHeadLength} bytes.");
        }
    }
}
