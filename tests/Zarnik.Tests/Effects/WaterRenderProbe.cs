using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Zarnik.Tests.Effects;

/// <summary>Put on a camera's object: records that camera's pose, matrices and the culling switch at each of its renders.</summary>
sealed class WaterRenderProbe : Behaviour
{
    public readonly List<Shot> Shots = [];

    protected override void OnPreRender()
    {
        var camera = GetComponent<Camera>()!;
        Shots.Add(new Shot(camera.Transform.Position, camera.Transform.EulerAngles, camera.WorldToCameraMatrix, camera.ProjectionMatrix, camera.CullingMask, Graphics.InvertCulling));
    }

    public readonly record struct Shot(Vector3 Position, Vector3 Euler, Matrix4x4 WorldToCamera, Matrix4x4 Projection, int CullingMask, bool CullingInverted);
}
