namespace Platform.Core.Host;

/// <summary>Hands a URL that has already been checked to whatever shows it to the player.</summary>
public interface IUrlLauncher
{
    void Open(string url);
}
