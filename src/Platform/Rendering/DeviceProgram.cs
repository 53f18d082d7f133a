namespace Platform.Rendering;

/// <summary>A compiled shader program on a device, with its uniform locations looked up once each.</summary>
sealed class DeviceProgram(uint id, object? native, Func<uint, string, int> locate)
{
    readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    public uint Id { get; } = id;

    /// <summary>The device's own description of the program.</summary>
    public object? Native { get; } = native;

    /// <summary>The uniform's location, or -1 when the program has no such uniform.</summary>
    public int Location(string name)
    {
        if (!locations.TryGetValue(name, out var location))
        {
            location = locate(Id, name);
            locations[name] = location;
        }
        return location;
    }
}
