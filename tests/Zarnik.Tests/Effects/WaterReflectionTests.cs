/*
 * Checks the water surface: the mirrored camera, the number of reflection renders, the blur chain,
 * the fixed texture and the final picture. A test places cameras, creates a surface with
 * WaterSurface, sets its fields by name and advances frames with Step. The first Step creates the
 * reflection camera, so a WaterRenderProbe can be attached only after it, and it records the
 * renders of later steps. Matrices and blur results are compared with values worked out by hand.
 * Tests that replace the blur shader register the library's own again before they end.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using TestSupport;
using Zarnik.Tests.UI;

namespace Zarnik.Tests.Effects;

[Collection(DisplayFixture.CollectionName)]
public sealed class WaterReflectionTests : WaterTestBase
{
    /// <summary>
    /// At multiplies the row by this size, so the screen opened by Gl.Run has to be as wide.
    /// </summary>
    const int S = 64;
    /// <summary>
    /// The water sits apart from the boards on layer 0, so a reflection mask can include or leave
    /// out the surface itself.
    /// </summary>
    const int WaterLayer = 4;

    /// <summary>
    /// A surface at height 2 (level, or tilted so that its normal is (0, 0.6, 0.8)) seen by a camera at
    /// (0, 5, -10): the mirrored eye, the reflection matrix rows (for row vectors: R with the translation
    /// in the last row) and, where the camera is not rotated, the camera-space clip plane, all by hand.
    /// </summary>
    static readonly (bool Tilted, float Offset, Vector3 CameraAngles, Vector3 MirroredEye, Matrix4x4 Reflection, Vector4? ClipPlane)[] Mirrors =
    [
        (false, 0f, Vector3.Zero, new(0, -1, -10), Level(4f), new Vector4(0, -1, 0, -3)),
        (false, 0.5f, Vector3.Zero, new(0, 0, -10), Level(5f), new Vector4(0, -1, 0, -2.5f)),
        (false, 0f, new(30, 45, 10), new(0, -1, -10), Level(4f), null),
        (true, 0f, Vector3.Zero, new(0, 12.44f, -0.08f), new Matrix4x4(1, 0, 0, 0, 0, 0.28f, -0.96f, 0, 0, -0.96f, -0.28f, 0, 0, 1.44f, 1.92f, 1), new Vector4(0, -0.6f, 0.8f, 6.2f)),
    ];

    /// <summary>
    /// Level case: the eye at height 5 mirrors over height 2 to 2 x 2 - 5 = -1, and an offset of
    /// 0.5 lifts the mirror plane to 2.5 and the eye to 0. Tilted case: the eye is 6.2 behind the
    /// plane, so it moves 12.4 along (0, 0.6, 0.8) to (0, 12.44, -0.08).
    /// </summary>
    [DisplayFact]
    public void TheReflectionCameraRendersFromTheMirroredEyeThroughTheReflectionAndTheClipPlane()
    {
        foreach (var (tilted, offset, cameraAngles, mirroredEye, reflection, clipPlane) in Mirrors)
            Gl.Run(S, S, () =>
        {
            var drawing = PerspectiveCamera(new Vector3(0, 5, -10), cameraAngles);
            var water = WaterSurface.Create(new Vector3(0, 2, 0));
            // Turning the up axis about X by this angle gives (0, cos, sin) = (0, 0.6, 0.8), the
            // normal used in the table.
            if (tilted)
                water.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(0.8f, 0.6f));
            WaterSurface.Set(water, "reflClipPlaneOffset", offset);
            WaterSurface.Set(water, "Layer", 1 << 3);
            WaterSurface.Step();
            var mirror = WaterSurface.ReflectionCamera(water)!;
            var probe = mirror.SceneObject.AddComponent<WaterRenderProbe>();

            WaterSurface.Step();

            // The probe was attached after the first step, so it has seen one render only, from
            // the second.
            var shot = Assert.Single(probe.Shots);
            AssertNear(mirroredEye, shot.Position);
            // The pitch is dropped while yaw and roll are kept: (30, 45, 10) becomes (0, 45, 10).
            AssertNear(new Vector3(0, cameraAngles.Y, cameraAngles.Z), shot.Euler);
            Matrix4x4.Invert(drawing.WorldToCameraMatrix, out var cameraToWorld);
            // The mirrored view is the reflection followed by the drawing camera's view.
            // Multiplying by the inverse view on the right cancels the second part and leaves the
            // reflection alone.
            AssertNear(reflection, shot.WorldToCamera * cameraToWorld);
            // The rotated camera has no clip plane worked out by hand, so its projection is not
            // compared.
            if (clipPlane is { } plane)
                AssertNear(drawing.CalculateObliqueMatrix(plane), shot.Projection);
            Assert.Equal(1 << 3, shot.CullingMask);
            // A reflection flips the winding of triangles, so culling has to be inverted during
            // the mirrored render. It must be back to normal afterwards, or the main view would
            // lose its front faces.
            Assert.True(shot.CullingInverted);
            Assert.False(Graphics.InvertCulling);
            // After the render the mirror stands at the drawing camera's place, not at the
            // mirrored eye seen during the shot.
            AssertNear(drawing.Transform.Position, mirror.Transform.Position);
            Assert.Empty(Errors);
        });
    }

    [DisplayFact]
    public void TwoCamerasEachGetOneReflectionRenderAFrameAndTheMirrorDrawingTheSurfaceStartsNone()
    {
        Gl.Run(S, S, () =>
        {
            PerspectiveCamera(new Vector3(0, 5, -10), Vector3.Zero);
            // The higher depth makes this camera draw second, which fixes the order of the shots
            // below.
            PerspectiveCamera(new Vector3(3, 6, -10), Vector3.Zero).Depth = 1;
            var water = WaterSurface.Create(new Vector3(0, 2, 0), layer: WaterLayer);
            // All layers are reflected, the water's own included, so the mirror camera meets the
            // surface while it renders. Without a guard that would start a reflection inside a
            // reflection.
            WaterSurface.Set(water, "Layer", -1);
            WaterSurface.Step();
            var mirror = WaterSurface.ReflectionCamera(water)!;
            var probe = mirror.SceneObject.AddComponent<WaterRenderProbe>();

            WaterSurface.Step();
            WaterSurface.Step();

            // Two frames with two cameras give four shots. The eyes at heights 5 and 6 mirror over
            // height 2 to -1 and -2.
            Assert.Equal([new(0, -1, -10), new(3, -2, -10), new(0, -1, -10), new(3, -2, -10)], probe.Shots.Select(s => Round(s.Position)));
            Assert.Equal(1, WaterSurface.ReflectionCameraObjects());
            Assert.Empty(Errors);

            var blur = WaterSurface.Get<Material>(water, "material");
            Assert.True(EngineObject.IsAlive(blur));
            // Destroy is deferred, so a step has to pass before the blur material and the
            // reflection camera are gone.
            EngineObject.Destroy(water);
            WaterSurface.Step();
            Assert.False(EngineObject.IsAlive(blur));
            Assert.Equal(0, WaterSurface.ReflectionCameraObjects());
        });
    }

    /// <summary>
    /// The blur shader is swapped for one whose passes leave a trace in a flat image: pass 0 writes
    /// R = 4 x "_DownSampleValue" (in 1/255 steps), pass 1 adds that to G, pass 2 adds G to B; every
    /// pass writes A = its source's width / 1024. The order (1, 2) x 3 with 0.75, 1.75, 2.75 gives
    /// G = 3 + 7 + 11 and B = 3 + 10 + 21; any other order, count or value gives something else. A shift
    /// larger than the texture's size allows works on one texel instead of failing.
    /// </summary>
    [DisplayFact]
    public void TheBlurRunsPass0ThenPasses1And2PerIterationAtAQuarterSizeThenCopiesBack()
    {
        // A is the last blur source's width: 1024 >> 2 = 256 gives 256 / 1024 x 255 = 64, but with
        // no iterations only pass 0 ran, on the full-size source, so it is 255. In the last case
        // 16 >> 6 would be 0 and is held at 1, which rounds to an A of 0, as does the much smaller
        // sample value in R.
        var cases = new[] { (1024, 2, 3, 3, 21, 34, 64), (1024, 2, 0, 3, 0, 0, 255), (16, 6, 1, 0, 0, 0, 0) };
        foreach (var (size, shift, iterations, r, g, b, a) in cases)
            Gl.Run(S, S, () =>
        {
            // The log belongs to the test and not to one case, so errors of the case before would
            // otherwise be counted again.
            Log.Clear();
            PerspectiveCamera(new Vector3(0, 5, -10), Vector3.Zero);
            var water = WaterSurface.Create(new Vector3(0, 2, 0));
            WaterSurface.Set(water, "reflectionTextureSize", size);
            water.DownSampleNum = shift;
            water.BlurIterations = iterations;
            Shader.Register(TraceBlur, "trace-blur.shader");
            try
            {
                WaterSurface.Step();
                var pixels = WaterSurface.ReflectionTexture(water)!.ReadPixels();
                // The length shows that the result is back at full size, although the blur ran on
                // smaller buffers.
                Assert.Equal((size * size * 4, r, g, b, a), (pixels.Length, pixels[0], pixels[1], pixels[2], pixels[3]));
                // The first and last texel agree because the trace shader writes a flat image.
                Assert.Equal(pixels[0..4], pixels[^4..]);
                Assert.Empty(Errors);
            }
            finally
            {
                // The registration outlives this test, so it is undone even when an assertion
                // throws.
                RestoreBlurShader();
            }
        });
    }

    [DisplayFact]
    public void WithoutDynamicReflectionTheFixedTextureServesAndTheDistortionTextureIsAppliedEitherWay()
    {
        foreach (var withFixedTexture in new[] { false, true })
            Gl.Run(S, S, () =>
        {
            Log.Clear();
            PerspectiveCamera(new Vector3(0, 5, -10), Vector3.Zero);
            var water = WaterSurface.Create(new Vector3(0, 2, 0));
            var distort = new Texture2D(1, 1, [128, 128, 0, 255]);
            var fixedTexture = withFixedTexture ? new Texture2D(1, 1, [0, 0, 255, 255]) : null;
            WaterSurface.Set(water, "useDynamicReflection", false);
            WaterSurface.Set(water, "distortTexture", distort);
            WaterSurface.Set(water, "fakeReflectionTexture", fixedTexture);

            WaterSurface.Step();
            var mirror = WaterSurface.ReflectionCamera(water)!;
            var probe = mirror.SceneObject.AddComponent<WaterRenderProbe>();
            WaterSurface.Step();

            var material = water.GetComponent<MeshRenderer>()!.SharedMaterial!;
            Assert.Same(distort, material.GetTexture("_DistortTex"));
            Assert.Same(fixedTexture, material.GetTexture("_ReflectionTex"));
            // Two steps have passed, yet one message is expected: a missing texture is reported
            // once and not on every frame.
            Assert.Equal(withFixedTexture ? [] : ["Please assign fakeReflectionTexture since you don't use dynamic reflection!"], Errors);
            // The reflection camera exists even in this mode, but it must not render.
            Assert.Empty(probe.Shots);
        });
    }

    /// <summary>
    /// A red board stands on blue water, a green board stands under it; the camera looks down on both.
    /// The water shows the red board mirrored below its foot, half blended with its own blue, and never
    /// the green board, which the clip plane keeps out of the mirrored view. Switched off, the water and
    /// its reflection are gone.
    /// </summary>
    [DisplayFact]
    public void TheWaterShowsTheMirroredBoardBelowItsFootAndNothingFromUnderTheSurface()
    {
        // The sample points use the mirror at height 0: the reflection of the red point (0, 1, 3)
        // appears where (0, -1, 3) would be. The green board spans heights -2 to -0.5, so without
        // clipping its image would cover (4, 1.25, 3).
        Gl.Run(S, S, () =>
        {
            var camera = PerspectiveCamera(new Vector3(0, 3, -8), new Vector3(15, 0, 0));
            Board(-1.5f, 1.5f, 0f, 2f, Color.Red);
            Board(3f, 5f, -2f, -0.5f, Color.Green);
            var water = WaterSurface.Create(Vector3.Zero, halfSize: 40f, layer: WaterLayer);
            var mesh = water.GetComponent<MeshFilter>()!.SharedMesh!;
            mesh.Colors = [Color.Blue, Color.Blue, Color.Blue, Color.Blue];
            // Mask 1 reflects layer 0 alone, which holds the boards and not the water.
            WaterSurface.Set(water, "Layer", 1);
            // Distortion would shift the reflection and move it away from the sampled pixels.
            WaterSurface.Set(water, "distortion", 0f);

            WaterSurface.Step();
            WaterSurface.Step();
            var screen = Screen.ReadPixels();

            Assert.Equal((255, 0, 0, 255), At(screen, camera, new Vector3(0, 1, 3)));
            var reflected = At(screen, camera, new Vector3(0, -1, 3));
            // Half of 255 is about 128; the range leaves room for the blur and for blending.
            Assert.InRange(reflected.R, 110, 145);
            Assert.Equal(0, reflected.G);
            Assert.InRange(reflected.B, 110, 145);
            // No board is mirrored here, so the water's blue is blended with the black background
            // and halves to 128.
            Assert.Equal((0, 0, 128, 255), Rounded(At(screen, camera, new Vector3(-5, -1, 3))));
            var whereGreenWouldBe = At(screen, camera, new Vector3(4, 1.25f, 3));
            Assert.Equal((0, 0, 128, 255), Rounded(whereGreenWouldBe));
            Assert.Empty(Errors);

            Water.EnableWater = false;
            WaterSurface.Step();
            var off = Screen.ReadPixels();
            Assert.Equal((0, 0, 0, 255), At(off, camera, new Vector3(0, -1, 3)));
            Assert.Equal((255, 0, 0, 255), At(off, camera, new Vector3(0, 1, 3)));
        });
    }

    // Vertex colour with depth, so that the water behind a board does not cover it.
    const string BoardShader = """
        #shader Tests/Board
        #pass
        #ztest on
        #zwrite on
        #fragment
        in vec4 tint;
        out vec4 finalColor;
        void main() { finalColor = tint; }
        """;

    /// <summary>
    /// It carries the name of the real blur shader, so registering it replaces that one for later
    /// lookups. The z part of the texel size is the source width, which is how a pass shows the
    /// size it read from.
    /// </summary>
    const string TraceBlur = """
        #shader Hide/CameraBlurEffect
        #property texture _MainTex
        #property float _DownSampleValue 0
        #pass
        #fragment
        uniform vec4 _MainTex_TexelSize;
        uniform float _DownSampleValue;
        out vec4 finalColor;
        void main() { finalColor = vec4(_DownSampleValue * 4.0 / 255.0, 0.0, 0.0, _MainTex_TexelSize.z / 1024.0); }
        #pass
        #fragment
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        uniform float _DownSampleValue;
        out vec4 finalColor;
        void main() { vec4 c = texture(_MainTex, uv); finalColor = vec4(c.r, c.g + _DownSampleValue * 4.0 / 255.0, c.b, _MainTex_TexelSize.z / 1024.0); }
        #pass
        #fragment
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        out vec4 finalColor;
        void main() { vec4 c = texture(_MainTex, uv); finalColor = vec4(c.r, c.g, c.b + c.g, _MainTex_TexelSize.z / 1024.0); }
        """;

    static void RestoreBlurShader()
    {
        var assembly = typeof(ZarnikShaders).Assembly;
        // Single throws unless exactly one embedded resource has this ending, so a renamed or
        // doubled shader is noticed here.
        var resource = assembly.GetManifestResourceNames().Single(n => n.EndsWith("CameraBlurEffect.shader", StringComparison.Ordinal));
        using var reader = new StreamReader(assembly.GetManifestResourceStream(resource)!);
        Shader.Register(reader.ReadToEnd(), resource);
    }

    /// <summary>
    /// For row vectors this maps y to translation - y and keeps x and z. The translation is twice
    /// the plane's height, so 4 stands for height 2.
    /// </summary>
    static Matrix4x4 Level(float translation) => new(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, translation, 0, 1);

    /// <summary>
    /// Wide clip distances keep the boards and a large part of the water in view, and black adds
    /// nothing where the water is blended.
    /// </summary>
    static Camera PerspectiveCamera(Vector3 position, Vector3 angles)
    {
        var item = new SceneObject("Camera");
        item.Transform.Position = position;
        item.Transform.EulerAngles = angles;
        var camera = item.AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 200f;
        camera.BackgroundColor = Color.Black;
        return camera;
    }

    /// <summary>An upright board facing the camera (-Z) at z = 3 on the default layer.</summary>
    static void Board(float x0, float x1, float y0, float y1, Color color)
    {
        var mesh = new Mesh { Vertices = [new(x0, y0, 3), new(x0, y1, 3), new(x1, y1, 3), new(x1, y0, 3)], Colors = [color, color, color, color] };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var item = new SceneObject("Board");
        item.AddComponent<MeshFilter>().SharedMesh = mesh;
        // The first board registers the shader and later boards find it by name.
        item.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Tests/Board") ?? Shader.Register(BoardShader, "board.shader"));
    }

    static (byte R, byte G, byte B, byte A) At(byte[] screen, Camera camera, Vector3 world)
    {
        var pixel = camera.WorldToPixel(world);
        var (x, y) = ((int)pixel.X, (int)pixel.Y);
        // A point off the screen fails here. Without the check, column 64 would quietly read the
        // first pixel of the next row.
        Assert.InRange(x, 0, S - 1);
        Assert.InRange(y, 0, S - 1);
        var i = (y * S + x) * 4;
        return (screen[i], screen[i + 1], screen[i + 2], screen[i + 3]);
    }

    /// <summary>Tolerates the one-step rounding of a half blend.</summary>
    static (byte, byte, byte, byte) Rounded((byte R, byte G, byte B, byte A) p) =>
        (p.R, p.G, p.B is 127 or 129 ? (byte)128 : p.B, p.A);

    /// <summary>
    /// Three decimals hide float noise, so the shot positions can be compared exactly as a list.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"Expected {expected}, got {actual}.");

    /// <summary>
    /// Elements are compared one by one, so a failure names the row and column that is off.
    /// </summary>
    static void AssertNear(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
                Assert.True(MathF.Abs(expected[row, column] - actual[row, column]) < 1e-3f, $"Element ({row}, {column}): expected {expected}, got {actual}.");
        }
    }
}
