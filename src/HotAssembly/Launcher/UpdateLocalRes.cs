using Platform.Core;

/// <summary>
/// The launcher's progress screen and the owner of the one download that start-up performs.
/// </summary>
public class UpdateLocalRes : Behaviour
{
    public static UpdateLocalRes? Instance { get; protected set; }

    public SceneObject? SliderTop;
    public SceneObject? UpdateWin;
    public SceneObject? Loading;

    public float _curProgress;

    protected override void Awake()
    {
        Instance = this;
    }
}
