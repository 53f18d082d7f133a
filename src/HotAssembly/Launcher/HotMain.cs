using Platform.Core;
using Platform.UI;

/// <summary>
/// The launcher's entry component: drives start-up from the info-server query to the game's first scene,
/// and owns the single tip box through which every launcher prompt is shown.
/// </summary>
public class HotMain : Behaviour
{
    public static HotMain? Instance { get; protected set; }

    public static string PackageVersion = "1.0.1";

    public string packageversion = "1.0.1";
    public ChannelTypeId currentChannel = ChannelTypeId.APKPackage;

    public SceneObject? Tips;
    public Text? noticeText;
    public Button? ConfirmBtn;
    public InputField? Input;

    public bool LoadSceneOver;
    public bool UnLoadScene;
    public bool SplashOver;

    /// <summary>Called once by the splash when it has faded.</summary>
    public void SplashOverBack()
    {
        SplashOver = true;
    }
}
