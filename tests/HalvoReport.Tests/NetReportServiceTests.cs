/*
 * Checks how NetReportService routes calls between platform reporters, added with UpdateReporter,
 * and children, added with BindComReporter. Init, exceptions and custom events go to the platform
 * group, typed events go to the children, and an account login reaches both, platform group first.
 * Typed events get to the children only while at least one platform reporter is held. Reporters
 * made by the base's helper share one Journal, so its order is the call order across them; tests
 * clear it after set-up to drop the Init entries.
 */
using Services.Interfaces;

namespace HalvoReport.Tests;

public sealed class NetReportServiceTests : ReportTestBase
{
    /// <summary>
    /// One shared instance, so that Assert.Same can show the children get the caller's own list and
    /// not a copy.
    /// </summary>
    static readonly IReadOnlyList<KeyValuePair<string, object?>> SomeParams = [new("level", 3)];

    [Fact]
    public void AReporterAddedTwiceIsHeldOnceAndInitialisedOnce()
    {
        var af = Reporter("af", ReportPlat.AF);

        Service.UpdateReporter(af);
        Service.UpdateReporter(af);
        Assert.Equal(1, af.InitCount);

        Service.Init();
        // Init runs again on reporters that were already initialised. The count separates one
        // entry from two: 1 + 1 = 2 when held once, but 3 if the list held the reporter twice.
        Assert.Equal(2, af.InitCount);
    }

    [Fact]
    public void InitAndExceptionsGoToThePlatformReportersInOrderAndNeverToChildren()
    {
        Service.UpdateReporter(Reporter("af", ReportPlat.AF));
        Service.UpdateReporter(Reporter("fb", ReportPlat.Firebase));
        Service.BindComReporter(Reporter("child", ReportPlat.Shu));
        Journal.Clear();

        Service.Init();
        Service.ReportException(new InvalidOperationException("boom"));

        // Each operation visits the whole platform group in the order of adding before the next
        // one starts.
        Assert.Equal(["af Init", "fb Init", "af ReportException boom", "fb ReportException boom"], Journal);
    }

    [Fact]
    public void ABoundChildIsHeldOnceNeverInitialisedAndItsPlatformIsLoggedEveryTime()
    {
        Service.UpdateReporter(Reporter("af", ReportPlat.AF));
        var child = Reporter("child", ReportPlat.AF);

        Service.BindComReporter(child);
        Service.BindComReporter(child);
        // Needs the platform reporter added above, since without one no child is reached. A single
        // typed event after two binds shows that the child is held once.
        Service.ReportEvent(ReportType.firstopen, null, true);

        Assert.Equal(0, child.InitCount);
        Assert.Single(child.TypedEvents);
        // The platform line does not depend on whether the child is new, so two binds give two
        // lines.
        Assert.Equal(["reporter:AF", "reporter:AF"], InfoLines.Where(l => l.StartsWith("reporter:", StringComparison.Ordinal)));
    }

    [Fact]
    public void GetReporterGivesTheFirstReporterOfThePlatformOrNone()
    {
        var first = Reporter("first", ReportPlat.AF);
        var second = Reporter("second", ReportPlat.AF);
        var child = Reporter("child", ReportPlat.Shu);
        Service.UpdateReporter(first);
        Service.UpdateReporter(second);
        Service.BindComReporter(child);

        // Several reporters may share a platform; the one added first wins, so the order of
        // UpdateReporter calls matters.
        Assert.Same(first, Service.GetReporter(ReportPlat.AF));
        Assert.Null(Service.GetReporter(ReportPlat.Firebase));
        // The child's platform is Shu, yet the look-up finds nothing because it covers the
        // platform group only.
        Assert.Null(Service.GetReporter(ReportPlat.Shu));
    }

    /// <summary>
    /// The matched reporter's own answer is passed back, as the second row shows: "first" returns
    /// false and "second", which would return true, is not tried. Shu belongs only to a child, so
    /// the answer is false and no reporter is called.
    /// </summary>
    [Theory]
    [InlineData(ReportPlat.AF, true, true, "first ReportCustomEvent launch")]
    [InlineData(ReportPlat.AF, false, false, "first ReportCustomEvent launch")]
    [InlineData(ReportPlat.Firebase, true, true, "fb ReportCustomEvent launch")]
    [InlineData(ReportPlat.Shu, true, false, null)]
    public void ACustomEventGoesOnlyToTheFirstPlatformReporterOfItsPlatform(ReportPlat plat, bool reporterResult, bool expected, string? expectedCall)
    {
        Service.UpdateReporter(Reporter("first", ReportPlat.AF, reporterResult));
        Service.UpdateReporter(Reporter("second", ReportPlat.AF));
        Service.UpdateReporter(Reporter("fb", ReportPlat.Firebase, reporterResult));
        Service.BindComReporter(Reporter("child", ReportPlat.Shu));
        Journal.Clear();

        Assert.Equal(expected, Service.ReportCustomEvent(plat, "launch"));
        Assert.Equal(expectedCall is null ? [] : [expectedCall], Journal);
    }

    [Fact]
    public void AccountLoginReachesPlatformReportersThenLogsAndReachesChildren()
    {
        Service.UpdateReporter(Reporter("af", ReportPlat.AF));
        Service.UpdateReporter(Reporter("fb", ReportPlat.Firebase));
        Service.OnAccountLogin();
        // With no children bound the log line must be missing, so it belongs to the step that
        // serves children.
        Assert.DoesNotContain("OnAccountLogin0", InfoLines);

        Service.BindComReporter(Reporter("child1", ReportPlat.Shu));
        Service.BindComReporter(Reporter("child2", ReportPlat.Shu));
        Journal.Clear();
        Service.OnAccountLogin();

        Assert.Equal(["af OnAccountLogin", "fb OnAccountLogin", "child1 OnAccountLogin", "child2 OnAccountLogin"], Journal);
        // Two children still give one line: it is written once for a login, not once for each
        // child.
        Assert.Single(InfoLines, "OnAccountLogin0");
    }

    [Fact]
    public void ATypedEventBeforeAnyPlatformReporterSucceedsSilentlyAndReachesNoChild()
    {
        var child = Reporter("child", ReportPlat.Shu);
        Service.BindComReporter(child);
        // Binding logged "reporter:Shu"; without this the check for an empty log would fail on
        // set-up output.
        Log.Clear();

        // True here means only that nothing failed. It does not tell the caller that a reporter
        // received the event.
        Assert.True(Service.ReportEvent(ReportType.firstload, SomeParams, true));

        Assert.Empty(child.TypedEvents);
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void ATypedEventWithNoChildrenLogsCastTestAndReportsNothing()
    {
        var af = Reporter("af", ReportPlat.AF);
        Service.UpdateReporter(af);
        Journal.Clear();
        Log.Clear();

        // "cast test" shows that the platform check was passed. The empty journal then shows that
        // the platform reporter itself is not sent typed events.
        Assert.True(Service.ReportEvent(ReportType.firstload, SomeParams, true));

        Assert.Equal(["cast test"], InfoLines);
        Assert.Empty(Journal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ChildrenReceiveTheTypeValueAndTheCallersListAlwaysMarkedReal(bool isReal)
    {
        var af = Reporter("af", ReportPlat.AF);
        var child1 = Reporter("child1", ReportPlat.Shu);
        // This child shares its platform with af, to show that typed events reach children
        // whatever their platform is.
        var child2 = Reporter("child2", ReportPlat.AF);
        Service.UpdateReporter(af);
        Service.BindComReporter(child1);
        Service.BindComReporter(child2);
        Journal.Clear();

        // The children's results (false here) do not change the service's answer.
        Assert.True(Service.ReportEvent(ReportType.firstload, SomeParams, isReal));

        // Children get the number behind the enum member, 13 for firstload, so renumbering
        // ReportType would change what they receive.
        Assert.Equal(["child1 ReportEvent 13", "child2 ReportEvent 13"], Journal);
        foreach (var child in new[] { child1, child2 })
        {
            var (typeId, events, real) = Assert.Single(child.TypedEvents);
            Assert.Equal(13, typeId);
            Assert.Same(SomeParams, events);
            // Holds for the isReal = false row too: the service passes true instead of the
            // caller's flag.
            Assert.True(real);
        }
        Assert.Empty(af.TypedEvents);
    }

    [Fact]
    public void AChildThatThrowsStopsTheLoopAndTheEventFailsWithAnErrorLine()
    {
        Service.UpdateReporter(Reporter("af", ReportPlat.AF));
        Service.BindComReporter(Reporter("child1", ReportPlat.Shu, throwOnReportEvent: new InvalidOperationException("child down")));
        var child2 = Reporter("child2", ReportPlat.Shu);
        Service.BindComReporter(child2);

        // The failure handling surrounds the loop, not each child, so child2, bound after the one
        // that throws, gets nothing.
        Assert.False(Service.ReportEvent(ReportType.cs_loaded, null, true));

        Assert.Empty(child2.TypedEvents);
        Assert.Equal(["ReportEvent:child down"], ErrorLines);
    }

    [Fact]
    public void FailuresOfAReporterOutsideTypedEventsReachTheCaller()
    {
        var faulty = new ThrowingReporter();

        // The order of these checks matters. UpdateReporter throws but the reporter is already
        // held by then, which is why the three calls below still reach it; with no reporter held,
        // ReportCustomEvent would return false.
        Assert.Throws<InvalidOperationException>(() => Service.UpdateReporter(faulty));
        Assert.Throws<InvalidOperationException>(() => Service.ReportCustomEvent(ReportPlat.AF, "launch"));
        Assert.Throws<InvalidOperationException>(() => Service.OnAccountLogin());
        Assert.Throws<InvalidOperationException>(() => Service.ReportException(new InvalidOperationException("e")));
    }

    /// <summary>Fails in every operation.</summary>
    sealed class ThrowingReporter : INetReporter
    {
        public void Init() => throw new InvalidOperationException("init");

        public ReportPlat GetPlat() => throw new InvalidOperationException("plat");

        public void ReportException(Exception e) => throw new InvalidOperationException("exception");

        public void OnAccountLogin() => throw new InvalidOperationException("login");

        public bool ReportEvent(int typeId, IReadOnlyList<KeyValuePair<string, object?>>? events, bool isReal) =>
            throw new InvalidOperationException("event");

        public bool ReportCustomEvent(string eventId) => throw new InvalidOperationException("custom");
    }
}
