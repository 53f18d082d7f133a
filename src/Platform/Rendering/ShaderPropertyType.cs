/*
 * Value kinds for shader properties, picked by ShaderSource from type words.
 */
namespace Platform.Rendering;

public enum ShaderPropertyType
{
    Float,
    Vector,
    Color,
    Texture,
}
