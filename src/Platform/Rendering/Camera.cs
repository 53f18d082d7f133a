using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Renders the renderers of its culling mask into its target (the screen when none), through the image
/// effects of its own object. Camera space looks down -Z; projections map depth to -1..1.
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> EnabledCameras = [];
    static readonly List<Camera> Sorted = [];
    static readonly List<ICameraContent> Contents = [];
    static readonly List<List<Renderer>> VisibleLists = [];
    static readonly List<List<Behaviour>> EffectLists = [];
    static readonly List<List<Behaviour>> HookLists = [];
    static bool sortedDirty;
    static int renderDepth;

    readonly List<CommandBuffer> beforeImageEffects = [];

    // Fixed for the length of one render, so that each renderer does not recompute them.
    Matrix4x4 renderViewProjection;
    RectInt renderViewport;
    int renderingNow;
    Matrix4x4? worldToCamera;
    Matrix4x4? projection;
    float? aspect;
    float depth;

    /// <summary>The enabled cameras, by depth (lower first), then in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            for (var i = 0; i < Sorted.Count && !sortedDirty; i++)
                sortedDirty = !IsAlive(Sorted[i]) || !Sorted[i].IsActiveAndEnabled;
            if (sortedDirty)
            {
                EnabledCameras.RemoveAll(static c => !IsAlive(c));
                Sorted.Clear();
                foreach (var camera in EnabledCameras)
                {
                    if (IsAlive(camera))
                        Sorted.Add(camera);
                }
                Sorted.Sort(ByDepth.Instance);
                sortedDirty = false;
            }
            return Sorted;
        }
    }

    /// <summary>The first enabled camera, by depth, whose object is tagged "MainCamera"; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = AllCameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].SceneObject.Tag == "MainCamera")
                    return cameras[i];
            }
            return null;
        }
    }

    /// <summary>The camera rendering now, or null outside a camera's render.</summary>
    public static Camera? Current { get; private set; }

    public float Depth
    {
        get => depth;
        set
        {
            depth = value;
            sortedDirty = true;
        }
    }

    [field: Serialized]
    public int CullingMask { get; set; } = -1;

    [field: Serialized]
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    [field: Serialized]
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>The viewport as fractions of the target (origin bottom-left, as cameras count).</summary>
    [field: Serialized]
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    [field: Serialized]
    public RenderTexture? TargetTexture { get; set; }

    [field: Serialized]
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view's height in world units when orthographic.</summary>
    [field: Serialized]
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees when perspective.</summary>
    [field: Serialized]
    public float FieldOfView { get; set; } = 60f;

    [field: Serialized]
    public float NearClipPlane { get; set; } = 0.3f;

    [field: Serialized]
    public float FarClipPlane { get; set; } = 1000f;

    public int PixelWidth => (int)MathF.Round(TargetWidth * Rect.Width);

    public int PixelHeight => (int)MathF.Round(TargetHeight * Rect.Height);

    /// <summary>Width over height: the viewport's unless set; a set value stays until <see cref="ResetAspect"/>.</summary>
    public float Aspect
    {
        get => aspect ?? (PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight);
        set => aspect = value;
    }

    int TargetWidth => TargetTexture is { } t && IsAlive(t) ? t.Width : Screen.Width;

    int TargetHeight => TargetTexture is { } t && IsAlive(t) ? t.Height : Screen.Height;

    /// <summary>World to camera space; once set it stays until <see cref="ResetWorldToCameraMatrix"/>.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (worldToCamera is { } set)
                return set;
            Matrix4x4.Invert(Transform.LocalToWorld, out var worldToLocal);
            return worldToLocal * Matrix4x4.CreateScale(1, 1, -1);
        }
        set => worldToCamera = value;
    }

    /// <summary>Camera space to clip space; once set it stays until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => projection ?? (Orthographic ? OrthographicMatrix() : PerspectiveMatrix());
        set => projection = value;
    }

    public void ResetWorldToCameraMatrix() => worldToCamera = null;

    public void ResetProjectionMatrix() => projection = null;

    public void ResetAspect() => aspect = null;

    /// <summary>
    /// The projection with its near plane replaced by a camera-space plane (x, y, z, w with
    /// x*px + y*py + z*pz + w = 0), so that nothing on the plane's negative side is drawn.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        var m = ProjectionMatrix;
        if (!Matrix4x4.Invert(m, out var inverse))
            return m;
        var corner = Vector4.Transform(new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f), inverse);
        var dot = Vector4.Dot(clipPlane, corner);
        if (dot == 0)
            return m;
        var c = clipPlane * (2f / dot);
        // Rows of the column-vector form are columns here.
        m.M13 = c.X - m.M14;
        m.M23 = c.Y - m.M24;
        m.M33 = c.Z - m.M34;
        m.M43 = c.W - m.M44;
        return m;
    }

    /// <summary>Takes every setting of another camera, its object's pose and layer included.</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Depth = other.Depth;
        CullingMask = other.CullingMask;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        Rect = other.Rect;
        TargetTexture = other.TargetTexture;
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        FieldOfView = other.FieldOfView;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        worldToCamera = other.worldToCamera;
        projection = other.projection;
        aspect = other.aspect;
        Transform.Position = other.Transform.Position;
        Transform.Rotation = other.Transform.Rotation;
        Transform.LocalScale = other.Transform.LocalScale;
        SceneObject.Layer = other.SceneObject.Layer;
    }

    public void AddCommandBuffer(CameraEvent cameraEvent, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        beforeImageEffects.Add(buffer);
    }

    public void RemoveCommandBuffer(CameraEvent cameraEvent, CommandBuffer buffer) => beforeImageEffects.Remove(buffer);

    public int CommandBufferCount(CameraEvent cameraEvent) => beforeImageEffects.Count;

    /// <summary>World to clip space: the matrices fixed for the render under way, else the current ones.</summary>
    internal Matrix4x4 RenderViewProjection => renderingNow > 0 ? renderViewProjection : WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>A world point in target pixels (x right, y down from the viewport's top-left) and camera depth in Z.</summary>
    public Vector3 WorldToPixel(Vector3 world)
    {
        var inRender = renderingNow > 0;
        var clip = Vector4.Transform(new Vector4(world, 1f), inRender ? renderViewProjection : WorldToCameraMatrix * ProjectionMatrix);
        var w = clip.W == 0 ? 1f : clip.W;
        var viewport = inRender ? renderViewport : PixelViewport();
        return new Vector3(viewport.X + (clip.X / w + 1f) * 0.5f * viewport.Width, viewport.Y + (1f - clip.Y / w) * 0.5f * viewport.Height, clip.W);
    }

    public static void AddContent(ICameraContent content)
    {
        if (!Contents.Contains(content))
            Contents.Add(content);
    }

    public static void RemoveContent(ICameraContent content) => Contents.Remove(content);

    internal static void DrawOverlayContent()
    {
        for (var i = 0; i < Contents.Count; i++)
            Contents[i].Draw(null);
    }

    /// <summary>Renders now, whether or not the camera is enabled.</summary>
    public void Render()
    {
        Runtime.CheckMainThread();
        if (!IsAlive(this))
            return;
        var previous = Current;
        var level = renderDepth++;
        try
        {
            Current = this;
            RunHooks(SceneObject, BehaviourHooks.OnPreRender);
            var visible = Scratch(VisibleLists, level);
            Cull(visible);
            var effects = Scratch(EffectLists, level);
            CollectImageEffects(effects);
            var finalTarget = TargetTexture is { } t && IsAlive(t) ? t : Screen.Texture;
            var viewport = PixelViewport();
            renderViewProjection = WorldToCameraMatrix * ProjectionMatrix;
            renderViewport = viewport;
            renderingNow++;
            var intermediate = effects.Count > 0 ? RenderTexture.GetTemporary(viewport.Width, viewport.Height, 16) : null;
            if (intermediate is null)
                Graphics.PushTarget(finalTarget, viewport);
            else
                Graphics.PushTarget(intermediate, new RectInt(0, 0, viewport.Width, viewport.Height), viewport);
            try
            {
                if (ClearFlags == CameraClearFlags.SolidColor)
                    Graphics.Clear(BackgroundColor);
                else if (ClearFlags == CameraClearFlags.Depth)
                    Graphics.Clear(BackgroundColor, clearColor: false);
                for (var i = 0; i < visible.Count; i++)
                {
                    if (IsAlive(visible[i]))
                        visible[i].Draw(this);
                }
                for (var i = 0; i < Contents.Count; i++)
                    Contents[i].Draw(this);
                for (var i = 0; i < beforeImageEffects.Count; i++)
                    beforeImageEffects[i].Execute(this);
            }
            finally
            {
                Graphics.PopTarget();
            }
            if (intermediate is not null)
                RunImageEffects(effects, intermediate, finalTarget, viewport);
        }
        finally
        {
            renderingNow = 0;
            Current = previous;
            renderDepth--;
        }
    }

    protected override void OnEnable()
    {
        EnabledCameras.Add(this);
        sortedDirty = true;
    }

    protected override void OnDisable()
    {
        EnabledCameras.Remove(this);
        sortedDirty = true;
    }

    internal RectInt PixelViewport()
    {
        var width = TargetWidth;
        var height = TargetHeight;
        var x = (int)MathF.Round(Rect.X * width);
        var w = Math.Max(1, (int)MathF.Round(Rect.Width * width));
        var h = Math.Max(1, (int)MathF.Round(Rect.Height * height));
        // Camera rectangles count from the bottom; targets from the top.
        var y = height - (int)MathF.Round(Rect.Y * height) - h;
        return new RectInt(x, y, w, h);
    }

    void Cull(List<Renderer> visible)
    {
        visible.Clear();
        // In the order renderers were enabled, which is close to creation order, so the sort has little to do.
        foreach (var renderer in Renderer.LiveRenderers)
        {
            if (renderer.IsActiveAndEnabled && (CullingMask & (1 << renderer.SceneObject.Layer)) != 0)
                visible.Add(renderer);
        }
        SortByDrawOrder(visible);
        for (var i = 0; i < visible.Count; i++)
            RunHooks(visible[i].SceneObject, BehaviourHooks.OnWillRenderObject);
    }

    void CollectImageEffects(List<Behaviour> effects)
    {
        effects.Clear();
        if (!Graphics.ImageEffectsSupported)
            return;
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsActiveAndEnabled: true } behaviour && (behaviour.Hooks & BehaviourHooks.OnRenderImage) != 0)
                effects.Add(behaviour);
        }
    }

    /// <summary>
    /// Runs the chain at the viewport's size; the last effect writes the camera's target, where its
    /// full-screen draws cover the viewport only.
    /// </summary>
    static void RunImageEffects(List<Behaviour> effects, RenderTexture intermediate, RenderTexture finalTarget, RectInt viewport)
    {
        var source = intermediate;
        for (var i = 0; i < effects.Count; i++)
        {
            var last = i == effects.Count - 1;
            var destination = last ? finalTarget : RenderTexture.GetTemporary(intermediate.Width, intermediate.Height, 0);
            var depthBefore = Graphics.TargetDepth;
            var blitsBefore = last ? Graphics.ConfineBlits(finalTarget, viewport) : default;
            try
            {
                effects[i].CallRenderImage(source, destination);
            }
            catch (Exception e)
            {
                Runtime.LogHookException(effects[i], BehaviourHooks.OnRenderImage, e);
            }
            finally
            {
                if (last)
                    Graphics.RestoreBlits(blitsBefore);
            }
            while (Graphics.TargetDepth > depthBefore)
                Graphics.PopTarget();
            RenderTexture.ReleaseTemporary(source);
            source = destination;
        }
    }

    static void RunHooks(SceneObject owner, BehaviourHooks hook)
    {
        // A hook may render another camera, whose own hooks then fill the list of the next depth.
        var hooks = Scratch(HookLists, renderDepth);
        hooks.Clear();
        var components = owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { IsActiveAndEnabled: true } behaviour && (behaviour.Hooks & hook) != 0)
                hooks.Add(behaviour);
        }
        for (var i = 0; i < hooks.Count; i++)
            Runtime.Guard(hooks[i], hook);
        hooks.Clear();
    }

    /// <summary>
    /// Insertion sort, linear on the nearly sorted lists of frame after frame; once it has moved more than
    /// a few entries per renderer it hands the rest to the n log n sort. The order is total (creation
    /// breaks ties), so the result is the same either way. Allocates nothing.
    /// </summary>
    static void SortByDrawOrder(List<Renderer> list)
    {
        var items = CollectionsMarshal.AsSpan(list);
        var movesLeft = 8 * items.Length;
        for (var i = 1; i < items.Length; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && ByDrawOrder.Instance.Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
            movesLeft -= i - 1 - j;
            if (movesLeft < 0)
            {
                items.Sort(ByDrawOrder.Comparison);
                return;
            }
        }
    }

    static List<T> Scratch<T>(List<List<T>> lists, int level)
    {
        while (lists.Count <= level)
            lists.Add([]);
        return lists[level];
    }

    Matrix4x4 OrthographicMatrix()
    {
        var halfHeight = OrthographicSize;
        var halfWidth = halfHeight * Aspect;
        var n = NearClipPlane;
        var f = FarClipPlane;
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, -2f / (f - n), 0,
            0, 0, -(f + n) / (f - n), 1);
    }

    Matrix4x4 PerspectiveMatrix()
    {
        var t = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var n = NearClipPlane;
        var f = FarClipPlane;
        return new Matrix4x4(
            t / Aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, -(f + n) / (f - n), -1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    sealed class ByDepth : IComparer<Camera>
    {
        public static readonly ByDepth Instance = new();

        public int Compare(Camera? x, Camera? y)
        {
            var byDepth = x!.Depth.CompareTo(y!.Depth);
            return byDepth != 0 ? byDepth : EnabledCameras.IndexOf(x).CompareTo(EnabledCameras.IndexOf(y));
        }
    }

    sealed class ByDrawOrder : IComparer<Renderer>
    {
        public static readonly ByDrawOrder Instance = new();

        public static readonly Comparison<Renderer> Comparison = Instance.Compare;

        public int Compare(Renderer? x, Renderer? y)
        {
            var c = x!.RenderQueue.CompareTo(y!.RenderQueue);
            if (c == 0)
                c = x.SortingLayerID.CompareTo(y.SortingLayerID);
            if (c == 0)
                c = x.SortingOrder.CompareTo(y.SortingOrder);
            return c != 0 ? c : x.CreationIndex.CompareTo(y.CreationIndex);
        }
    }
}
