namespace Zarnik;

/// <summary>A module that an engine root creates, starts, ticks once per frame and releases.</summary>
public interface ISystem
{
    void Init(EventArgs? args);

    void Release();

    void Tick(float time);
}
