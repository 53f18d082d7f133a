using Platform.Core;

namespace Platform.Rendering;

/// <summary>What mesh and skinned mesh renderers share: sub-mesh i is drawn with material slot i.</summary>
static class MeshDrawing
{
    public static void DrawAll(Renderer renderer, Mesh? mesh, Camera camera)
    {
        if (!EngineObject.IsAlive(mesh))
            return;
        var materials = renderer.MaterialSlots;
        var count = Math.Min(materials.Length, mesh.SubMeshCount);
        for (var i = 0; i < count; i++)
        {
            // A slot without a material leaves its sub-mesh undrawn.
            if (materials[i] is { } material && EngineObject.IsAlive(material))
                Graphics.DrawMesh(mesh, i, renderer.Transform.LocalToWorld * camera.RenderViewProjection, material, -1);
        }
    }

    public static void Draw(Renderer renderer, Mesh? mesh, Camera camera, Material material, int subMesh, int pass)
    {
        if (EngineObject.IsAlive(mesh) && (uint)subMesh < (uint)mesh.SubMeshCount)
            Graphics.DrawMesh(mesh, subMesh, renderer.Transform.LocalToWorld * camera.RenderViewProjection, material, pass);
    }
}
