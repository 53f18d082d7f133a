using System.Globalization;
using System.Text;

namespace LoopbackHttp;

/// <summary>
/// A status line and header fields written exactly in the order given, nothing added: a server can
/// announce a wrong length or range on purpose.
/// </summary>
public sealed class ResponseHead(int status, string reason)
{
    readonly StringBuilder text = new StringBuilder().Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {reason}\r\n");

    public ResponseHead With(string name, string value)
    {
        if (name.AsSpan().ContainsAny("\r\n:") || value.AsSpan().ContainsAny('\r', '\n'))
            throw new ArgumentException($"The header '{name}: {value}' would break the head it is written into.", nameof(name));
        text.Append(name).Append(": ").Append(value).Append("\r\n");
        return this;
    }

    public ResponseHead With(string name, long value) => With(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The head with its closing blank line, in ASCII.</summary>
    public byte[] ToBytes() => Encoding.ASCII.GetBytes(text.ToString() + "\r\n");
}
