/*
 * Opens, layers and closes windows in answer to events. An open goes through GetWindow and
 * LoadWindow, which fill the cache; the reference then joins the stack, UpdateBlurUILayer sorts
 * the layers, and only then is the window shown. A close releases the window and takes its
 * reference out of both collections; a clean does the same for the whole cache. Init has to run
 * first, because it registers the handlers and finds the blur layer and camera. The handlers share
 * IsCleanUI, which turns opens away while a clean is running.
 */
using Platform.Core.Logging;
using Platform.Core;
using Platform.Rendering;

namespace Zarnik;

/// <summary>
/// The window module: loads windows by name, keeps them in a cache and on a stack in opening order,
/// and moves the windows below the topmost blurring window onto the blur layer, which the blur camera
/// renders blurred. Driven by the open, close, back and clean events; main thread only.
/// </summary>
public class UISystem : Singleton<UISystem>, ISystem, IEventHandler
{
    public string UILayer;
    public string UIBlurLayer;
    public string BlurCamera;
    CameraBlurEffect? blurEffect;
    /// <summary>
    /// Negative means there is no blur layer; blurring requests then change nothing, while
    /// returning a window to its own layer still works.
    /// </summary>
    int uiBlurLayer = -1;
    /// <summary>
    /// True only while OnCleanUI releases windows, so that code run by a window's Release cannot
    /// open new ones or alter the cache halfway.
    /// </summary>
    bool IsCleanUI;
    /// <summary>
    /// Index 0 is the window opened first and the last index is the topmost one. OnCloseUI replaces
    /// the list rather than editing it, so do not hold on to a reference to it.
    /// </summary>
    protected List<WindowReference> windowStack;
    protected Dictionary<string, WindowReference> windows;
    /// <summary>
    /// The parent given to loaded windows. Release sets it back to null, so it has to be assigned
    /// again before further windows are loaded.
    /// </summary>
    public SceneObject? uiRoot;
    SceneObject? CameraUIBlur;

    // Names whose window is between its load and its entry in the cache: an open of such a name from
    // the window's own Init would load and stack a second copy, so it is ignored like any repeat open.
    readonly HashSet<string> loadingWindows = new(StringComparer.Ordinal);

    public UISystem()
    {
        UILayer = "UI";
        UIBlurLayer = "UIBlur";
        BlurCamera = "BlurCamera";
        windowStack = [];
        windows = new Dictionary<string, WindowReference>(StringComparer.Ordinal);
        instance = this;
    }

    /// <summary>One loaded window, shared by the cache and the stack.</summary>
    public class WindowReference
    {
        public UIBase? window;
        public string? name;
    }

    /// <summary>
    /// A repeated call registers the events and looks up the layer again but keeps a blur camera
    /// that is still alive. Otherwise the first camera whose object carries the BlurCamera tag is
    /// taken; with no such camera, or none with the effect on it, blurEffect stays unset and
    /// automatic layering does nothing.
    /// </summary>
    public void Init(EventArgs? args)
    {
        this.RegisterEvents();
        uiBlurLayer = Layers.NameToLayer(UIBlurLayer);
        if (EngineObject.IsAlive(CameraUIBlur))
            return;
        foreach (var camera in Camera.AllCameras)
        {
            if (!string.Equals(camera.SceneObject.Tag, BlurCamera, StringComparison.Ordinal))
                continue;
            CameraUIBlur = camera.SceneObject;
            blurEffect = CameraUIBlur.GetComponent<CameraBlurEffect>();
            return;
        }
    }

    public void Release()
    {
        // The handlers go first, so that windows released below do not drive this module through
        // its own events. If a clean is already running, the rest is left to OnCleanUI, which
        // empties the cache itself.
        this.UnRegisterEvents();
        if (IsCleanUI)
            return;
        foreach (var reference in windows.Values)
        {
            if (Exists(reference.window))
                ReleaseAndDestroy(reference.window);
        }
        uiRoot = null;
        windows.Clear();
        if (EngineObject.IsAlive(CameraUIBlur))
            CameraUIBlur.SetActive(false);
    }

    public void Tick(float time)
    {
    }

    public EventRegisterTypeNormal? RegisterEvent() => new()
    {
        { MessageInternal.OpenUI, OnOpenUI },
        { MessageInternal.CloseUI, OnCloseUI },
        { MessageInternal.BackUI, OnBackUI },
        { MessageInternal.CleanUI, OnCleanUI },
    };

    /// <summary>
    /// Searches the stack and not the cache, so a window still inside its Init does not count as
    /// open yet.
    /// </summary>
    public bool CheckUIIsOpen(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return false;
        foreach (var entry in windowStack)
        {
            if (string.Equals(entry.name, name, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Gives null both when no window of that name is cached and when the cached one is not a T.
    /// </summary>
    public T? FindWindow<T>(string? name)
        where T : UIBase => FindWindowReference(name)?.window as T;

    public void BlurUI(UIBase root, bool blur)
    {
        if (blur && uiBlurLayer < 0)
            return;
        ChangeLayer(root.SceneObject, blur ? uiBlurLayer : root.cachedLayer, root.CanNotBlur);
    }

    /// <summary>
    /// The layer argument is where the object returns when blur is false; it is ignored when blur
    /// is true.
    /// </summary>
    public void BlurUI(SceneObject root, int layer, bool blur)
    {
        if (blur && uiBlurLayer < 0)
            return;
        ChangeLayer(root, blur ? uiBlurLayer : layer, false);
    }

    /// <summary>
    /// Passes false for canNotBlur, so unlike the UIBase overload this one also moves a window
    /// whose CanNotBlur is set.
    /// </summary>
    public void BlurUI(string name, bool blur)
    {
        var window = FindWindow<UIBase>(name);
        if (!EngineObject.IsAlive(window) || (blur && uiBlurLayer < 0))
            return;
        ChangeLayer(window.SceneObject, blur ? uiBlurLayer : window.cachedLayer, false);
    }

    protected WindowReference? FindWindowReference(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        return windows.TryGetValue(name, out var reference) ? reference : null;
    }

    /// <summary>
    /// Returns null for an empty name, for a name whose load is still in progress and for a failed
    /// load; OnOpenUI then stacks nothing. The finally block frees the name even when Init throws,
    /// so a later open can try again.
    /// </summary>
    protected WindowReference? GetWindow(string? name, EventArgs? args)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (windows.TryGetValue(name, out var cached))
            return cached;
        if (!loadingWindows.Add(name))
            return null;
        try
        {
            return LoadWindow(name, args);
        }
        finally
        {
            loadingWindows.Remove(name);
        }
    }

    WindowReference? LoadWindow(string name, EventArgs? args)
    {
        // The test is for "UI_" anywhere in the name, not just at its start, and it is
        // case-sensitive.
        var path = name.Contains("UI_", StringComparison.Ordinal) ? EngineConsts.UILoginPath + name : EngineConsts.UIWindowPath + name;
        var instance = ResourceManager.Load<SceneObject>(path);
        if (!EngineObject.IsAlive(instance))
            return null;
        var window = instance.GetComponent<UIBase>();
        if (!EngineObject.IsAlive(window))
        {
            // The template was already instantiated, so an object without a UIBase is destroyed
            // instead of being left in the scene.
            EngineObject.Destroy(instance);
            return null;
        }
        // Read before Init runs, so a layer change made there does not become the layer the window
        // returns to.
        window.cachedLayer = instance.Layer;
        window.Init(args);
        Place(instance);
        var reference = new WindowReference { window = window, name = name };
        // Cached only after Init and Place have succeeded; if either throws, no half-prepared
        // window stays behind under this name.
        windows[name] = reference;
        return reference;
    }

    protected void OnOpenUI(EventArgs? args)
    {
        if (args is not UIWindowArgs open || IsCleanUI || CheckUIIsOpen(open.name))
            return;
        var reference = GetWindow(open.name, open.args);
        if (reference is null)
            return;
        windowStack.Add(reference);
        // Runs after the window is on the stack, because its own position and IsBlurWindow flag
        // help decide the layers, and before Show, so it appears with the layers already settled.
        UpdateBlurUILayer();
        reference.window?.Show(open);
    }

    protected void OnCloseUI(EventArgs? args)
    {
        if (args is not UIWindowArgs close || close.name is not { } name || !windows.TryGetValue(name, out var reference))
            return;
        // A window destroyed by other code is still taken off the stack and out of the cache.
        if (Exists(reference.window))
            ReleaseAndDestroy(reference.window);
        windowStack = windowStack.FindAll(entry => !string.Equals(entry.name, name, StringComparison.Ordinal));
        // During a clean the entry stays, since OnCleanUI clears the whole cache at the end.
        if (!IsCleanUI)
            windows.Remove(name);
        UpdateBlurUILayer();
    }

    protected void OnBackUI(EventArgs? args)
    {
        if (windowStack.Count == 0 || IsCleanUI)
            return;
        var entry = windowStack[0];
        if (entry is null || !Exists(entry.window))
            return;
        UpdateBlurUILayer();
        entry.window.Hide(null);
    }

    protected void OnCleanUI(EventArgs? args)
    {
        IsCleanUI = true;
        try
        {
            // Works on a copy of the keys and looks each one up again, so a window's Release may
            // change the cache while the loop runs.
            var names = new List<string>(windows.Keys);
            foreach (var name in names)
            {
                if (windows.TryGetValue(name, out var reference) && Exists(reference.window))
                    ReleaseAndDestroy(reference.window);
            }
        }
        finally
        {
            IsCleanUI = false;
        }
        windows.Clear();
        windowStack.Clear();
        if (EngineObject.IsAlive(CameraUIBlur))
            CameraUIBlur.SetActive(false);
    }

    void UpdateBlurUILayer()
    {
        if (!EngineObject.IsAlive(blurEffect))
            return;
        var blurIndex = -1;
        // Searches from the top down, so the last blurring window decides. With the stack A, B
        // (blurs), C, D (blurs) the index is 3: A, B and C go to the blur layer and D keeps its
        // own.
        for (var i = windowStack.Count - 1; i >= 0; i--)
        {
            if (EngineObject.IsAlive(windowStack[i].window) && windowStack[i].window!.IsBlurWindow)
            {
                blurIndex = i;
                break;
            }
        }
        if (blurIndex >= 0)
        {
            blurEffect.Enabled = true;
            for (var i = 0; i < windowStack.Count; i++)
            {
                var window = windowStack[i].window;
                if (!EngineObject.IsAlive(window) || window.Manual)
                    continue;
                // OnCleanUI and Release switch the camera object off, so it has to be switched on
                // again here.
                if (EngineObject.IsAlive(CameraUIBlur))
                    CameraUIBlur.SetActive(true);
                // Without a blur layer there is nowhere to move the windows below; they keep their own.
                var layer = i < blurIndex && uiBlurLayer >= 0 ? uiBlurLayer : window.cachedLayer;
                ChangeLayer(window.SceneObject, layer, window.CanNotBlur);
            }
            return;
        }
        foreach (var entry in windowStack)
        {
            if (EngineObject.IsAlive(entry.window) && !entry.window.Manual)
                ChangeLayer(entry.window.SceneObject, entry.window.cachedLayer, entry.window.CanNotBlur);
        }
        blurEffect.Enabled = false;
    }

    /// <summary>
    /// The root's layer stands for its whole hierarchy: when it already matches, the children are
    /// not visited.
    /// </summary>
    static void ChangeLayer(SceneObject? root, int layer, bool canNotBlur)
    {
        if (!EngineObject.IsAlive(root) || canNotBlur || root.Layer == layer)
            return;
        root.VisitHierarchy(item =>
        {
            if (item.Layer != layer)
                item.Layer = layer;
        });
    }

    void Place(SceneObject instance)
    {
        if (!EngineObject.IsAlive(uiRoot))
            PlatformLog.Warning($"Window '{instance.Name}' is loaded while UISystem.uiRoot is unset; it stays at the scene root.");
        else
            instance.SetParent(uiRoot, keepWorldPlacement: true);
        if (instance.RectTransform is { } rect)
        {
            rect.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            rect.LocalPosition = System.Numerics.Vector3.Zero;
            rect.LocalScale = System.Numerics.Vector3.One;
            rect.SizeDelta = System.Numerics.Vector2.Zero;
        }
        else
        {
            instance.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            instance.Transform.LocalScale = System.Numerics.Vector3.One;
        }
    }

    static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] UIBase? window) =>
        EngineObject.IsAlive(window) && EngineObject.IsAlive(window.SceneObject) && !window.ReleasedByModule;

    static void ReleaseAndDestroy(UIBase window)
    {
        // Set before Release runs, so a close event raised from inside it finds Exists false and
        // does not release the window a second time.
        window.ReleasedByModule = true;
        window.Release();
        EngineObject.Destroy(window.SceneObject);
    }
}
