using System.Collections;
using Platform.Core;

namespace Zarnik;

/// <summary>
/// An ability: a data asset that runs as a routine, creates tasks and applies effects. It keeps every
/// task it created and every effect it applied for as long as it lives.
/// </summary>
public class GameAbility : DataAsset
{
    public GameAbilitySystem? abilitySystem;
    public GameAbilityInfomation? abilityInfomation;
    public int id;
    readonly List<GameEffect> activatedEffects = [];
    readonly List<GameAbilityTask> activatedTasks = [];

    /// <summary>The ability's routine; this one waits one frame and ends.</summary>
    public virtual IEnumerator Activate()
    {
        yield return null;
    }

    public virtual void End()
    {
    }

    /// <summary>Runs when the ability is granted.</summary>
    public virtual void OnGiveAbility()
    {
    }

    public List<IGameAbilityTarget>? GetTargets() => null;

    /// <summary>A new task sharing this ability's information object (not a copy), recorded with the ability.</summary>
    public T CreateTask<T>()
        where T : GameAbilityTask, new()
    {
        var task = new T { abilityInfomation = abilityInfomation };
        activatedTasks.Add(task);
        return task;
    }

    /// <summary>
    /// A routine that starts <paramref name="task"/> on the shared routine host and waits for it to end.
    /// The task belongs to the host, so it keeps running if whoever runs this routine stops.
    /// </summary>
    protected IEnumerator StartTask(IEnumerator? task)
    {
        if (task is null)
        {
            yield return null;
            yield break;
        }
        yield return CoroutineManager.Instance.StartRoutine(task);
    }

    /// <summary>
    /// Applies the effect to the targets of this ability's own information; <paramref name="targets"/>
    /// only decides whether anything happens.
    /// </summary>
    protected void ApplyGameEffectToTarget(GameEffect? effect, List<IGameAbilityTarget>? targets)
    {
        if (targets is null || !IsAlive(effect))
            return;
        effect!.abilityInfomation = abilityInfomation;
        activatedEffects.Add(effect);
        effect.Apply();
    }
}
