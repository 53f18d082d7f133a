/*
 * Sets the contract between a connection and the code that handles its traffic, from Init with a
 * dispatcher through connect, data and disconnect notifications.
 */
namespace Zarnik;

/// <summary>Decides what happens to the bytes, connects and disconnects of one connection.</summary>
public interface INetworkPolicy
{
    void Init(MessageDispatcher dispatcher);

    void Tick();

    bool Send(object id, object msg);

    bool SendToOther(object id, object msg);

    void Discover(int port);

    void OnConnect(object? connection, object? msg);

    void OnDisconnect(object? connection, object? msg);

    void OnConnectErr(object? connection, object? evtArgs);

    void ClearAttachObj();

    void OnData(object? connection, byte[] data, int length);

    /// <summary>
    /// Unlike OnData, this takes a start offset and a buffer object whose Free gives the buffer
    /// back.
    /// </summary>
    void OnRevDataV2(object? connection, byte[] data, int offset, int length, IRecycleBuffer rb);

    NetworkPolicyType GetNetworkPolicyType();

    MessageDispatcher? GetDispatcher();
}
