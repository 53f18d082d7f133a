namespace Zarnik;

/// <summary>One attribute value that modifiers read and write.</summary>
public interface IGameAttribute
{
    float Value { get; set; }
}
