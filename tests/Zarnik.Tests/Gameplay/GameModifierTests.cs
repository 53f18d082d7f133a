/*
 * Checks how one GameModifier combines an attribute's value with a magnitude, when it refuses to,
 * and which numbers its enums have. The Modifier helper wires a modifier to a container that holds
 * a single Armor attribute. Its magnitude and conditions write to the shared calls list, so tests
 * can see what was evaluated and in what order as well as the value left behind. Apply reports
 * through its return value whether the modifier went through.
 */
namespace Zarnik.Tests.Gameplay;

public sealed class GameModifierTests
{
    readonly List<string> calls = [];

    sealed class Attribute(float initial) : IGameAttribute
    {
        float value = initial;
        /// <summary>
        /// Counts getter calls, including those made by a test's own assertions, so it has to be
        /// checked before Value is read.
        /// </summary>
        public int Reads;

        public float Value
        {
            get
            {
                Reads++;
                return value;
            }
            set => this.value = value;
        }
    }

    sealed class Container(params (GameAttributeType Type, IGameAttribute Attribute)[] attributes) : IAttributeContainer<GameAttributeType>
    {
        /// <summary>
        /// With no match FirstOrDefault returns a default tuple, whose Attribute is null, so an
        /// unknown type yields null instead of an exception.
        /// </summary>
        public IGameAttribute? GetAttribute(GameAttributeType index) => attributes.FirstOrDefault(a => a.Type == index).Attribute;
    }

    sealed class Magnitude(float value, List<string> calls) : ModifierMagnitude
    {
        public override float Calculate()
        {
            calls.Add("magnitude");
            return value;
        }
    }

    sealed class Condition(string name, bool answer, List<string> calls) : GameModifierCondititon
    {
        public override bool Check(IGameAttribute attribute, GameModifierOperation operation, float value)
        {
            // Records the arguments too, which shows that a condition receives the operation and
            // the magnitude rather than the resulting value.
            calls.Add($"{name} {operation} {value}");
            return answer;
        }
    }

    GameModifier<GameAttributeType> Modifier(Attribute attribute, GameModifierOperation operation, float magnitude) => new()
    {
        target = new Container((GameAttributeType.Armor, attribute)),
        targetValueType = GameAttributeType.Armor,
        modifierOperation = operation,
        modifierMagnitude = new Magnitude(magnitude, calls),
    };

    /// <summary>
    /// Columns are start value, operation, magnitude and expected result. Division by zero follows
    /// float rules: 10 / 0 is positive infinity, -10 / 0 negative infinity and 0 / 0 NaN.
    /// Operations 4 and -1 lie outside the defined 0 to 3 and must leave the value at 10.
    /// </summary>
    public static TheoryData<float, int, float, float> Operations => new()
    {
        { 10, (int)GameModifierOperation.Add, 5, 15 },
        { 10, (int)GameModifierOperation.Multipy, 5, 50 },
        { 10, (int)GameModifierOperation.Divide, 5, 2 },
        { 10, (int)GameModifierOperation.Divide, 4, 2.5f },
        { 10, (int)GameModifierOperation.Override, 5, 5 },
        { 10, (int)GameModifierOperation.Divide, 0, float.PositiveInfinity },
        { -10, (int)GameModifierOperation.Divide, 0, float.NegativeInfinity },
        { 0, (int)GameModifierOperation.Divide, 0, float.NaN },
        { 10, 4, 5, 10 },
        { 10, -1, 5, 10 },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void CombinesTheValueWithTheMagnitudeAndWritesIt(float value, int operation, float magnitude, float expected)
    {
        var attribute = new Attribute(value);

        // True is expected for the undefined operations as well, so the result means that nothing
        // refused the modifier, not that the value changed.
        Assert.True(Modifier(attribute, (GameModifierOperation)operation, magnitude).Apply());

        Assert.Equal(expected, attribute.Value);
        Assert.Equal(["magnitude"], calls);
    }

    [Fact]
    public void OverrideDoesNotReadTheCurrentValue()
    {
        var attribute = new Attribute(10);

        Modifier(attribute, GameModifierOperation.Override, 3).Apply();

        Assert.Equal(0, attribute.Reads);
    }

    [Fact]
    public void RefusesWithoutAContainerAMagnitudeOrTheAttribute()
    {
        var attribute = new Attribute(10);
        var noContainer = Modifier(attribute, GameModifierOperation.Add, 1);
        noContainer.target = null;
        var noMagnitude = Modifier(attribute, GameModifierOperation.Add, 1);
        noMagnitude.modifierMagnitude = null;
        var noAttribute = Modifier(attribute, GameModifierOperation.Add, 1);
        // The container holds only Armor, so asking for Health gives no attribute.
        noAttribute.targetValueType = GameAttributeType.Health;

        Assert.False(noContainer.Apply());
        Assert.False(noMagnitude.Apply());
        Assert.False(noAttribute.Apply());
        Assert.Equal(10, attribute.Value);
        // An empty list shows that all three refusals happen before the magnitude is calculated.
        Assert.Empty(calls);
    }

    [Fact]
    public void AsksConditionsInOrderWithTheMagnitudeComputedOnceAndStopsAtTheFirstRefusal()
    {
        var attribute = new Attribute(10);
        var modifier = Modifier(attribute, GameModifierOperation.Multipy, 3);
        // The null entry must be skipped, and "third" must never be asked, because "second" has
        // already refused.
        modifier.conditions = [new Condition("first", true, calls), null!, new Condition("second", false, calls), new Condition("third", true, calls)];

        Assert.False(modifier.Apply());

        // "magnitude" appears once although two conditions were asked, and both see 3, not the
        // product 30.
        Assert.Equal(["magnitude", "first Multipy 3", "second Multipy 3"], calls);
        Assert.Equal(10, attribute.Value);
    }

    [Fact]
    public void NullAndEmptyConditionListsLetEveryApplicationThrough()
    {
        var attribute = new Attribute(1);
        var modifier = Modifier(attribute, GameModifierOperation.Add, 1);

        Assert.True(modifier.Apply());
        modifier.conditions = [];
        Assert.True(modifier.Apply());
        modifier.conditions = [null!];
        Assert.True(modifier.Apply());

        // Starting from 1, three applications of +1 give 4, so the missing, empty and null-only
        // lists each let one through.
        Assert.Equal(4, attribute.Value);
    }

    [Fact]
    public void EveryAttributeNameHasItsValue()
    {
        var names = Enum.GetNames<GameAttributeType>();

        Assert.Equal(29, names.Length);
        Assert.Equal(GameAttributeType.Health, Enum.Parse<GameAttributeType>(names[0]));
        // Sorting by number before joining fixes the relative order of the attributes, so
        // inserting or moving a member breaks this. The operations below are held to their exact
        // numbers.
        Assert.Equal(
            "Health Power AlternateMana MoveSpeed Strength Agility Intellect Stamina CritChance CritRating Haste Mastery Versatility LifeSteal Avoidance Speed AttackDamage AttackPower AttackSpeed EnergyRegen RuneRegen FocusRegen SpellPower ManaRegen Armor Dodge Parry Block Stagger",
            string.Join(" ", Enum.GetValues<GameAttributeType>().OrderBy(v => (int)v)));
        Assert.Equal([0, 1, 2, 3], Enum.GetValues<GameModifierOperation>().Select(v => (int)v));
    }
}
