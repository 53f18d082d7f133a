/*
 * Checks the rules for mesh indices, shader render state and mesh draw calls without opening a
 * window. Meshes and shaders are examined directly through their values and exceptions, while the
 * drawing test counts calls on a null device.
 */
using Microsoft.Extensions.Time.Testing;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// The first pass mixes a fixed setting with two named material values, of which _ZWrite is
    /// deliberately not declared as a property. The second sets culling only.
    /// </summary>
    const string StateSource = """
        #shader Tests/State
        #property float _Culling 2
        #pass
        #ztest on
        #zwrite [_ZWrite]
        #cull [_Culling]
        #fragment
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        #pass
        #cull front
        #fragment
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts from a reset engine.
    /// </summary>
    public MeshTests() => Runtime.Reset(new FakeTimeProvider());

    [Fact]
    public void TrianglesOutsideTheVerticesOrNotWholeAreRefusedAndSubMeshesKeepTheirOwn()
    {
        var mesh = new Mesh { Name = "m", Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)] };

        // Three vertices allow indices 0 to 2 only.
        Assert.Contains("index 3 is outside its 3 vertices", Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 3]).Message);
        Assert.Contains("not whole triangles", Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]).Message);
        Assert.Contains("-1 is outside", Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, -1]).Message);
        // A new mesh has a single sub-mesh, so slot 1 is refused until SubMeshCount is raised.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([0, 1, 2], 1));

        mesh.SubMeshCount = 2;
        mesh.SetTriangles([2, 1, 0], 1);
        // Triangles writes sub-mesh 0 and must leave sub-mesh 1 alone; lowering the count
        // afterwards drops only the last one.
        mesh.Triangles = [0, 1, 2];
        Assert.Equal([2, 1, 0], mesh.GetTriangles(1));
        mesh.SubMeshCount = 1;
        Assert.Equal([0, 1, 2], mesh.Triangles);
    }

    [Fact]
    public void APassTakesDepthAndCullFromItsLinesOrFromTheMaterialValuesTheyName()
    {
        var material = new Material(Shader.Register(StateSource, "state.shader"));

        // The undeclared _ZWrite reads as off, and the default _Culling of 2 gives Back.
        Assert.Equal(new RenderState(BlendMode.Off, true, false, CullMode.Back), material.StateOf(0));
        material.SetInt("_ZWrite", 1);
        material.SetInt("_Culling", 0);
        Assert.Equal(new RenderState(BlendMode.Off, true, true, CullMode.Off), material.StateOf(0));
        // With no depth lines of its own, the second pass has both depth settings off, whatever
        // the material holds.
        Assert.Equal(new RenderState(BlendMode.Off, false, false, CullMode.Front), material.StateOf(1));
    }

    [Theory]
    [InlineData("#cull sideways", "not a cull mode")]
    [InlineData("#ztest maybe", "not a #ztest setting")]
    [InlineData("#zwrite []", "not a #zwrite setting")]
    public void AMalformedStateLineIsRefusedWithWhatIsWrong(string line, string problem)
    {
        var error = Assert.Throws<FormatException>(() => Shader.Register($"#shader A\n#pass\n{line}\n#fragment\n", "bad.shader"));
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void AMeshRendererDrawsEachSubMeshThatHasAMaterialAndACommandBufferRefusesAMissingPass()
    {
        var device = new NullGraphicsDevice();
        Graphics.UseDevice(device);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)], SubMeshCount = 3 };
        for (var i = 0; i < 3; i++)
            mesh.SetTriangles([0, 1, 2], i);
        var item = new SceneObject("Mesh");
        item.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = item.AddComponent<MeshRenderer>();
        var material = new Material(Shader.Find("Sprites/Default")!);
        // The empty middle slot skips its sub-mesh, so three sub-meshes give two draws.
        renderer.SharedMaterials = [material, null, material];

        camera.Render();

        Assert.Equal(2, device.DrawCount);
        // The pass number is checked when the command is recorded, before any camera runs the
        // buffer.
        Assert.Throws<ArgumentOutOfRangeException>(() => new CommandBuffer().DrawRenderer(renderer, material, 0, shaderPass: 1));
    }
}
