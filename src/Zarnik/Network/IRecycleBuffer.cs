namespace Zarnik;

/// <summary>A buffer that its receiver gives back when done with it.</summary>
public interface IRecycleBuffer
{
    void Free();
}
