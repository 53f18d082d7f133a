using Platform.Core;

namespace Zarnik.Tests.UI;

/// <summary>Runs an action once, from its first per-frame step: game code reacting inside a frame.</summary>
public sealed class RunOnFirstUpdate : Behaviour
{
    public Action? Action { get; set; }

    protected override void Update()
    {
        Action?.Invoke();
        Action = null;
    }
}
