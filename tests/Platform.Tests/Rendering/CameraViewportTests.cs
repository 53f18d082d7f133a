using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using TestSupport;

namespace Platform.Tests.Rendering;

/// <summary>
/// A 16x16 screen that a full camera clears red, and a second camera on part of it that clears green
/// and shows a blue sprite over the right half of its view, one world unit to a pixel. Only the second
/// camera's viewport may change, whatever image effects it runs.
/// </summary>
[Collection(DisplayFixture.CollectionName)]
public sealed class CameraViewportTests
{
    const int Size = 16;

    static readonly (byte, byte, byte, byte) Red = (255, 0, 0, 255);
    static readonly (byte, byte, byte, byte) Green = (0, 255, 0, 255);
    static readonly (byte, byte, byte, byte) Blue = (0, 0, 255, 255);

    public static TheoryData<string, int> Viewports => new()
    {
        { "left half", 0 },
        { "left half", 1 },
        { "left half", 2 },
        { "top-right quarter", 0 },
        { "top-right quarter", 1 },
        { "bottom band", 1 },
    };

    [DisplayTheory]
    [MemberData(nameof(Viewports))]
    public void ACameraClearsDrawsAndRunsItsLastEffectOnlyInsideItsViewport(string viewport, int effects)
    {
        Gl.Run(Size, Size, () =>
        {
            var rect = viewport switch
            {
                "left half" => new Rect(0, 0, 0.5f, 1),
                "top-right quarter" => new Rect(0.5f, 0.5f, 0.5f, 0.5f),
                _ => new Rect(0, 0.25f, 1, 0.25f),
            };
            var full = new SceneObject("Full").AddComponent<Camera>();
            full.CullingMask = 0;
            full.BackgroundColor = Color.Red;
            var part = new SceneObject("Part").AddComponent<Camera>();
            part.Depth = 1;
            part.Rect = rect;
            part.BackgroundColor = Color.Green;
            part.Transform.Position = new Vector3(0, 0, -10);
            part.FarClipPlane = 20;
            var pixels = part.PixelViewport();
            part.OrthographicSize = pixels.Height / 2f;
            for (var i = 0; i < effects; i++)
                part.SceneObject.AddComponent<CopyEffect>();
            var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
            sprite.PixelsPerUnit = 1;
            sprite.Color = Color.Blue;
            sprite.Transform.Position = new Vector3(pixels.Width / 4f, 0, 0);
            sprite.Transform.LocalScale = new Vector3(pixels.Width / 2f, pixels.Height, 1);

            Runtime.RunFrame(0.02f);
            var screen = Screen.ReadPixels();

            for (var y = 0; y < Size; y++)
            {
                for (var x = 0; x < Size; x++)
                {
                    var inside = x >= pixels.X && x < pixels.X + pixels.Width && y >= pixels.Y && y < pixels.Y + pixels.Height;
                    var expected = !inside ? Red : x < pixels.X + pixels.Width / 2 ? Green : Blue;
                    Assert.True(expected == Pixels.At(screen, Size, x, y), $"Pixel ({x}, {y}) of a camera on the {viewport} with {effects} effects is {Pixels.At(screen, Size, x, y)}, not {expected}.");
                }
            }
        });
    }

    /// <summary>Copies its source to its destination, as a plain full-screen effect does.</summary>
    sealed class CopyEffect : Behaviour
    {
        protected override void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination);
    }
}
