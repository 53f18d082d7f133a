namespace Zarnik;

/// <summary>The framework's own event ids.</summary>
public enum MessageInternal
{
    Transmit_Mod = 0,
    AsyncConnected = 1,
    AsyncDisconnected = 2,
    RoomAsyncConnected = 3,
    RoomAsyncDisconnected = 4,
    LoginConnected = 5,
    GameConnected = 6,
    RoomConnected = 7,
    OpenUI = 8,
    CloseUI = 9,
    BackUI = 10,
    CleanUI = 11,
    OnPlayRecordFinish = 12,

    /// <summary>The number of ids above; not an event.</summary>
    Length = 13,
}
