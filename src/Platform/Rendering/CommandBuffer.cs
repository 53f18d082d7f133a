using Platform.Core;

namespace Platform.Rendering;

/// <summary>A recorded list of draws that a camera replays at an event of its render.</summary>
public sealed class CommandBuffer
{
    readonly List<Command> commands = [];

    public string Name { get; set; } = "";

    public int Count => commands.Count;

    public void Clear() => commands.Clear();

    /// <summary>Draws a renderer with a material's pass (-1: all passes); sub-meshes beyond the first do not exist here.</summary>
    public void DrawRenderer(Renderer renderer, Material material, int submeshIndex = 0, int shaderPass = -1)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        commands.Add(new Command(renderer, material, shaderPass, null, null));
    }

    public void Blit(Texture source, RenderTexture? destination, Material material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(material);
        commands.Add(new Command(null, material, pass, source, destination));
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
                command.Renderer.DrawWith(camera, command.Material, command.Pass);
        }
    }

    readonly record struct Command(Renderer? Renderer, Material Material, int Pass, Texture? Source, RenderTexture? Destination);
}
