using Platform.Core;

namespace Platform.UI;

/// <summary>What every UI event carries: the selected object at the time.</summary>
public class BaseEventData
{
    public SceneObject? SelectedObject { get; internal set; }
}
