using Platform.Core;

namespace Platform.Rendering;

/// <summary>Draws its own mesh as it is (without bones), each sub-mesh with the material of its slot.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [field: Serialized]
    public Mesh? SharedMesh { get; set; }

    internal override void Draw(Camera camera) => MeshDrawing.DrawAll(this, SharedMesh, camera);

    internal override void DrawWith(Camera camera, Material material, int subMesh, int pass) =>
        MeshDrawing.Draw(this, SharedMesh, camera, material, subMesh, pass);
}
