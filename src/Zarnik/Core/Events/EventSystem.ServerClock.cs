using Platform.Core;

namespace Zarnik;

public partial class EventSystem
{
    static readonly DateTime zeroTime = new(1970, 1, 1, 0, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Server clock minus device clock, in whole milliseconds; shared by every instance.</summary>
    static long timeDelta;

    /// <summary>Aligns the server clock with <paramref name="time"/>, the server's milliseconds since 1970 UTC.</summary>
    public static void SetServerTime(long time) => timeDelta = time - (long)GetUTCNow();

    /// <summary>The server clock in milliseconds since 1970: the device's UTC clock plus the offset.</summary>
    public static double GetServerTime() => GetUTCNow() + timeDelta;

    /// <summary>The device's UTC clock in milliseconds since 1970, fraction of a millisecond kept.</summary>
    public static double GetUTCNow() => GetUTCTime(Time.Provider.GetUtcNow().UtcDateTime);

    /// <summary>Milliseconds from 1970 to <paramref name="time"/>, whose clock reading is taken as UTC whatever its kind.</summary>
    public static double GetUTCTime(DateTime time) => (time - zeroTime).TotalMilliseconds;
}
