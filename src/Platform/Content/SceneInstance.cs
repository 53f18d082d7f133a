using Platform.Core.Scenes;
using Platform.Core;

namespace Platform.Content;

/// <summary>A scene opened from content.</summary>
public sealed record SceneInstance(Scene Scene);
