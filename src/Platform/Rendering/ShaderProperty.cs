using System.Numerics;

namespace Platform.Rendering;

/// <summary>A property a shader declares, with its default value (a float sits in X).</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default);
