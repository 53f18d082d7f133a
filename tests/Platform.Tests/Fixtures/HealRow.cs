/*
 * Row that counts its Init calls and holds an interface-typed field.
 */
namespace Platform.Tests.Fixtures;

[Serializable]
public class HealRow : AbilityRow
{
    public int amount;
    public IMagnitude? magnitude;
    public int initCalls;

    public override void Init(AbilityTable table) => initCalls++;
}
