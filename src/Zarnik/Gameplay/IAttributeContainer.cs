namespace Zarnik;

/// <summary>Attributes by key.</summary>
public interface IAttributeContainer<T>
{
    /// <summary>The attribute under <paramref name="index"/>, or null when the container has none.</summary>
    IGameAttribute? GetAttribute(T index);
}
