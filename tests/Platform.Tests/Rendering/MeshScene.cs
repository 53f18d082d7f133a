using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>
/// A 16x16 screen seen by an orthographic camera at z = -10 looking down +Z, one world unit to a pixel:
/// world (x, y) lands on pixel column 8 + x and row 8 - y. The flat shader draws vertex colour times
/// "_Color", with depth test, depth write and culling bound to material floats.
/// </summary>
static class MeshScene
{
    public const int Size = 16;

    const string FlatSource = """
        #shader Tests/Flat
        #property color _Color 1 1 1 1
        #property float _ZTest 4
        #property float _ZWrite 1
        #property float _Cull 0
        #pass
        #ztest [_ZTest]
        #zwrite [_ZWrite]
        #cull [_Cull]
        #fragment
        in vec4 tint;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = tint * _Color; }
        """;

    public static Camera Camera(int cullingMask = -1)
    {
        var item = new SceneObject("Camera");
        item.Transform.Position = new Vector3(0, 0, -10);
        var camera = item.AddComponent<Camera>();
        camera.OrthographicSize = Size / 2f;
        camera.FarClipPlane = 20f;
        camera.BackgroundColor = Color.Black;
        camera.CullingMask = cullingMask;
        return camera;
    }

    public static Material Flat(Color color)
    {
        var material = new Material(Shader.Register(FlatSource, "flat.shader"));
        material.Color = color;
        return material;
    }

    /// <summary>An axis-aligned quad from (x0, y0) to (x1, y1) at depth z, its two triangles clockwise as seen by the camera.</summary>
    public static Mesh Quad(float x0, float y0, float x1, float y1, float z = 0)
    {
        var mesh = new Mesh { Vertices = [new(x0, y0, z), new(x0, y1, z), new(x1, y1, z), new(x1, y0, z)] };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    public static MeshRenderer Show(Mesh mesh, params Material[] materials)
    {
        var item = new SceneObject("Mesh");
        item.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = item.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        return renderer;
    }

    /// <summary>The screen pixel that shows world point (x, y).</summary>
    public static (byte R, byte G, byte B, byte A) At(byte[] screen, float x, float y) =>
        Pixels.At(screen, Size, (int)(Size / 2 + x), (int)(Size / 2 - y));
}
