namespace Platform.Core;

/// <summary>The named layer table: 32 layers, each with an optional name.</summary>
public static class Layers
{
    public const int Count = 32;

    static readonly string[] Names = new string[Count];

    static Layers() => ResetNames();

    /// <summary>The index of the layer with this name (ordinal), or -1 when no layer has it.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        for (var i = 0; i < Count; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : "";

    public static void SetName(int layer, string name)
    {
        Check(layer);
        Names[layer] = name ?? "";
    }

    public static void Check(int layer)
    {
        if (layer is < 0 or >= Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"A layer index must be between 0 and {Count - 1}.");
    }

    /// <summary>Restores the built-in names: "Default" 0, "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4, "UI" 5.</summary>
    public static void ResetNames()
    {
        Array.Fill(Names, "");
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }
}
