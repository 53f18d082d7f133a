using System.Numerics;
using System.Reflection;
using Platform.Core.Scenes;
using Platform.Core;
using Platform.Rendering;

namespace Zarnik.Tests.Effects;

/// <summary>
/// Water surfaces for tests: a horizontal quad mesh (local XZ plane, half-size given) with the water
/// shader and the water component, whose scene-saved private fields are set as a scene document would.
/// </summary>
static class WaterSurface
{
    public const string ReflectionCameraName = "ReflectionCamera";

    public static Water Create(Vector3 position, float halfSize = 10f, bool withRenderer = true, int layer = 0)
    {
        ZarnikShaders.EnsureRegistered();
        var item = new SceneObject("Water") { Layer = layer };
        item.Transform.Position = position;
        if (withRenderer)
        {
            var mesh = new Mesh { Vertices = [new(-halfSize, 0, -halfSize), new(-halfSize, 0, halfSize), new(halfSize, 0, halfSize), new(halfSize, 0, -halfSize)] };
            mesh.Triangles = [0, 1, 2, 0, 2, 3];
            item.AddComponent<MeshFilter>().SharedMesh = mesh;
            item.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Custom/Water")!);
        }
        return item.AddComponent<Water>();
    }

    public static void Set(Water water, string field, object? value) => Field(field).SetValue(water, value);

    public static T? Get<T>(Water water, string field) => (T?)Field(field).GetValue(water);

    public static RenderTexture? ReflectionTexture(Water water) => Get<RenderTexture>(water, "reflectionTexture");

    public static Camera? ReflectionCamera(Water water) => Get<Camera>(water, "reflectionCamera");

    /// <summary>The live scene objects named like the reflection camera, at the root of the open scene.</summary>
    public static int ReflectionCameraObjects() =>
        SceneManager.ActiveScene?.RootObjects.Count(o => EngineObject.IsAlive(o) && o.Name == ReflectionCameraName) ?? 0;

    /// <summary>One frame that runs exactly one physics step.</summary>
    public static void Step() => Runtime.RunFrame(Time.FixedDeltaTime);

    static FieldInfo Field(string name) =>
        typeof(Water).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
        ?? throw new ArgumentException($"Water has no field '{name}'.", nameof(name));
}
