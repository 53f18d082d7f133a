/*
 * Drives the shared ActorManager through creation, per-frame updates and removal of actors, and
 * checks which callbacks ran and in what order. The constructor resets the runtime on a fake
 * clock, attaches a log sink, empties the call log and only then fetches the manager. Time moves
 * only when a test calls Runtime.RunFrame, which leads to the actors' Update methods. The nested
 * actors and components write into the static Calls list or bump counters, and the tests compare
 * these with exact expectations. Count is compared with absolute numbers, so each test relies on
 * starting with no actors left over.
 */
using Microsoft.Extensions.Time.Testing;
using Platform.Core.Logging;
using Platform.Core;
using TestSupport;

namespace Zarnik.Tests.Gameplay;

public sealed class ActorManagerTests : IDisposable
{
    /// <summary>
    /// Static because the nested components and actors have no reference to the test instance. It
    /// therefore outlives each test instance, and the constructor has to clear it before a test
    /// records anything.
    /// </summary>
    static readonly List<string> Calls = [];
    readonly CaptureLogSink platformLog = new();
    readonly ActorManager manager;

    public ActorManagerTests()
    {
        Runtime.Reset(new FakeTimeProvider());
        PlatformLog.AddSink(platformLog);
        Calls.Clear();
        manager = ActorManager.Instance;
    }

    /// <summary>
    /// The sink is registered with the static PlatformLog, so it has to be taken off again or it
    /// would go on collecting lines from later tests.
    /// </summary>
    public void Dispose() => PlatformLog.RemoveSink(platformLog);

    sealed class Part(string name) : IActorComponent
    {
        public override void Init() => Calls.Add(name + ".Init");

        public override void Update() => Calls.Add(name + ".Update");

        public override void Release() => Calls.Add(name + ".Release");
    }

    /// <summary>
    /// Overrides only Update, so it also shows that Init and Release are optional for a component.
    /// Its main use is as a type different from Part in the mislabelling test.
    /// </summary>
    sealed class Wheel(string name) : IActorComponent
    {
        public override void Update() => Calls.Add(name + ".Update");
    }

    sealed class EmptySlot : IActorComponent
    {
    }

    sealed class Car : Actor
    {
        public override void RegisterComponent()
        {
            Calls.Add("Car.RegisterComponent");
            SetComponent(new Part("body"));
            // Enters a type with a null component, which gives the walks for Init, Update and
            // Release a null entry to pass over, and makes GetComponent return null for that type.
            SetComponent(typeof(EmptySlot), null);
        }

        public override void Init()
        {
            // Logged before base.Init is called, so the expected "Car.Init", "body.Init" order
            // shows that the actor's own code runs ahead of its component's Init.
            Calls.Add("Car.Init");
            base.Init();
        }
    }

    /// <summary>Every instance has the same hash code and equals every other.</summary>
    sealed class Twin : Actor
    {
        public static int Updates;

        public override void Update() => Updates++;

        public override int GetHashCode() => 42;

        public override bool Equals(object? obj) => obj is Twin;
    }

    sealed class Named : Actor
    {
        public string Name = "";
        public Action? OnUpdate;
        public int Updates;
        public int Releases;

        public override void Update()
        {
            // Counting and logging come before the hook, so an actor whose hook throws or removes
            // it still leaves a trace of that update.
            Updates++;
            Calls.Add(Name);
            OnUpdate?.Invoke();
        }

        public override void Release() => Releases++;
    }

    Named Spawn(string name)
    {
        var actor = manager.Create<Named>();
        actor.Name = name;
        return actor;
    }

    [Fact]
    public void CreateEntersComponentsBeforeInitAndTheFirstUpdateComesFromTheNextFrame()
    {
        var car = manager.Create<Car>();

        // No frame has run yet, so these three entries come from Create itself, and the absence of
        // "body.Update" shows that creation does not update.
        Assert.Equal(["Car.RegisterComponent", "Car.Init", "body.Init"], Calls);
        Assert.IsType<Part>(car.GetComponent<Part>());
        Assert.Null(car.GetComponent<EmptySlot>());
        Runtime.RunFrame(0.02f);
        Assert.Equal(["Car.RegisterComponent", "Car.Init", "body.Init", "body.Update"], Calls);

        manager.Remove(car);
        Runtime.RunFrame(0.02f);
        Assert.Equal(["Car.RegisterComponent", "Car.Init", "body.Init", "body.Update", "body.Release"], Calls);
        Assert.Equal(0, manager.Count);
    }

    [Fact]
    public void NullEntriesAndActorsWithoutComponentsAreWalkedWithoutEffect()
    {
        var plain = manager.Create<Actor>();
        var car = manager.Create<Car>();
        Calls.Clear();

        Runtime.RunFrame(0.02f);
        manager.Remove(plain);
        manager.Remove(car);

        // No frame follows the removals, so "body.Release" must have been logged inside Remove.
        // The plain actor adds nothing to the list.
        Assert.Equal(["body.Update", "body.Release"], Calls);
    }

    [Fact]
    public void RemoveOfNullDoesNothingAndASecondRemoveOnlyReleasesAgain()
    {
        var first = Spawn("first");
        var second = Spawn("second");

        manager.Remove(null);
        manager.Remove(first);
        manager.Remove(first);
        Runtime.RunFrame(0.02f);

        // The second Remove calls Release again but must not lower Count a second time: two actors
        // minus one leaves 1.
        Assert.Equal(2, first.Releases);
        Assert.Equal(0, first.Updates);
        Assert.Equal(1, second.Updates);
        Assert.Equal(1, manager.Count);
    }

    [Fact]
    public void ActorsWithEqualHashCodesAreAllKeptAndRemovingOneKeepsTheOther()
    {
        Twin.Updates = 0;
        var first = manager.Create<Twin>();
        var second = manager.Create<Twin>();
        Runtime.RunFrame(0.02f);
        Assert.Equal(2, Twin.Updates);

        manager.Remove(first);
        Runtime.RunFrame(0.02f);

        // Two updates from the first frame plus one from the remaining twin make 3. If actors were
        // looked up by equality, the twins would collapse into one entry and the first frame would
        // give only 1.
        Assert.Equal(3, Twin.Updates);
        Assert.Equal(1, manager.Count);
        manager.Remove(second);
        Assert.Equal(0, manager.Count);
    }

    [Fact]
    public void SpawnsAndRemovalsDuringTheWalkNeitherAbortItNorTouchRemovedActors()
    {
        var a = Spawn("a");
        var b = Spawn("b");
        var c = Spawn("c");
        var d = Spawn("d");
        Named? spawned = null;
        // Runs in the middle of the walk, while "a" is being updated. It removes an actor still
        // waiting for its turn, removes the current one and adds another, so the same frame must
        // skip "c", still reach "b" and "d", and leave "new" for the next frame.
        a.OnUpdate = () =>
        {
            manager.Remove(c);
            manager.Remove(a);
            spawned = Spawn("new");
        };

        Runtime.RunFrame(0.02f);
        Assert.Equal(["a", "b", "d"], Calls);

        Calls.Clear();
        Runtime.RunFrame(0.02f);
        // Sorted before comparing, so the test fixes who is updated after a removal but not in
        // which order.
        Assert.Equal(["b", "d", "new"], Calls.Order());
        Assert.Equal(3, manager.Count);
        manager.Remove(b);
        manager.Remove(spawned);
        Assert.Equal(1, manager.Count);
        // An exception inside the walk would show up as an error line rather than reach the test,
        // so the log has to be checked as well.
        Assert.Empty(platformLog.LinesOf(LogChannel.Error));
    }

    [Fact]
    public void AFailingActorEndsThatWalkOnly()
    {
        var failing = Spawn("failing");
        var next = Spawn("next");
        failing.OnUpdate = () => throw new InvalidOperationException("broken actor");

        // The exception does not leave RunFrame. It ends in the error log, and "next", which comes
        // later in the walk, misses its update for this frame.
        Runtime.RunFrame(0.02f);
        Assert.Contains(platformLog.LinesOf(LogChannel.Error), line => line.Contains("broken actor"));
        Assert.Equal(0, next.Updates);

        manager.Remove(failing);
        Runtime.RunFrame(0.02f);
        Assert.Equal(1, next.Updates);
        Assert.Equal(1, manager.Count);
    }

    [Fact]
    public void TwentyThousandActorsAreEachUpdatedOncePerFrameAndRemovalKeepsTheRest()
    {
        var actors = new List<Named>();
        for (var i = 0; i < 20_000; i++)
            actors.Add(manager.Create<Named>());

        Runtime.RunFrame(0.02f);
        for (var i = 0; i < actors.Count; i += 2)
            manager.Remove(actors[i]);
        Runtime.RunFrame(0.02f);

        Assert.Equal(10_000, manager.Count);
        // Even indexes were removed after the first frame and stay at 1 update, while odd ones
        // lived through both frames and reach 2.
        for (var i = 0; i < actors.Count; i++)
            Assert.Equal(i % 2 == 0 ? 1 : 2, actors[i].Updates);
    }

    [Fact]
    public void AComponentMustBeEnteredUnderItsOwnType()
    {
        // Built with new instead of through the manager, so RegisterComponent can be called
        // directly and its exception reaches Assert.Throws.
        var actor = new Mislabelled();

        var raised = Assert.Throws<ArgumentException>(actor.RegisterComponent);

        Assert.Contains(typeof(Wheel).FullName!, raised.Message);
    }

    sealed class Mislabelled : Actor
    {
        /// <summary>
        /// The key says Part but the object is a Wheel. The exception message has to name the
        /// actual type, Wheel.
        /// </summary>
        public override void RegisterComponent() => SetComponent(typeof(Part), new Wheel("wheel"));
    }
}
