using System.Text;
using Platform.Core.Host;
using Platform.Core.Logging;
using Platform.Core;
using Platform.UI;

/// <summary>
/// A hidden switch for testers: a quick run of clicks on a hidden area opens an input whose text becomes
/// the server tag, read by every later info-server query. It opens only while the info server has not
/// given this client a patch URL, so a client that reached its servers cannot be repointed by chance.
/// </summary>
public class ChangeTag : Behaviour
{
    const string TagFileName = "serverTag.txt";

    public Text? btnText;
    public Text? contentText;
    public InputField? Input;
    public List<SceneObject?>? Titles;

    float _lastSecretClickTime;
    internal float secretInterval = 0.5f;
    int _secretCount;
    internal int secretClickCount = 5;

    /// <summary>Called by the hidden area on every click.</summary>
    public void OnSecretClicked()
    {
        var now = (float)Time.GameTime;
        if (now - _lastSecretClickTime < secretInterval)
        {
            _secretCount++;
            if (_secretCount >= secretClickCount)
            {
                _secretCount = 0;
                OnSecretTriggered();
            }
        }
        else
        {
            _secretCount = 0;
        }
        _lastSecretClickTime = (float)Time.GameTime;
    }

    /// <summary>Called by the input with the entered tag.</summary>
    public void OnSubmit(string tag)
    {
        PlatformLog.Info("22222222");
        WriteFile(Application.PersistentDataPath + "/" + TagFileName, tag, false);
    }

    /// <summary>
    /// Writes <paramref name="content"/> as UTF-8, with the byte-order mark when the file starts empty,
    /// creating the folder as needed. A failure is logged and gives false.
    /// </summary>
    public static bool WriteFile(string fullpath, string content, bool append)
    {
        if (content is null)
            return false;
        try
        {
            var folder = Path.GetDirectoryName(fullpath);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
                Directory.CreateDirectory(folder);
            using var writer = new StreamWriter(fullpath, append, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
            writer.Write(content);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            PlatformLog.Error("WriteFile append Exception:" + e.Message);
            return false;
        }
    }

    protected override void Start()
    {
        // Both Chinese languages share the first title; each other language has its own, in id order.
        var shown = Math.Max(LanguageDic.GetLanguageID() - 1, 0);
        if (Titles is not null)
        {
            for (var i = 0; i < Titles.Count; i++)
            {
                if (EngineObject.IsAlive(Titles[i]))
                    Titles[i]!.SetActive(i == shown);
            }
        }
        if (EngineObject.IsAlive(btnText))
            btnText.Value = LanguageDic.GetTranslation("Confirm");
        if (EngineObject.IsAlive(Input))
            Input.SceneObject.SetActive(false);
    }

    void OnSecretTriggered()
    {
        PlatformLog.Info("1111111111");
        if (!string.IsNullOrEmpty(InfoServer.hot_patch_url))
            return;
        if (EngineObject.IsAlive(Input))
            Input.SceneObject.SetActive(true);
        if (EngineObject.IsAlive(contentText))
            contentText.SceneObject.SetActive(false);
    }
}
