namespace Platform.Core.Scenes;

/// <summary>An entry of the build list: a scene's name and the path of its object document.</summary>
public sealed record BuildScene(string Name, string DocumentPath);
