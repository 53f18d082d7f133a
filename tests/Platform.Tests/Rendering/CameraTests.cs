/*
 * Checks camera listing, on-demand rendering, the chain of image effects, copying of settings and
 * the oblique projection. Make builds a scene object with a camera and a probe that logs the
 * pre-render callback to a shared list, while Effect components keep the textures they are handed.
 * Rendering is started directly through Camera.Render, and the constructor resets the engine and
 * the list before each test.
 */
using Microsoft.Extensions.Time.Testing;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// Static because AddComponent creates the probes, which have no reference to the test object.
    /// It outlives a single test, so the constructor must clear it.
    /// </summary>
    static readonly List<string> Calls = [];

    public CameraTests()
    {
        Runtime.Reset(new FakeTimeProvider());
        Calls.Clear();
    }

    [Fact]
    public void EnabledCamerasAreListedByDepthAndADisabledOneStillRendersOnDemand()
    {
        var late = Make("late", depth: 2);
        var early = Make("early", depth: -1);
        var off = Make("off", depth: 0);
        off.Enabled = false;

        // The later depth was created first, so this order can come only from sorting; the
        // disabled camera is left out although its depth lies between the two.
        Assert.Equal([early, late], Camera.AllCameras);

        off.Render();
        Assert.Equal(["off:pre"], Calls);
        // The current camera is set back once the render is over.
        Assert.Null(Camera.Current);
    }

    [Fact]
    public void ImageEffectsRunInComponentOrderEachReadingWhatTheOneBeforeWrote()
    {
        var target = new RenderTexture(16, 8);
        var camera = Make("cam", depth: 0);
        camera.TargetTexture = target;
        var first = camera.SceneObject.AddComponent<Effect>();
        var second = camera.SceneObject.AddComponent<Effect>();

        camera.Render();

        // The first effect must not read from the target, since the last one writes there; an
        // intermediate texture of the same size passes the picture along.
        Assert.NotSame(target, first.Source);
        Assert.Same(first.Destination, second.Source);
        Assert.Same(target, second.Destination);
        Assert.Equal((16, 8), (first.Source!.Width, first.Source.Height));
    }

    [Fact]
    public void ExplicitMatricesStayUntilResetAndACopyTakesSettingsPoseAndLayer()
    {
        var source = Make("source", depth: 3);
        source.CullingMask = 1 << 4;
        source.Orthographic = false;
        source.FieldOfView = 45;
        source.Transform.Position = new Vector3(1, 2, 3);
        source.SceneObject.Layer = 7;
        var fixedProjection = Matrix4x4.CreateScale(2);
        source.ProjectionMatrix = fixedProjection;
        // Changed after the explicit matrix was set, so the matrix must not be worked out again
        // from it. The copy below must take over both the 90 degrees and the explicit matrix.
        source.FieldOfView = 90;
        Assert.Equal(fixedProjection, source.ProjectionMatrix);

        var copy = Make("copy", depth: 0);
        copy.CopyFrom(source);
        Assert.Equal((3f, 1 << 4, false, 90f, 7), (copy.Depth, copy.CullingMask, copy.Orthographic, copy.FieldOfView, copy.SceneObject.Layer));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(fixedProjection, copy.ProjectionMatrix);

        source.ResetProjectionMatrix();
        // After the reset the projection is computed from the camera's settings again.
        Assert.NotEqual(fixedProjection, source.ProjectionMatrix);
    }

    [Fact]
    public void AnObliqueProjectionPutsItsPlaneOnTheNearPlane()
    {
        var camera = Make("cam", depth: 0);
        camera.Orthographic = false;
        // The camera-space plane z = -5 (camera space looks down -Z), facing away from the camera.
        var plane = new Vector4(0, 0, -1, -5);
        // The plane gives -z - 5 for a point: 0 at z = -5, -1 at z = -4 and 15 at z = -20. The
        // positive side, farther from the camera, is the one kept.
        var oblique = camera.CalculateObliqueMatrix(plane);

        // The point lies off the axis, so this checks the plane away from its centre too. Points
        // nearer than the plane must fall below -1, and those beyond it must stay within -1 to 1.
        Assert.Equal(-1f, NdcDepth(oblique, new Vector3(0.3f, -0.2f, -5f)), 3);
        Assert.True(NdcDepth(oblique, new Vector3(0, 0, -4f)) < -1f);
        Assert.InRange(NdcDepth(oblique, new Vector3(0, 0, -20f)), -1f, 1f);
    }

    static float NdcDepth(Matrix4x4 projection, Vector3 cameraSpace)
    {
        // The matrix is applied to a row vector, as System.Numerics does, and dividing by W then
        // gives the depth, with -1 at the near plane.
        var clip = Vector4.Transform(new Vector4(cameraSpace, 1), projection);
        return clip.Z / clip.W;
    }

    static Camera Make(string name, float depth)
    {
        var item = new SceneObject(name);
        var camera = item.AddComponent<Camera>();
        camera.Depth = depth;
        item.AddComponent<PreRenderProbe>();
        return camera;
    }

    sealed class PreRenderProbe : Behaviour
    {
        protected override void OnPreRender() => Calls.Add(SceneObject.Name + ":pre");
    }

    sealed class Effect : Behaviour
    {
        public RenderTexture? Source;
        public RenderTexture? Destination;

        protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            // Only keeps the references and draws nothing: the test is about which textures are
            // passed, not about their pixels.
            Source = source;
            Destination = destination;
        }
    }
}
