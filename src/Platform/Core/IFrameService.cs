namespace Platform.Core;

/// <summary>A platform service run once per frame in its phase.</summary>
public interface IFrameService
{
    void RunFrame();
}
