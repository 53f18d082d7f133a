/*
 * Builds the surroundings a window test needs and offers short calls for driving the module. The
 * constructor resets the engine, then creates the event system, blur layer, blur camera and root
 * before it starts the module. A test registers templates with Template, sends events through
 * Open, Close, Back and Clean, and inspects the result with Window and LayerOf. It resets global
 * engine state, so only the newest stage is usable.
 */
using Microsoft.Extensions.Time.Testing;
using Platform.Core;
using Platform.Rendering;

namespace Zarnik.Tests.UI;

/// <summary>
/// A fresh engine with an event system, the "UIBlur" layer (unless told otherwise), a blur camera with
/// its effect, a UI root, and a window module that has been started.
/// </summary>
sealed class WindowStage
{
    public const int UILayer = 5;
    public const int BlurLayer = 8;

    public WindowStage(bool withBlurLayer = true, bool withBlurCamera = true)
    {
        Runtime.Reset(new FakeTimeProvider());
        // The log and the hook are static and would otherwise carry entries or a pending action
        // over from an earlier test.
        ProbeWindow.Log.Clear();
        ProbeWindow.OnNextInit = null;
        Events = new EventSystem();
        if (withBlurLayer)
            Layers.SetName(BlurLayer, "UIBlur");
        if (withBlurCamera)
        {
            BlurCameraObject = new SceneObject("Blur camera") { Tag = "BlurCamera" };
            BlurCameraObject.AddComponent<Camera>();
            Blur = BlurCameraObject.AddComponent<CameraBlurEffect>();
            // Starts off, so a test that finds it on knows the module did it.
            Blur.Enabled = false;
        }
        Root = new SceneObject("UI root");
        Root.UseRectTransform();
        Module = new UISystem { uiRoot = Root };
        // Comes last, once the layer name, camera and root are in place.
        Module.Init(null);
    }

    public EventSystem Events { get; }

    public UISystem Module { get; }

    public SceneObject Root { get; }

    public SceneObject? BlurCameraObject { get; }

    public CameraBlurEffect? Blur { get; }

    /// <summary>Registers an inactive window template at "UI/Window/name" (or another folder).</summary>
    public ProbeWindow Template(string name, bool blur = false, bool manual = false, bool canNotBlur = false, string folder = "UI/Window/", bool withChild = false, int childLayer = UILayer)
    {
        var template = new SceneObject(name) { Layer = UILayer };
        template.UseRectTransform();
        var window = template.AddComponent<ProbeWindow>();
        window.IsBlurWindow = blur;
        window.Manual = manual;
        window.CanNotBlur = canNotBlur;
        if (withChild)
        {
            var child = new SceneObject(name + " child") { Layer = childLayer };
            child.SetParent(template);
        }
        template.SetActive(false);
        Resources.Register(folder + name, template);
        // This is the template's component, not the opened window. Use Window(name) after Open to
        // reach the live one.
        return window;
    }

    /// <summary>
    /// Reports nothing when the open is refused; check CheckUIIsOpen or Window afterwards.
    /// </summary>
    public void Open(string name) => Events.InvokeEvent(MessageInternal.OpenUI, new UIWindowArgs { name = name });

    public void Close(string name) => Events.InvokeEvent(MessageInternal.CloseUI, new UIWindowArgs { name = name });

    public void Back() => Events.InvokeEvent(MessageInternal.BackUI, null);

    public void Clean() => Events.InvokeEvent(MessageInternal.CleanUI, null);

    /// <summary>
    /// Reads the cache, not the stack, and throws with the name so that a failed open is clear in
    /// the test result.
    /// </summary>
    public UIBase Window(string name) => Module.FindWindow<UIBase>(name) ?? throw new InvalidOperationException($"'{name}' is not cached.");

    public int LayerOf(string name) => Window(name).SceneObject.Layer;
}
