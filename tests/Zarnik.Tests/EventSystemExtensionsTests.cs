/*
 * Tests the extension helpers that register and unregister an event target's handlers on
 * EventSystem.Instance. Window is the target: it builds a map with the function it was given,
 * counts those builds, and its handlers write to the test's log. The helpers take no bus, so tests
 * create one first, which makes it the Instance, and then raise events on it to see what was
 * registered. RecordingEventSystem overrides five operations to show that the helpers and the date
 * operations reach them.
 */
namespace Zarnik.Tests;

public sealed class EventSystemExtensionsTests : StaticStateGuard
{
    /// <summary>
    /// The test framework creates a new object of this class for each test case, so the log starts
    /// empty.
    /// </summary>
    readonly CallLog log = new();

    /// <summary>Builds a fresh map on each call, as real event handlers do.</summary>
    sealed class Window(CallLog log, Func<Window, EventRegisterTypeNormal?> map) : IEventHandler
    {
        public int MapsBuilt { get; private set; }

        public void OnOpen(EventArgs? arg) => log.Calls.Add("open");

        public void OnOther(EventArgs? arg) => log.Calls.Add("other");

        public void OnClose(EventArgs? arg) => log.Calls.Add("close");

        public EventRegisterTypeNormal? RegisterEvent()
        {
            // Counted before the function runs, so a map that turns out null is counted too.
            MapsBuilt++;
            return map(this);
        }
    }

    /// <summary>
    /// OpenUI and OtherIds.Eight are different keys that both mean event 8, and CloseUI is event 9.
    /// Raising 8 therefore logs "open" then "other", and raising 9 logs "close".
    /// </summary>
    Window WindowWithMap() => new(log, w => new()
    {
        [MessageInternal.OpenUI] = w.OnOpen,
        [OtherIds.Eight] = w.OnOther,
        [MessageInternal.CloseUI] = w.OnClose,
    });

    [Fact]
    public void RegisterEventsRegistersTheWholeMapOnTheLastConstructedEventSystem()
    {
        var earlier = new EventSystem();
        var latest = new EventSystem();
        var window = WindowWithMap();

        window.RegisterEvents();
        // If the helper had registered on the earlier bus, "open" and "other" would be logged here
        // and "close" would be missing at the end.
        earlier.InvokeEvent(8, null);
        latest.InvokeEvent(8, null);
        latest.InvokeEvent(MessageInternal.CloseUI, null);

        Assert.Equal(["open", "other", "close"], log.Calls);
    }

    [Fact]
    public void UnRegisterEventsRemovesTheHandlersOfAFreshlyBuiltMap()
    {
        var bus = new EventSystem();
        var window = WindowWithMap();
        window.RegisterEvents();

        // The second map holds new delegates. Removal still works because delegates with the same
        // target and method are equal.
        window.UnRegisterEvents();
        bus.InvokeEvent(8, null);
        bus.InvokeEvent(9, null);

        Assert.Equal(2, window.MapsBuilt);
        Assert.Empty(log.Calls);
    }

    [Fact]
    public void ATargetWithoutAMapChangesNothing()
    {
        var bus = new ProbeEventSystem();
        bus.RegisterEvent(8, log.Handler("kept"));
        var window = new Window(log, _ => null);

        window.RegisterEvents();
        window.UnRegisterEvents();

        // Both helpers ask for the map once even when it is null, and the unrelated handler of
        // event 8 stays.
        Assert.Equal(2, window.MapsBuilt);
        Assert.Equal(1, bus.HandlerCount);
    }

    [Fact]
    public void AFailingRegistrationKeepsThePairsBeforeIt()
    {
        var bus = new ProbeEventSystem();
        // The pairs are taken in the order written: OpenUI is registered, the long 9L fails the
        // cast, and CloseUI is never reached. That is why raising 9 logs nothing below.
        var window = new Window(log, w => new()
        {
            [MessageInternal.OpenUI] = w.OnOpen,
            [9L] = w.OnOther,
            [MessageInternal.CloseUI] = w.OnClose,
        });

        Assert.Throws<InvalidCastException>(window.RegisterEvents);

        bus.InvokeEvent(8, null);
        bus.InvokeEvent(9, null);
        Assert.Equal(["open"], log.Calls);
    }

    [Fact]
    public void TheSinglePairHelpersPassThroughToTheInstance()
    {
        var bus = new EventSystem();
        var window = WindowWithMap();

        // Id 5 is not in the window's map, so a call can only come from this one registration.
        window.RegisterEvent(5, window.OnOpen);
        bus.InvokeEvent(5, null);
        window.UnRegisterEvent(5, window.OnOpen);
        bus.InvokeEvent(5, null);

        Assert.Equal(["open"], log.Calls);
    }

    public static TheoryData<string, Action<IEventHandler>> Helpers => new()
    {
        { nameof(EventSystemExtensions.RegisterEvents), target => target.RegisterEvents() },
        { nameof(EventSystemExtensions.UnRegisterEvents), target => target.UnRegisterEvents() },
        { nameof(EventSystemExtensions.RegisterEvent), target => target.RegisterEvent(1, _ => { }) },
        { nameof(EventSystemExtensions.UnRegisterEvent), target => target.UnRegisterEvent(1, _ => { }) },
    };

    [Theory]
    [MemberData(nameof(Helpers))]
    public void TheHelpersNeedATarget(string _, Action<IEventHandler> helper)
    {
        // Makes sure an Instance exists, so the exception below can only be due to the null
        // target.
        Assert.Same(new EventSystem(), EventSystem.Instance);

        // C# lets an extension method be called on null, so the exception has to arise inside the
        // helper.
        Assert.Throws<NullReferenceException>(() => helper(null!));
    }

    [Theory]
    [MemberData(nameof(Helpers))]
    public void TheHelpersNeedAConstructedEventSystem(string _, Action<IEventHandler> helper)
    {
        // The target is valid in this test, which leaves the absent Instance as the only cause of
        // the exception.
        EventSystem.Instance = null;

        Assert.Throws<NullReferenceException>(() => helper(WindowWithMap()));
    }

    /// <summary>Records the overridable operations that other operations go through.</summary>
    sealed class RecordingEventSystem : EventSystem
    {
        public List<string> Calls { get; } = [];

        public override void RegisterEvent(object evt, EventHandler? handler)
        {
            // Written before the base call, so if one recorded operation called another, the outer
            // one would be listed first. An enum id prints its name and an int its digits.
            Calls.Add($"{nameof(RegisterEvent)} {evt}");
            base.RegisterEvent(evt, handler);
        }

        public override void UnRegisterEvent(object evt, EventHandler? handler)
        {
            Calls.Add($"{nameof(UnRegisterEvent)} {evt}");
            base.UnRegisterEvent(evt, handler);
        }

        public override void RegisterClockEvent(object evt, EventHandler? handler, double interval, bool once)
        {
            Calls.Add($"{nameof(RegisterClockEvent)} {evt} once={once}");
            base.RegisterClockEvent(evt, handler, interval, once);
        }

        public override void UnRegisterClockEvent(object evt, EventHandler? handler)
        {
            Calls.Add($"{nameof(UnRegisterClockEvent)} {evt}");
            base.UnRegisterClockEvent(evt, handler);
        }

        public override void UnRegisterClockEventDirectly(object evt, EventHandler? handler)
        {
            Calls.Add($"{nameof(UnRegisterClockEventDirectly)} {evt}");
            base.UnRegisterClockEventDirectly(evt, handler);
        }
    }

    [Fact]
    public void OperationsBuiltOnOthersGoThroughTheirOverridableSlots()
    {
        // Constructing the recorder makes it the Instance, which is how the window's helpers reach
        // it without being given a bus.
        var bus = new RecordingEventSystem();
        var window = new Window(log, w => new() { [MessageInternal.OpenUI] = w.OnOpen });

        window.RegisterEvents();
        window.UnRegisterEvent(3, window.OnOpen);
        // The date has to lie ahead: a date that has passed registers no timer, and no clock
        // registration would be recorded.
        bus.RegisterDateEvent(4, window.OnOpen, DateTime.UtcNow.AddHours(1));
        bus.UnRegisterDateEvent(4, window.OnOpen);
        bus.UnRegisterDateEventDirectly(4, window.OnOpen);

        // Five calls give exactly five records. The three date operations show up as their clock
        // counterparts, and a date registration becomes a one-shot timer.
        Assert.Equal(
        [
            "RegisterEvent OpenUI",
            "UnRegisterEvent 3",
            "RegisterClockEvent 4 once=True",
            "UnRegisterClockEvent 4",
            "UnRegisterClockEventDirectly 4",
        ], bus.Calls);
    }
}
