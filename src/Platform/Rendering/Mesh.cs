using System.Globalization;
using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Triangles over shared vertices, with optional texture coordinates and colours per vertex, in one or
/// more sub-meshes (each drawn with its own material). Index lists are checked against the vertices
/// when set; a vertex list shortened later makes the triangles that lost a vertex disappear.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] vertices = [];
    Vector2[] uv = [];
    Color[] colors = [];
    int[][] subMeshes = [[]];

    public Vector3[] Vertices
    {
        get => (Vector3[])vertices.Clone();
        set => vertices = value is null ? [] : (Vector3[])value.Clone();
    }

    /// <summary>Texture coordinates, (0, 0) at the image's bottom-left; vertices beyond the list use (0, 0).</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])uv.Clone();
        set => uv = value is null ? [] : (Vector2[])value.Clone();
    }

    /// <summary>Colours per vertex; vertices beyond the list are white.</summary>
    public Color[] Colors
    {
        get => (Color[])colors.Clone();
        set => colors = value is null ? [] : (Color[])value.Clone();
    }

    /// <summary>The indices of the first sub-mesh, three per triangle.</summary>
    public int[] Triangles
    {
        get => GetTriangles(0);
        set => SetTriangles(value, 0);
    }

    /// <summary>Setting a count keeps the sub-meshes that remain and adds empty ones.</summary>
    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            var resized = new int[value][];
            for (var i = 0; i < value; i++)
                resized[i] = i < subMeshes.Length ? subMeshes[i] : [];
            subMeshes = resized;
        }
    }

    internal ReadOnlySpan<Vector3> VertexSpan => vertices;

    internal ReadOnlySpan<Vector2> UvSpan => uv;

    internal ReadOnlySpan<Color> ColorSpan => colors;

    internal ReadOnlySpan<int> IndexSpan(int subMesh) => subMeshes[subMesh];

    public int[] GetTriangles(int subMesh)
    {
        CheckSubMesh(subMesh);
        return (int[])subMeshes[subMesh].Clone();
    }

    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        CheckSubMesh(subMesh);
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': {triangles.Length} indices are not whole triangles.", nameof(triangles));
        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)vertices.Length)
                throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"Mesh '{Name}': index {index} is outside its {vertices.Length} vertices."), nameof(triangles));
        }
        subMeshes[subMesh] = (int[])triangles.Clone();
    }

    void CheckSubMesh(int subMesh)
    {
        if ((uint)subMesh >= (uint)subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"Mesh '{Name}' has {subMeshes.Length} sub-meshes.");
    }
}
