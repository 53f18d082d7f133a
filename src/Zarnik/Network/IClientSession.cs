namespace Zarnik;

/// <summary>Marks a client session.</summary>
public interface IClientSession
{
}
