namespace Zarnik;

/// <summary>Who uses an ability and whom it targets, shared with the tasks and effects it creates.</summary>
public class GameAbilityInfomation
{
    public IGameAbilityAvatar? source;
    public List<IGameAbilityTarget>? targets;
}
