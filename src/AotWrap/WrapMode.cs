namespace Model;

/// <summary>How a timed sequence goes on after its end.</summary>
public enum WrapMode
{
    Once = 0,
    Loop = 1,
    Clamp = 2,
}
