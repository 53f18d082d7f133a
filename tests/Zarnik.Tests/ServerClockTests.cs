/*
 * Tests the device and server clocks of EventSystem, both in milliseconds since 1970 with a
 * fraction. The constructor gives the engine a fake clock that moves only on Advance, so readings
 * can be compared exactly. SetServerTime stores a static offset to the device clock, which the
 * base class puts back after each test.
 */
using Microsoft.Extensions.Time.Testing;
using Platform.Core;

namespace Zarnik.Tests;

public sealed class ServerClockTests : StaticStateGuard
{
    const long Hour = 3_600_000;

    /// <summary>1.5 ms past a whole second, so that the dropped fraction of a millisecond shows.</summary>
    static readonly DateTimeOffset Start = new DateTimeOffset(2024, 6, 1, 12, 0, 0, TimeSpan.Zero).AddTicks(15_000);

    /// <summary>
    /// 12:00 UTC on the start day is 1,717,243,200,000 ms; the 15,000 ticks add 1.5 ms at 10,000
    /// ticks each.
    /// </summary>
    const double StartMilliseconds = 1_717_243_200_001.5;

    readonly FakeTimeProvider clock = new(Start);

    public ServerClockTests() => Runtime.Reset(clock);

    static double SystemUtcNow() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    [Fact]
    public void GetUTCNowReadsTheEngineTimeProviderKeepingTheFraction()
    {
        Assert.Equal(StartMilliseconds, EventSystem.GetUTCNow());

        clock.Advance(TimeSpan.FromMilliseconds(250.25));

        Assert.Equal(StartMilliseconds + 250.25, EventSystem.GetUTCNow());
    }

    [Fact]
    public void GetUTCNowReadsTheSystemUtcClockWhenNoTimeProviderIsGiven()
    {
        Runtime.Reset();
        // The real clock cannot be predicted, so the reading is bracketed between two others.
        var before = SystemUtcNow();
        var now = EventSystem.GetUTCNow();
        var after = SystemUtcNow();

        Assert.InRange(now, before, after);
    }

    [Theory]
    [InlineData(Hour)]
    [InlineData(-Hour)]
    [InlineData(0)]
    public void SetServerTimeShiftsTheServerClockByTheDifferenceToTheDeviceClock(long ahead)
    {
        var device = EventSystem.GetUTCNow();
        // The cast drops the half millisecond of the device reading, which makes the stored offset
        // exactly ahead.
        EventSystem.SetServerTime((long)device + ahead);

        // The offset is whole milliseconds: the fraction of the device clock's reading is dropped, so the
        // server clock keeps the device clock's fraction.
        Assert.Equal(device + ahead, EventSystem.GetServerTime());
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(EventSystem.GetUTCNow() + ahead, EventSystem.GetServerTime());
        Assert.Equal(device + 1000 + ahead, EventSystem.GetServerTime());
    }

    [Fact]
    public void SetServerTimeDropsTheFractionOfTheDeviceReading()
    {
        EventSystem.SetServerTime(5_000);

        // The offset is 5,000 minus the device reading without its .5; adding the full reading
        // gives the .5 back.
        Assert.Equal(5_000.5, EventSystem.GetServerTime());
    }

    [Fact]
    public void TheServerClockOffsetIsSharedByEveryEventSystem()
    {
        _ = new EventSystem();
        EventSystem.SetServerTime((long)EventSystem.GetUTCNow() + Hour);
        var bus = new ProbeEventSystem();

        bus.RegisterClockEvent(1, null, 1, false);

        // The bus was created after the offset was set through the static call, and its new event
        // still starts from the shifted time.
        Assert.Equal(StartMilliseconds + Hour, bus.ClockEvents[0].lastFire);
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
    public void GetUTCTimeCountsMillisecondsFrom1970KeepingTheFraction(DateTime time, double expected)
    {
        // Compares to nine decimals, because 0.0015 has no exact binary form.
        Assert.Equal(expected, EventSystem.GetUTCTime(time), 9);
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Unspecified)]
    public void GetUTCTimeTakesTheClockReadingAsUtcWhateverTheKind(DateTimeKind kind)
    {
        var time = new DateTime(2024, 6, 1, 12, 30, 0, kind);

        // The start plus 30 minutes, or 1,800,000 ms, for each kind: a local time is not
        // converted.
        Assert.Equal(1_717_245_000_000, EventSystem.GetUTCTime(time));
    }
}
