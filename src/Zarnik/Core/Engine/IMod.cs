using System.Collections;

namespace Zarnik;

/// <summary>A game mode: ticked by the engine root while it is the current mode, released as a routine when replaced.</summary>
public class IMod
{
    protected IGameState? gameState;

    /// <summary>Runs on the engine root after the mode is dropped; the base waits one frame and ends.</summary>
    public virtual IEnumerator Release()
    {
        yield return null;
    }

    public virtual void Tick()
    {
    }

    public virtual void PostTick()
    {
    }

    public virtual void LateTick()
    {
    }
}
