using System.Text;

namespace LoopbackHttp;

/// <summary>
/// One HTTP/1.x request head: the request line and the header fields, nothing else. Requests with a body
/// are refused, since these servers only answer GET-style requests and could not find the next head.
/// </summary>
public sealed class RequestHead
{
    /// <summary>Largest head accepted, request line and blank line included; a download client sends a few hundred bytes.</summary>
    public const int MaxLength = 16 * 1024;

    /// <summary>Most header fields accepted in one head.</summary>
    public const int MaxHeaderCount = 100;

    readonly KeyValuePair<string, string>[] headers;

    RequestHead(string method, string target, string path, string version, KeyValuePair<string, string>[] headers)
    {
        Method = method;
        Target = target;
        Path = path;
        Version = version;
        this.headers = headers;
        KeepAlive = KeepsAlive(version, Header("Connection"));
    }

    public string Method { get; }

    /// <summary>The request target exactly as sent, query included.</summary>
    public string Target { get; }

    /// <summary>The target's path without query or fragment, percent-decoded; starts with '/'.</summary>
    public string Path { get; }

    /// <summary>"HTTP/1.0" or "HTTP/1.1".</summary>
    public string Version { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers => headers;

    /// <summary>Whether the client lets the connection carry another request after the answer.</summary>
    public bool KeepAlive { get; }

    /// <summary>The value of the first field named <paramref name="name"/> (any case), or null.</summary>
    public string? Header(string name)
    {
        foreach (var (key, value) in headers)
        {
            if (key.Equals(name, StringComparison.OrdinalIgnoreCase))
                return value;
        }
        return null;
    }

    /// <summary>
    /// The head in <paramref name="head"/>, which holds the bytes before the blank line that ends it.
    /// Throws <see cref="BadRequestException"/> naming the fault for anything malformed or over the limits.
    /// </summary>
    public static RequestHead Parse(ReadOnlySpan<byte> head)
    {
        if (head.Length > MaxLength)
            throw new BadRequestException($"The request head is {head.Length} bytes, more than {MaxLength}.");
        var lineEnd = head.IndexOf("\r\n"u8);
        var requestLine = lineEnd < 0 ? head : head[..lineEnd];
        var (method, target, version) = ParseRequestLine(requestLine);
        var fields = new List<KeyValuePair<string, string>>();
        var rest = lineEnd < 0 ? [] : head[(lineEnd + 2)..];
        while (lineEnd >= 0)
        {
            lineEnd = rest.IndexOf("\r\n"u8);
            var line = lineEnd < 0 ? rest : rest[..lineEnd];
            if (fields.Count == MaxHeaderCount)
                throw new BadRequestException($"The request head has more than {MaxHeaderCount} header fields.");
            fields.Add(ParseField(line));
            if (lineEnd >= 0)
                rest = rest[(lineEnd + 2)..];
        }
        var parsed = new RequestHead(method, target, DecodePath(target), version, [.. fields]);
        RefuseBody(parsed);
        return parsed;
    }

    static (string Method, string Target, string Version) ParseRequestLine(ReadOnlySpan<byte> line)
    {
        var firstSpace = line.IndexOf((byte)' ');
        var lastSpace = line.LastIndexOf((byte)' ');
        if (firstSpace <= 0 || lastSpace == firstSpace)
            throw new BadRequestException($"The request line '{Text(line)}' is not 'METHOD target HTTP/1.x'.");
        var method = line[..firstSpace];
        var target = line[(firstSpace + 1)..lastSpace];
        var version = line[(lastSpace + 1)..];
        if (!IsToken(method))
            throw new BadRequestException($"The request method '{Text(method)}' is not a token.");
        if (target.Length == 0 || target[0] != '/' || !IsVisible(target))
            throw new BadRequestException($"The request target '{Text(target)}' is not an absolute path.");
        if (!version.SequenceEqual("HTTP/1.1"u8) && !version.SequenceEqual("HTTP/1.0"u8))
            throw new BadRequestException($"The protocol '{Text(version)}' is not HTTP/1.0 or HTTP/1.1.");
        return (Text(method), Text(target), Text(version));
    }

    static KeyValuePair<string, string> ParseField(ReadOnlySpan<byte> line)
    {
        var colon = line.IndexOf((byte)':');
        // A name with space before the colon, or a folded line, lets two parsers see different fields: refused.
        if (colon <= 0 || !IsToken(line[..colon]))
            throw new BadRequestException($"The header line '{Text(line)}' is not 'name: value'.");
        var value = line[(colon + 1)..].Trim(" \t"u8);
        foreach (var b in value)
        {
            if (b is < 0x20 and not (byte)'\t' || b == 0x7f)
                throw new BadRequestException($"The header '{Text(line[..colon])}' holds a control character.");
        }
        return new(Text(line[..colon]), Text(value));
    }

    static void RefuseBody(RequestHead head)
    {
        if (head.Header("Transfer-Encoding") is not null)
            throw new BadRequestException("The request has a body (Transfer-Encoding), which this server does not read.");
        if (head.Header("Content-Length") is { } length && length != "0")
            throw new BadRequestException($"The request has a body (Content-Length: {length}), which this server does not read.");
    }

    static string DecodePath(string target)
    {
        var end = target.AsSpan().IndexOfAny('?', '#');
        return Uri.UnescapeDataString(end < 0 ? target : target[..end]);
    }

    static bool KeepsAlive(string version, string? connection)
    {
        if (connection is null)
            return version == "HTTP/1.1";
        var keepAlive = version == "HTTP/1.1";
        foreach (var option in connection.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (option.Equals("close", StringComparison.OrdinalIgnoreCase))
                return false;
            if (option.Equals("keep-alive", StringComparison.OrdinalIgnoreCase))
                keepAlive = true;
        }
        return keepAlive;
    }

    static bool IsToken(ReadOnlySpan<byte> text)
    {
        if (text.IsEmpty)
            return false;
        foreach (var b in text)
        {
            if (b is <= 0x20 or >= 0x7f || "\"(),/:;<=>?@[\\]{}"u8.Contains(b))
                return false;
        }
        return true;
    }

    static bool IsVisible(ReadOnlySpan<byte> text)
    {
        foreach (var b in text)
        {
            if (b is <= 0x20 or >= 0x7f)
                return false;
        }
        return true;
    }

    static string Text(ReadOnlySpan<byte> bytes) => Encoding.Latin1.GetString(bytes);
}
