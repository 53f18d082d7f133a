/*
 * Checks one JSON element against the kind a caller wants and converts it, or throws
 * InvalidValueException with the field path and a description of what was found. Integers go
 * through ReadWholeNumber and a range check, while float and double start from ReadNumber. Vectors
 * and quaternions go through ReadFloats, which reads each component with ReadSingle and adds its
 * index to the path. No state is kept between calls, so order does not matter.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Platform.Core.Documents;

/// <summary>Reads the plain values of a document: numbers with range checks, vectors, colours, ids.</summary>
static class JsonValues
{
    /// <summary>
    /// Text taken from the document is shortened, so a huge string cannot swamp an error message.
    /// An element of kind Undefined also ends in the last case and reads as null.
    /// </summary>
    public static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"a list of {element.GetArrayLength()}",
        JsonValueKind.String => $"the string \"{Shorten(element.GetString()!)}\"",
        JsonValueKind.Number => $"the number {Shorten(element.GetRawText())}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };

    /// <summary>The properties of a JSON object in order; a name given twice is an error, as it is a likely typo.</summary>
    public static IReadOnlyList<JsonProperty> Properties(JsonElement element, string path, string what)
    {
        Expect(element, JsonValueKind.Object, what, path);
        var properties = new List<JsonProperty>();
        // Names are compared ordinally, so "Id" and "id" count as two different properties.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            // EnumerateObject yields repeated names as written, so without this check a later
            // value would silently replace an earlier one when fields are set.
            if (!names.Add(property.Name))
                throw new InvalidValueException(path, $"the property \"{property.Name}\" appears twice");
            properties.Add(property);
        }
        return properties;
    }

    /// <summary>The value of the property with this name, or null when there is none.</summary>
    public static JsonElement? Find(IReadOnlyList<JsonProperty> properties, string name)
    {
        // Takes the first match; names are unique when the list comes from Properties.
        foreach (var property in properties)
        {
            if (property.Name == name)
                return property.Value;
        }
        return null;
    }

    public static void Expect(JsonElement element, JsonValueKind kind, string what, string path)
    {
        if (element.ValueKind != kind)
            throw new InvalidValueException(path, $"expected {what}, found {Describe(element)}");
    }

    public static bool ReadBoolean(JsonElement element, string path) => element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidValueException(path, $"expected true or false, found {Describe(element)}"),
    };

    public static string ReadString(JsonElement element, string path)
    {
        Expect(element, JsonValueKind.String, "a string", path);
        return element.GetString()!;
    }

    /// <summary>An integer literal that fits <paramref name="type"/>, boxed as that type.</summary>
    public static object ReadInteger(JsonElement element, Type type, string path)
    {
        // The literal is held as a BigInteger, so even one longer than 64 bits gets the range
        // message below instead of overflowing.
        var value = ReadWholeNumber(element, path);
        var (min, max) = IntegerRange.Of(type);
        if (value < min || value > max)
            throw new InvalidValueException(path, string.Create(CultureInfo.InvariantCulture, $"{value} is out of range for {type.Name} ({min} to {max})"));
        // After the range check only a ulong can exceed long.MaxValue, so 9223372036854775808
        // takes the second branch and the rest fit the long cast. ChangeType then boxes the exact
        // type, which unboxing casts such as the one in ReadId depend on.
        return value <= long.MaxValue
            ? Convert.ChangeType((long)value, type, CultureInfo.InvariantCulture)
            : Convert.ChangeType((ulong)value, type, CultureInfo.InvariantCulture);
    }

    public static int ReadId(JsonElement element, string path) => (int)ReadInteger(element, typeof(int), path);

    public static float ReadSingle(JsonElement element, string path)
    {
        // The range is checked before narrowing, because 1e39 is a finite double but would become
        // infinity as a float. Values too small for a float, such as 1e-50, are accepted and round
        // to zero.
        var value = ReadNumber(element, path);
        if (Math.Abs(value) > float.MaxValue)
            throw new InvalidValueException(path, $"{element.GetRawText()} is out of range for a 32-bit float");
        return (float)value;
    }

    public static double ReadDouble(JsonElement element, string path) => ReadNumber(element, path);

    public static Vector2 ReadVector2(JsonElement element, string path)
    {
        var v = ReadFloats(element, 2, path);
        return new Vector2(v[0], v[1]);
    }

    public static Vector3 ReadVector3(JsonElement element, string path)
    {
        var v = ReadFloats(element, 3, path);
        return new Vector3(v[0], v[1], v[2]);
    }

    public static Vector4 ReadVector4(JsonElement element, string path)
    {
        var v = ReadFloats(element, 4, path);
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>A rotation written as its quaternion components [x, y, z, w].</summary>
    public static Quaternion ReadQuaternion(JsonElement element, string path)
    {
        var v = ReadFloats(element, 4, path);
        return new Quaternion(v[0], v[1], v[2], v[3]);
    }

    /// <summary>A colour written "#RRGGBB" (opaque) or "#RRGGBBAA", two hex digits per channel.</summary>
    public static Color ReadColor(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.String)
            throw new InvalidValueException(path, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {Describe(element)}");
        var text = element.GetString()!;
        // Length is tested first, so an empty string never reaches text[0]. It also fixes the
        // digits at six or eight, which uint can hold; parsing alone would accept a shorter
        // "#FFF".
        if (text.Length is not (7 or 9) || text[0] != '#' || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
            throw new InvalidValueException(path, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {Describe(element)}");
        // Moves the six digits up and adds full alpha, so both forms share one layout: "#FF8800"
        // parses to 0x00FF8800 and becomes 0xFF8800FF.
        if (text.Length == 7)
            bits = (bits << 8) | 0xFF;
        return new Color(Channel(bits, 24), Channel(bits, 16), Channel(bits, 8), Channel(bits, 0));
    }

    /// <summary>
    /// Takes one byte and scales it to 0 to 1: 0x88 is 136, giving about 0.533.
    /// </summary>
    static float Channel(uint bits, int shift) => ((bits >> shift) & 0xFF) / 255f;

    static float[] ReadFloats(JsonElement element, int count, string path)
    {
        // The count must match exactly; missing components are not filled in and extra ones are
        // not dropped.
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != count)
            throw new InvalidValueException(path, $"expected a list of {count} numbers, found {Describe(element)}");
        var values = new float[count];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            values[i] = ReadSingle(item, $"{path}[{i}]");
            i++;
        }
        return values;
    }

    static BigInteger ReadWholeNumber(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Number)
            throw new InvalidValueException(path, $"expected an integer, found {Describe(element)}");
        // Works on the raw text, so no digits are lost to floating point. The spelling decides:
        // 1.0 and 1e3 are refused although their values are whole.
        var raw = element.GetRawText();
        if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0 || !BigInteger.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new InvalidValueException(path, $"expected an integer, found {Describe(element)}");
        return value;
    }

    static double ReadNumber(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Number)
            throw new InvalidValueException(path, $"expected a number, found {Describe(element)}");
        // Covers both ways a literal such as 1e400 can fail: no conversion at all, or a conversion
        // to infinity.
        if (!element.TryGetDouble(out var value) || !double.IsFinite(value))
            throw new InvalidValueException(path, $"{Shorten(element.GetRawText())} is out of range for a number");
        return value;
    }

    /// <summary>
    /// The result has at most 43 characters: 40 of the text and three dots.
    /// </summary>
    static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
