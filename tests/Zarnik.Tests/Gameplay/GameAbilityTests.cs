/*
 * Exercises game abilities: applying effects to targets, creating tasks, and running task routines
 * across frames. Effect tests share the applied list, where a modifier's condition logs the
 * modifier's name and the attribute setter then logs the avatar's, so the list shows the exact
 * nesting of the loops. Routine tests either step an enumerator by hand or start it on a scene
 * object and advance it with Runtime.RunFrame. The constructor resets the runtime on a fake clock,
 * so no real time is involved.
 */
using System.Collections;
using Microsoft.Extensions.Time.Testing;
using Platform.Core.Scenes;
using Platform.Core;

namespace Zarnik.Tests.Gameplay;

public sealed class GameAbilityTests
{
    readonly List<string> applied = [];

    public GameAbilityTests() => Runtime.Reset(new FakeTimeProvider());

    sealed class Attribute(string name, List<string> applied) : IGameAttribute
    {
        public float Value
        {
            get => 0;
            // Logs the write instead of storing it, so one entry stands for one modifier having
            // reached this avatar.
            set => applied.Add(name);
        }
    }

    sealed class Avatar(string name, List<string> applied) : IGameAbilityTarget, IGameAbilityAvatar, IAttributeContainer<GameAttributeType>
    {
        /// <summary>
        /// The avatar is its own container, which lets a test compare a modifier's target directly
        /// with the avatar.
        /// </summary>
        public IAttributeContainer<GameAttributeType> AttributeAvatar => this;

        public IGameAttribute? GetAttribute(GameAttributeType index) => new Attribute(name, applied);
    }

    /// <summary>
    /// A target that is not an avatar and so has no attributes. An effect has to pass over it.
    /// </summary>
    sealed class Bystander : IGameAbilityTarget
    {
    }

    /// <summary>A magnitude of one fixed value.</summary>
    sealed class Fixed(float value) : ModifierMagnitude
    {
        public override float Calculate() => value;
    }

    sealed class Task : GameAbilityTask
    {
    }

    /// <summary>
    /// Opens StartTask and ApplyGameEffectToTarget, which the ability calls on itself, to the
    /// tests.
    /// </summary>
    sealed class ProbeAbility : GameAbility
    {
        public IEnumerator RunTask(IEnumerator? task) => StartTask(task);

        public void ApplyTo(GameEffect? effect, List<IGameAbilityTarget>? targets) => ApplyGameEffectToTarget(effect, targets);
    }

    sealed class Caller : Behaviour
    {
    }

    /// <summary>An ability whose activation runs one task as game code does: by yielding the task routine.</summary>
    sealed class TaskAbility : GameAbility
    {
        public List<string> Steps { get; } = [];

        public override IEnumerator Activate()
        {
            Steps.Add("activate");
            // Yielding the enumerator hands control to the task, so "activated" may be added only
            // after Work has finished.
            yield return StartTask(Work());
            Steps.Add("activated");
        }

        IEnumerator Work()
        {
            for (var i = 1; i <= 2; i++)
            {
                Steps.Add("step " + i);
                yield return null;
            }
            Steps.Add("done");
        }
    }

    /// <summary>
    /// One successful application adds two entries to the shared list: first this name, from the
    /// condition, then the avatar's name, from the attribute write.
    /// </summary>
    GameModifier<GameAttributeType> Modifier(string name) => new()
    {
        modifierOperation = GameModifierOperation.Override,
        modifierMagnitude = new Fixed(1),
        conditions = [new Named(name, applied)],
    };

    /// <summary>Lets every application through, noting the modifier's name first.</summary>
    sealed class Named(string name, List<string> applied) : GameModifierCondititon
    {
        public override bool Check(IGameAttribute attribute, GameModifierOperation operation, float value)
        {
            applied.Add(name);
            return true;
        }
    }

    [Fact]
    public void AnEffectAppliesEachModifierToEachAvatarInOrderAndKeepsTheLastContainer()
    {
        var a = new Avatar("A", applied);
        var b = new Avatar("B", applied);
        var effect = DataAsset.Create<GameEffect>();
        var first = Modifier("M1");
        var second = Modifier("M2");
        // The null modifier, the null target and the bystander must all be skipped without ending
        // the loops.
        effect.modifiers = [first, null!, second];
        effect.abilityInfomation = new GameAbilityInfomation { targets = [a, new Bystander(), null!, b] };

        effect.Apply();

        // Modifiers form the outer loop and avatars the inner one, so M1 reaches A and B before M2
        // starts.
        Assert.Equal(["M1", "A", "M1", "B", "M2", "A", "M2", "B"], applied);
        // Each application sets the modifier's target and leaves it there, so after the inner loop
        // it still holds the last avatar, B.
        Assert.Same(b, first.target);
        Assert.Same(b, second.target);
    }

    [Fact]
    public void AnEffectWithoutInformationTargetsOrModifiersDoesNothing()
    {
        var effect = DataAsset.Create<GameEffect>();
        effect.modifiers = [Modifier("M1")];
        // Three calls each lack one thing: first the information object, then its target list,
        // then the modifiers. Everything else needed is filled in step by step, so each call tests
        // its own gap.
        effect.Apply();
        effect.abilityInfomation = new GameAbilityInfomation();
        effect.Apply();
        effect.abilityInfomation.targets = [new Avatar("A", applied)];
        effect.modifiers = null!;
        effect.Apply();

        Assert.Empty(applied);
    }

    [Fact]
    public void ApplyingToTargetsUsesTheAbilitysOwnTargetsAndNeedsAListAndALiveEffect()
    {
        var ability = DataAsset.Create<ProbeAbility>();
        ability.abilityInfomation = new GameAbilityInfomation { targets = [new Avatar("own", applied)] };
        var effect = DataAsset.Create<GameEffect>();
        effect.modifiers = [Modifier("M")];
        var destroyed = DataAsset.Create<GameEffect>();
        destroyed.modifiers = [Modifier("gone")];
        // The C# reference stays non-null after destruction, so the call below shows that the
        // ability checks whether the effect is still alive, not just for null.
        EngineObject.DestroyImmediate(destroyed);

        // The ability has a target of its own, so any of these three calls that got through would
        // leave entries in the list.
        ability.ApplyTo(effect, null);
        ability.ApplyTo(null, []);
        ability.ApplyTo(destroyed, []);
        Assert.Empty(applied);

        ability.ApplyTo(effect, [new Avatar("listed", applied)]);
        // The entry is "own", not "listed": the list only has to be present, while the targets
        // come from the ability's information object, which is handed to the effect.
        Assert.Equal(["M", "own"], applied);
        Assert.Same(ability.abilityInfomation, effect.abilityInfomation);
    }

    [Fact]
    public void TasksShareTheAbilitysOneInformationObject()
    {
        var ability = DataAsset.Create<GameAbility>();
        ability.abilityInfomation = new GameAbilityInfomation();

        var first = ability.CreateTask<Task>();
        var second = ability.CreateTask<Task>();

        Assert.NotSame(first, second);
        // The tasks hold the same object and not a copy, so a change made through one is seen by
        // the ability and the other task.
        Assert.Same(ability.abilityInfomation, first.abilityInfomation);
        Assert.Same(ability.abilityInfomation, second.abilityInfomation);
        Assert.Null(ability.GetTargets());
    }

    [Fact]
    public void TheBaseActivationResumesOnceAndEnds()
    {
        var routine = DataAsset.Create<GameAbility>().Activate();

        // Stepped by hand: the first MoveNext stops at a null yield, meaning one frame of waiting,
        // and the second one ends the routine.
        Assert.True(routine.MoveNext());
        Assert.Null(routine.Current);
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void ATaskRunsOnTheSharedHostAndOutlivesItsCaller()
    {
        var steps = new List<string>();
        IEnumerator Work()
        {
            for (var i = 1; i <= 3; i++)
            {
                steps.Add("step " + i);
                yield return null;
            }
            steps.Add("done");
        }
        var ability = DataAsset.Create<ProbeAbility>();
        var caller = new SceneObject("caller").AddComponent<Caller>();
        // Starting a routine runs it up to its first yield at once, so "step 1" is there before
        // any frame has passed.
        var waiting = caller.StartRoutine(ability.RunTask(Work()))!;
        Assert.Equal(["step 1"], steps);

        // Destroying the caller stops only the routine that waits for the task. The task has
        // another host, so its remaining two steps and "done" still arrive within the five frames.
        EngineObject.DestroyImmediate(caller.SceneObject);
        for (var frame = 0; frame < 5; frame++)
            Runtime.RunFrame(0.02f);

        Assert.False(waiting.IsRunning);
        Assert.Equal(["step 1", "step 2", "step 3", "done"], steps);
    }

    [Fact]
    public void AnActivationThatYieldsItsTaskRoutineRunsTheTaskAndGoesOnAfterIt()
    {
        var ability = DataAsset.Create<TaskAbility>();
        var caller = new SceneObject("caller").AddComponent<Caller>();
        var activation = caller.StartRoutine(ability.Activate())!;
        Assert.Equal(["activate", "step 1"], ability.Steps);

        // The frame limit makes an activation that never finishes fail the assertions below
        // instead of looping forever.
        for (var frame = 0; frame < 4 && activation.IsRunning; frame++)
            Runtime.RunFrame(0.02f);

        Assert.Equal(["activate", "step 1", "step 2", "done", "activated"], ability.Steps);
        Assert.False(activation.IsRunning);
    }

    [Fact]
    public void TheTaskRoutineWaitsForTheTaskThenEnds()
    {
        IEnumerator Work()
        {
            yield return null;
        }
        var routine = DataAsset.Create<ProbeAbility>().RunTask(Work());

        // The first MoveNext starts the task and yields its Routine, which is what a caller waits
        // on. Work yields once, so a single frame finishes it, after which the outer routine has
        // nothing left to do.
        Assert.True(routine.MoveNext());
        var task = Assert.IsType<Routine>(routine.Current);
        Assert.Same(CoroutineManager.Instance, task.Host);
        Assert.True(task.IsRunning);
        Runtime.RunFrame(0.02f);
        Assert.False(task.IsRunning);
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void ANullTaskWaitsOneFrameAndStartsNothing()
    {
        var routine = DataAsset.Create<ProbeAbility>().RunTask(null);

        Assert.True(routine.MoveNext());
        Assert.Null(routine.Current);
        Assert.False(routine.MoveNext());
        // Without a task no host object may be created either, so the loaded scenes must still
        // have no root objects.
        Assert.Empty(SceneManager.LoadedScenes.SelectMany(s => s.RootObjects));
    }
}
