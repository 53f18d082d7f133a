/*
 * Start shows the surface and prepares its material, reflection camera and texture through Init;
 * FixedUpdate calls Start again when the renderer's state no longer matches the shared switch.
 * While a camera draws the surface, OnWillRenderObject renders the mirrored view into the
 * reflection texture and blurs it before the surface uses it. A static flag shared by all surfaces
 * stops this step from nesting. The surface owns its reflection camera, texture and blur material,
 * and OnDestroy disposes of them.
 */
using System.Numerics;
using Platform.Core.Logging;
using Platform.Core;
using Platform.Rendering;

/// <summary>
/// A water surface with a planar reflection: for every camera that draws the surface, a mirrored view of
/// the scene is rendered through a hidden reflection camera into a square texture, clipped at the water
/// plane, blurred in place and handed to the surface's material. <see cref="EnableWater"/> switches every
/// surface at its next physics step.
/// </summary>
public class Water : Behaviour
{
    const string BlurShaderName = "Hide/CameraBlurEffect";
    const string DownSampleValue = "_DownSampleValue";
    const string ReflectionTex = "_ReflectionTex";
    const string RenderTex = "_RenderTex";
    const string DistortTex = "_DistortTex";
    const int WaterRenderQueue = 3305;
    /// <summary>
    /// C# uses only the low five bits of an int shift count, so shifting by 32 would shift by 0 and
    /// bring back the full size. The cap keeps the count within range.
    /// </summary>
    const int MaxShift = 30;

    static bool enableWater = true;

    // The reflection camera's own render draws water surfaces too; this keeps them from rendering a
    // reflection inside a reflection, across all surfaces.
    static bool isReflectionRendering;

    // Set from the scene document; nothing in the framework writes them.
#pragma warning disable CS0649
    [Serialized]
    bool useDynamicReflection = true;

    /// <summary>
    /// Used as it stands as the reflection camera's culling mask, so it is a set of layer bits and
    /// not a layer number: 5 selects layers 0 and 2, and 0 selects none.
    /// </summary>
    [Serialized]
    int Layer;

    [Serialized]
    Texture2D? maskTexture;

    [Serialized]
    Texture2D? fakeReflectionTexture;

    [Serialized]
    Texture2D? distortTexture;

    /// <summary>
    /// Gives both sides of the texture and is read when the texture is created, so a later change
    /// does not resize it.
    /// </summary>
    [Serialized]
    int reflectionTextureSize = 1024;

    /// <summary>
    /// Moves the mirror and clip plane along the surface normal; 0 puts it exactly on the surface
    /// position.
    /// </summary>
    [Serialized]
    float reflClipPlaneOffset;

    [Serialized]
    int sortLayer;

    [Serialized]
    int sortOrder = 501;

    [Serialized]
    float blending = 1.0f;

    [Serialized]
    float reflectionBlending = 0.5f;

    [Serialized]
    float distortion = 0.05f;

    [Serialized]
    float distortScale = 6.0f;

    [Serialized]
    float distortSpeedX = 2.0f;

    [Serialized]
    float distortSpeedY = 2.0f;
#pragma warning restore CS0649

    /// <summary>
    /// Copied to the reflection camera when that is created, as is clearFlags; changing either
    /// afterwards does not reach the camera.
    /// </summary>
    public Color clearColor = new(0, 0, 0, 1);

    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;

    /// <summary>
    /// Sits on a scene object of its own, not under the water, so OnDestroy has to remove that
    /// object explicitly.
    /// </summary>
    Camera? reflectionCamera;

    RenderTexture? reflectionTexture;

    MeshRenderer? meshRenderer;

    /// <summary>
    /// Set at the first attempt, whether it succeeds or not, so a missing shader is reported once
    /// and not at every switch-on.
    /// </summary>
    bool isHasResetShader;

    Material? material;

    /// <summary>The blur works at the reflection's size divided by 2 to this power (editor range 0 to 6).</summary>
    public int DownSampleNum = 2;

    /// <summary>Blur spread (editor range 0 to 20).</summary>
    public float BlurSpreadSize = 3.0f;

    /// <summary>Blur iterations of two draws each (editor range 0 to 8).</summary>
    public int BlurIterations = 3;

    /// <summary>The switch shared by all water surfaces; each one follows it at its next physics step.</summary>
    public static bool EnableWater
    {
        get => enableWater;
        set => enableWater = value;
    }

    /// <summary>
    /// Made on first use. Null while the blur shader is missing, in which case the reflection is
    /// shown unblurred.
    /// </summary>
    Material? Material
    {
        get
        {
            if (IsAlive(material))
                return material;
            if (Shader.Find(BlurShaderName) is not { } shader)
                return null;
            material = new Material(shader) { Flags = ObjectFlags.HideInHierarchy | ObjectFlags.DontSave };
            Info("create CameraBlurEffect material");
            return material;
        }
    }

    protected override void Start()
    {
        if (enableWater)
        {
            // The renderer must be on before Init, which refuses to work with a disabled one.
            if (IsAlive(meshRenderer))
                meshRenderer.Enabled = true;
            Init();
        }
        else if (IsAlive(meshRenderer))
            meshRenderer.Enabled = false;
    }

    protected override void FixedUpdate()
    {
        // Covers the case where Start has not stored a renderer, for example when the water was
        // switched off from the beginning; the comparison below then turns it off.
        if (!IsAlive(meshRenderer))
        {
            meshRenderer = GetComponent<MeshRenderer>();
            if (!IsAlive(meshRenderer))
                return;
        }
        // Start runs only when the two differ, so a steady state costs one comparison per physics
        // step.
        if (enableWater != meshRenderer.Enabled)
            Start();
    }

    protected override void OnWillRenderObject()
    {
        if (!enableWater || !useDynamicReflection || isReflectionRendering)
            return;
        var drawing = Camera.Current;
        if (!IsAlive(drawing) || !IsAlive(reflectionCamera) || !IsAlive(reflectionTexture))
            return;
        // The reset sits in a finally block because the flag is static: left set after an
        // exception, it would stop the reflections of every surface.
        isReflectionRendering = true;
        try
        {
            RenderReflection(drawing, reflectionCamera, reflectionTexture);
        }
        finally
        {
            isReflectionRendering = false;
        }
    }

    protected override void OnDestroy()
    {
        if (IsAlive(reflectionTexture))
            DestroyImmediate(reflectionTexture);
        reflectionTexture = null;
        if (IsAlive(reflectionCamera) && IsAlive(reflectionCamera.SceneObject))
            Destroy(reflectionCamera.SceneObject);
        reflectionCamera = null;
        if (IsAlive(material))
            Destroy(material);
        material = null;
    }

    void Init()
    {
        Zarnik.ZarnikShaders.EnsureRegistered();
        var waterRenderer = GetComponent<Renderer>();
        // On failure meshRenderer keeps its old value, and no reflection camera or texture is
        // made, so OnWillRenderObject has nothing to work with.
        if (!Enabled || !IsAlive(waterRenderer) || !IsAlive(waterRenderer.SharedMaterial) || !waterRenderer.Enabled)
        {
            PlatformLog.Error("Please make sure water renderer is available!");
            return;
        }
        InitReflection(waterRenderer);
        meshRenderer = GetComponent<MeshRenderer>();
        if (IsAlive(meshRenderer))
        {
            meshRenderer.SortingLayerID = sortLayer;
            meshRenderer.SortingOrder = sortOrder;
        }
    }

    void InitReflection(Renderer waterRenderer)
    {
        var m = waterRenderer.Material;
        if (!IsAlive(m))
        {
            PlatformLog.Error("water material is null");
            // A destroyed object can still be a non-null reference, so it is turned into a real
            // null and the later tests only need to check for null. The camera and texture are
            // still set up.
            m = null;
        }
        else
        {
            ResetShaderOnce(m);
            m.SetFloat("_Blending", blending);
            m.SetFloat("_RefrReflBlendValue", reflectionBlending);
            m.SetFloat("_DistortValue", distortion);
            m.SetFloat("_DistortScale", distortScale);
            m.SetFloat("_DistortSpeedOnX", distortSpeedX);
            m.SetFloat("_DistortSpeedOnY", distortSpeedY);
        }

        // Runs again at each switch-on, but an existing camera is kept.
        if (!IsAlive(reflectionCamera))
        {
            var cameraObject = new SceneObject("ReflectionCamera");
            reflectionCamera = cameraObject.AddComponent<Camera>();
            // Rendered only on demand, from the surface's reflection step.
            reflectionCamera.Enabled = false;
            reflectionCamera.BackgroundColor = clearColor;
            reflectionCamera.ClearFlags = clearFlags;
            Info("创建reflectionCamera");
        }

        if (useDynamicReflection)
        {
            // The texture is already bound from an earlier run, so the rest is skipped, including
            // the distortion texture below. The numeric settings above are still pushed on each
            // run.
            if (IsAlive(reflectionTexture))
                return;
            Info("创建_ReflectionTex");
            reflectionTexture = RenderTexture.GetTemporary(reflectionTextureSize, reflectionTextureSize, 16, RenderTextureFormat.ARGB32);
            reflectionTexture.Name = "ReflectionTexture";
            reflectionTexture.Flags |= ObjectFlags.DontSave;
            reflectionCamera.TargetTexture = reflectionTexture;
            Info("开始设置_ReflectionTex");
            // Materials whose shader lacks the property are passed over, here and for the textures
            // below.
            if (m is not null && m.HasProperty(ReflectionTex))
            {
                m.SetTexture(ReflectionTex, reflectionTexture);
                Info("设置_ReflectionTex成功");
            }
            if (m is not null && m.HasProperty(RenderTex))
                m.SetTexture(RenderTex, maskTexture);
        }
        else
        {
            if (IsAlive(fakeReflectionTexture))
            {
                if (m is not null && m.HasProperty(ReflectionTex))
                    m.SetTexture(ReflectionTex, fakeReflectionTexture);
            }
            else
                PlatformLog.Error("Please assign fakeReflectionTexture since you don't use dynamic reflection!");
        }

        if (IsAlive(distortTexture) && m is not null && m.HasProperty(DistortTex))
            m.SetTexture(DistortTex, distortTexture);
    }

    void ResetShaderOnce(Material m)
    {
        if (isHasResetShader)
            return;
        isHasResetShader = true;
        if (!IsAlive(m.Shader))
        {
            PlatformLog.Error("water mat shader is null!!");
            return;
        }
        // The material is given the shader found under its own shader's name, and its queue is set
        // only when that lookup succeeds.
        var name = m.Shader.Name;
        if (Shader.Find(name) is { } shader)
        {
            m.Shader = shader;
            m.RenderQueue = WaterRenderQueue;
            Info("Reset water shader");
        }
        else
            PlatformLog.Error("can not find shader " + name);
    }

    /// <summary>
    /// The order matters: the clip plane is computed from the mirror camera's view matrix, so that
    /// must be set first, and the projection needs the clip plane. The blur comes last, on the
    /// finished picture.
    /// </summary>
    void RenderReflection(Camera drawing, Camera mirror, RenderTexture target)
    {
        var position = Transform.Position;
        var normal = Transform.Up;
        SynchronousCamera(drawing, mirror);

        // The plane is stored so that dot(normal, p) + w = 0 on it. For a flat surface at height 2
        // with no offset this is (0, 1, 0, -2); an offset of 0.1 makes w -2.1, a plane at height
        // 2.1.
        var plane = new Vector4(normal, -Vector3.Dot(normal, position) - reflClipPlaneOffset);
        var reflection = Matrix4x4.Identity;
        CalculateReflectionMatrix(ref reflection, plane);
        var eye = drawing.Transform.Position;
        var mirroredEye = Vector3.Transform(eye, reflection);
        // Row vectors: the reflection applies first, then the drawing camera's view.
        mirror.WorldToCameraMatrix = reflection * drawing.WorldToCameraMatrix;

        var clipPlane = CameraSpacePlane(mirror, position, normal, 1.0f);
        // Takes the drawing camera's projection with its near plane tilted onto the water plane,
        // so that what lies under the surface does not show up in the reflection.
        mirror.ProjectionMatrix = drawing.CalculateObliqueMatrix(clipPlane);

        // The mirrored view turns every face inside out.
        Graphics.InvertCulling = true;
        try
        {
            // The camera stands at the mirrored eye only for the render, with the pitch set to 0,
            // and is then moved to the drawing camera's position.
            mirror.Transform.Position = mirroredEye;
            var angles = drawing.Transform.EulerAngles;
            mirror.Transform.EulerAngles = new Vector3(0, angles.Y, angles.Z);
            mirror.Render();
            mirror.Transform.Position = eye;
        }
        finally
        {
            // This is a global rendering switch; left on after a failed render, it would turn the
            // faces of everything drawn later inside out.
            Graphics.InvertCulling = false;
        }
        BlurInPlace(target);
    }

    /// <summary>
    /// Copies only the lens settings. The background and clear flags stay as set at creation, and
    /// the culling mask comes from this surface instead of the drawing camera.
    /// </summary>
    void SynchronousCamera(Camera src, Camera dest)
    {
        if (!IsAlive(dest))
            return;
        dest.FarClipPlane = src.FarClipPlane;
        dest.NearClipPlane = src.NearClipPlane;
        dest.Orthographic = src.Orthographic;
        dest.FieldOfView = src.FieldOfView;
        dest.Aspect = src.Aspect;
        dest.OrthographicSize = src.OrthographicSize;
        dest.CullingMask = Layer;
    }

    /// <summary>
    /// Gives the water plane in the camera's own space as (direction, distance term). The point is
    /// transformed with translation and the normal without it; a sideSign of -1 would keep the
    /// other side of the plane.
    /// </summary>
    Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign)
    {
        var onPlane = pos + normal * reflClipPlaneOffset;
        var worldToCamera = cam.WorldToCameraMatrix;
        var point = Vector3.Transform(onPlane, worldToCamera);
        var direction = Vector3.TransformNormal(normal, worldToCamera);
        var length = direction.Length();
        // A normal that shrinks to almost nothing gives a zero direction instead of a division by
        // zero.
        direction = length > 0.00001f ? direction / length : Vector3.Zero;
        direction *= sideSign;
        return new Vector4(direction, -Vector3.Dot(point, direction));
    }

    /// <summary>The matrix that mirrors points at a plane (x, y, z, w), laid out for row vectors.</summary>
    static void CalculateReflectionMatrix(ref Matrix4x4 reflMatrix, Vector4 plane)
    {
        // Implements p - 2 * (dot(n, p) + w) * n, which is a true mirror only for a normal of
        // length 1. For the plane (0, 1, 0, -2), M22 is -1 and M42 is 4, so a point at height 5
        // lands at -5 + 4 = -1, as far below the plane as it was above.
        var (x, y, z, w) = (plane.X, plane.Y, plane.Z, plane.W);
        reflMatrix.M11 = 1f - 2f * x * x;
        reflMatrix.M21 = -2f * x * y;
        reflMatrix.M31 = -2f * x * z;
        // The fourth row holds the translation, because row vectors are multiplied from the left.
        reflMatrix.M41 = -2f * w * x;

        reflMatrix.M12 = -2f * y * x;
        reflMatrix.M22 = 1f - 2f * y * y;
        reflMatrix.M32 = -2f * y * z;
        reflMatrix.M42 = -2f * w * y;

        reflMatrix.M13 = -2f * z * x;
        reflMatrix.M23 = -2f * z * y;
        reflMatrix.M33 = 1f - 2f * z * z;
        reflMatrix.M43 = -2f * w * z;

        reflMatrix.M14 = 0f;
        reflMatrix.M24 = 0f;
        reflMatrix.M34 = 0f;
        reflMatrix.M44 = 1f;
    }

    void BlurInPlace(RenderTexture source)
    {
        var blur = Material;
        if (blur is null)
            return;
        // With the default of 2, a 1024 texture is blurred at 256 by 256 and the spread of 3
        // becomes 0.75. A negative setting counts as 0, which is full size.
        var shift = Math.Clamp(DownSampleNum, 0, MaxShift);
        var scale = 1f / MathF.Pow(2f, shift);
        // A large shift can take the size to 0, as 1024 >> 11 does, so each side is kept at 1 or
        // more.
        var width = Math.Max(1, source.Width >> shift);
        var height = Math.Max(1, source.Height >> shift);
        blur.SetFloat(DownSampleValue, BlurSpreadSize * scale);
        var a = RenderTexture.GetTemporary(width, height, 0, source.Format);
        try
        {
            a.FilterMode = FilterMode.Bilinear;
            Graphics.Blit(source, a, blur, 0);
            // Each round draws from a to b with pass 1 and back with pass 2, so a holds the newest
            // result when the round ends. With zero rounds the picture is only scaled down and up
            // again.
            for (var i = 0; i < BlurIterations; i++)
            {
                // The spread grows by 1 per round: 0.75, 1.75 and 2.75 with the defaults.
                blur.SetFloat(DownSampleValue, BlurSpreadSize * scale + i);
                var b = RenderTexture.GetTemporary(width, height, 0, source.Format);
                try
                {
                    Graphics.Blit(a, b, blur, 1);
                    // The old texture is returned before the next one is requested, so the loop
                    // does not pile up temporaries over its rounds.
                    RenderTexture.ReleaseTemporary(a);
                    a = RenderTexture.GetTemporary(width, height, 0, source.Format);
                    Graphics.Blit(b, a, blur, 2);
                }
                finally
                {
                    RenderTexture.ReleaseTemporary(b);
                }
            }
            // Written back into the same texture, scaled up to its size, so the surface's material
            // needs no new binding.
            Graphics.Blit(a, source);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(a);
        }
    }

    static void Info(string text) => PlatformLog.Info($"<color=yellow>{text}</color>");
}
