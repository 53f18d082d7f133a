namespace Zarnik;

/// <summary>Turns the boxed ids that game code passes (an int or an int-based enum value) into their integer value.</summary>
static class MessageId
{
    public static int From(object id, string paramName)
    {
        ArgumentNullException.ThrowIfNull(id, paramName);
        if (id is int value)
            return value;
        var type = id.GetType();
        if (type.IsEnum && Enum.GetUnderlyingType(type) == typeof(int))
            return Convert.ToInt32(id, System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"A message id must be an int or an int-based enum value, not a {type.FullName} ({id}).");
    }
}
