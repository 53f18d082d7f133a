namespace Zarnik.Tests;

public sealed class ServerClockTests : StaticStateGuard
{
    const long Hour = 3_600_000;

    static double SystemUtcNow() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    [Fact]
    public void GetUTCNow_reads_the_system_utc_clock()
    {
        var before = SystemUtcNow();
        var now = EventSystem.GetUTCNow();
        var after = SystemUtcNow();

        Assert.InRange(now, before, after);
    }

    [Theory]
    [InlineData(Hour)]
    [InlineData(-Hour)]
    [InlineData(0)]
    public void SetServerTime_shifts_the_server_clock_by_the_difference_to_the_device_clock(long ahead)
    {
        var before = EventSystem.GetUTCNow();
        EventSystem.SetServerTime((long)before + ahead);
        var server = EventSystem.GetServerTime();
        var after = EventSystem.GetUTCNow();

        // The offset is whole milliseconds: the fraction of the device clock's reading is dropped.
        Assert.InRange(server, before + ahead - 1, after + ahead + 1);
        // Bracketed by two device readings, so a slow machine between the reads cannot fail it.
        var deviceBefore = EventSystem.GetUTCNow();
        var later = EventSystem.GetServerTime();
        var deviceAfter = EventSystem.GetUTCNow();
        Assert.InRange(later - ahead, deviceBefore - 1, deviceAfter + 1);
    }

    [Fact]
    public void The_server_clock_offset_is_shared_by_every_event_system()
    {
        new EventSystem();
        EventSystem.SetServerTime((long)EventSystem.GetUTCNow() + Hour);
        var bus = new ProbeEventSystem();

        var before = EventSystem.GetUTCNow();
        bus.RegisterClockEvent(1, null, 1, false);
        var after = EventSystem.GetUTCNow();

        Assert.InRange(bus.ClockEvents[0].lastFire - Hour, before - 1, after + 1);
    }

    public static TheoryData<DateTime, double> KnownDates => new()
    {
        { DateTime.UnixEpoch, 0 },
        { new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc), 946_684_800_000 },
        { new DateTime(1969, 12, 31, 23, 59, 59, DateTimeKind.Utc), -1000 },
        { DateTime.UnixEpoch.AddTicks(15), 0.0015 },
    };

    [Theory]
    [MemberData(nameof(KnownDates))]
    public void GetUTCTime_counts_milliseconds_from_1970_keeping_the_fraction(DateTime time, double expected)
    {
        Assert.Equal(expected, EventSystem.GetUTCTime(time), 9);
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Unspecified)]
    public void GetUTCTime_takes_the_clock_reading_as_utc_whatever_the_kind(DateTimeKind kind)
    {
        var time = new DateTime(2024, 6, 1, 12, 30, 0, kind);

        Assert.Equal(1_717_245_000_000, EventSystem.GetUTCTime(time));
    }
}
