using Platform.Core;

namespace Platform.Rendering;

/// <summary>A recorded list of draws that a camera replays at an event of its render.</summary>
public sealed class CommandBuffer
{
    readonly List<Command> commands = [];

    public string Name { get; set; } = "";

    public int Count => commands.Count;

    public void Clear() => commands.Clear();

    /// <summary>
    /// Draws one sub-mesh of a renderer with a material's pass (-1: all passes), where the renderer is
    /// when the buffer runs. A sprite has only sub-mesh 0; a sub-mesh the mesh does not have draws nothing.
    /// </summary>
    public void DrawRenderer(Renderer renderer, Material material, int submeshIndex = 0, int shaderPass = -1)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentOutOfRangeException.ThrowIfNegative(submeshIndex);
        if (shaderPass < -1 || shaderPass >= material.PassCount)
            throw new ArgumentOutOfRangeException(nameof(shaderPass), shaderPass, $"Material '{material.Name}' has {material.PassCount} passes.");
        commands.Add(new Command(renderer, material, submeshIndex, shaderPass, null, null));
    }

    public void Blit(Texture source, RenderTexture? destination, Material material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(material);
        commands.Add(new Command(null, material, 0, pass, source, destination));
    }

    internal void Execute(Camera camera)
    {
        foreach (var command in commands)
        {
            if (!EngineObject.IsAlive(command.Material))
                continue;
            if (command.Source is { } source)
            {
                if (EngineObject.IsAlive(source))
                    Graphics.Blit(source, command.Destination is { } d && EngineObject.IsAlive(d) ? d : null, command.Material, command.Pass);
            }
            else if (EngineObject.IsAlive(command.Renderer))
                command.Renderer.DrawWith(camera, command.Material, command.SubMesh, command.Pass);
        }
    }

    readonly record struct Command(Renderer? Renderer, Material Material, int SubMesh, int Pass, Texture? Source, RenderTexture? Destination);
}
