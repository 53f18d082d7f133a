namespace Platform.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, each sub-mesh with the material of its slot.</summary>
public sealed class MeshRenderer : Renderer
{
    internal override void Draw(Camera camera) => MeshDrawing.DrawAll(this, SceneObject.GetComponent<MeshFilter>()?.SharedMesh, camera);

    internal override void DrawWith(Camera camera, Material material, int subMesh, int pass) =>
        MeshDrawing.Draw(this, SceneObject.GetComponent<MeshFilter>()?.SharedMesh, camera, material, subMesh, pass);
}
