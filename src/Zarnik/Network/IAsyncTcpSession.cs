namespace Zarnik;

/// <summary>The session handed to policies with each received message.</summary>
public interface IAsyncTcpSession
{
    void Close();
}
