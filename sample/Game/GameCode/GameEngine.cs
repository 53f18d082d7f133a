using Platform.Core;
using Zarnik;

namespace Halvo.Game;

/// <summary>
/// The game's engine root: the framework's event and network modules and its window module, ticked
/// every frame. The scene puts the cameras before this object, so that the window module finds the
/// blur camera when it starts.
/// </summary>
public sealed class GameEngine : Engine
{
    /// <summary>The layer that the blur camera draws and the window module moves lower windows onto.</summary>
    public const int BlurLayer = 8;

    protected override void PreInit()
    {
        // The window module looks the blur layer up by name, so the name must be there before it starts.
        if (Layers.NameToLayer("UIBlur") < 0)
            Layers.SetName(BlurLayer, "UIBlur");
    }

    protected override Type?[]? GetModule() => [typeof(EventSystem), typeof(NetworkSystem), typeof(UISystem)];
}
