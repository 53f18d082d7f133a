using System.Text;

namespace Platform.Core;

/// <summary>A resource made of text or raw bytes; the text is the bytes read as UTF-8.</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] bytes;
    string? text;

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        this.text = text;
        bytes = Encoding.UTF8.GetBytes(text);
    }

    public TextAsset(ReadOnlySpan<byte> bytes)
    {
        this.bytes = bytes.ToArray();
    }

    public string Text => text ??= Encoding.UTF8.GetString(bytes);

    /// <summary>A copy of the asset's bytes: a loaded asset is shared, so its own bytes never change.</summary>
    public byte[] Bytes => (byte[])bytes.Clone();
}
