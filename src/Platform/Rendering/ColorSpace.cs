/*
 * Labels how the project's colours are meant; choosing a value converts no pixels.
 */
namespace Platform.Rendering;

public enum ColorSpace
{
    Gamma,
    Linear,
}
