/*
 * Checks mesh and sprite drawing by reading back real pixels. Each test builds a small scene with
 * MeshScene inside Gl.Run, runs a frame, and samples the screen at world points that MeshScene.At
 * turns into pixels. The points end in .5 so that they fall on pixel centres, away from shape
 * edges. Several tests then change a material, camera or transform and run another frame, so their
 * later checks depend on the state left by the earlier steps.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using TestSupport;

namespace Platform.Tests.Rendering;

[Collection(DisplayFixture.CollectionName)]
public sealed class MeshRendererTests
{
    [DisplayFact]
    public void AQuadMeshIsDrawnInItsVertexColoursWhereItsTransformPutsIt()
    {
        Gl.Run(MeshScene.Size, MeshScene.Size, () =>
        {
            MeshScene.Camera();
            var mesh = MeshScene.Quad(0, 0, 4, 4);
            mesh.Colors = [Color.Red, Color.Red, Color.Red, Color.Red];
            var renderer = MeshScene.Show(mesh, MeshScene.Flat(Color.White));
            // The quad spans 0 to 4 on both axes, so this moves it to x 2 to 6 and y 1 to 5.
            renderer.Transform.Position = new Vector3(2, 1, 0);

            Runtime.RunFrame(0.02f);
            var screen = Screen.ReadPixels();

            Assert.Equal((255, 0, 0, 255), MeshScene.At(screen, 2.5f, 1.5f));
            Assert.Equal((255, 0, 0, 255), MeshScene.At(screen, 5.5f, 4.5f));
            // This point lies inside the quad only if the transform is ignored; the next two lie
            // just past the right edge and where a vertically flipped image would show the quad.
            Assert.Equal((0, 0, 0, 255), MeshScene.At(screen, 0.5f, 0.5f));
            Assert.Equal((0, 0, 0, 255), MeshScene.At(screen, 6.5f, 2.5f));
            Assert.Equal((0, 0, 0, 255), MeshScene.At(screen, 3.5f, -1.5f));
        });
    }

    [DisplayFact]
    public void TextureCoordinatesStartAtTheBottomLeftOfUploadedAndRenderedImagesAlike()
    {
        Gl.Run(MeshScene.Size, MeshScene.Size, () =>
        {
            MeshScene.Camera();
            // Top row red, bottom row green.
            var image = Pixels.Solid(1, 2, 0, 255, 0);
            // Rows are stored top-down, so the first four bytes are the top pixel; green 0 and red
            // 255 turn it red.
            image[0] = 255;
            image[1] = 0;
            // Point filtering keeps the two rows from blending into each other at the sampled
            // points.
            var uploaded = new Texture2D(1, 2, image) { FilterMode = FilterMode.Point };
            var rendered = new RenderTexture(1, 2) { FilterMode = FilterMode.Point };
            Graphics.Blit(uploaded, rendered);
            var material = new Material(Shader.Find("Sprites/Default")!);
            var mesh = MeshScene.Quad(-4, -4, 4, 4);
            // The coordinates follow the vertex order of MeshScene.Quad: bottom left, top left,
            // top right, bottom right.
            mesh.Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
            MeshScene.Show(mesh, material);

            foreach (Texture texture in new Texture[] { uploaded, rendered })
            {
                material.MainTexture = texture;
                Runtime.RunFrame(0.02f);
                var screen = Screen.ReadPixels();
                // World y 2.5 on a quad from -4 to 4 is v = 6.5 / 8, about 0.81, which is in the
                // top half and so must be red for both kinds of texture.
                Assert.Equal((255, 0, 0, 255), MeshScene.At(screen, 0.5f, 2.5f));
                Assert.Equal((0, 255, 0, 255), MeshScene.At(screen, 0.5f, -2.5f));
            }
        });
    }

    [DisplayFact]
    public void EachSubMeshTakesTheMaterialOfItsSlotAndACommandBufferDrawsOneSubMesh()
    {
        Gl.Run(MeshScene.Size, MeshScene.Size, () =>
        {
            var camera = MeshScene.Camera();
            var mesh = new Mesh
            {
                Vertices = [new(-6, -2, 0), new(-6, 2, 0), new(0, 2, 0), new(0, -2, 0), new(0, -2, 0), new(0, 2, 0), new(6, 2, 0), new(6, -2, 0)],
                SubMeshCount = 2,
            };
            // Indices count from the start of the shared vertex list, so the left quad uses
            // vertices 0 to 3 and the right quad 4 to 7.
            mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
            mesh.SetTriangles([4, 5, 6, 4, 6, 7], 1);
            var renderer = MeshScene.Show(mesh, MeshScene.Flat(Color.Red), MeshScene.Flat(Color.Green));

            Runtime.RunFrame(0.02f);
            var both = Screen.ReadPixels();
            Assert.Equal((255, 0, 0, 255), MeshScene.At(both, -3.5f, 0.5f));
            Assert.Equal((0, 255, 0, 255), MeshScene.At(both, 3.5f, 0.5f));

            // The camera itself draws nothing now; its buffer draws the second sub-mesh only, in blue.
            camera.CullingMask = 0;
            var buffer = new CommandBuffer();
            buffer.DrawRenderer(renderer, MeshScene.Flat(Color.Blue), submeshIndex: 1, shaderPass: 0);
            // The mesh has only sub-meshes 0 and 1, so this command must neither fail nor draw;
            // the left half staying black below shows it.
            buffer.DrawRenderer(renderer, MeshScene.Flat(Color.Blue), submeshIndex: 5, shaderPass: 0);
            camera.AddCommandBuffer(CameraEvent.BeforeImageEffects, buffer);

            Runtime.RunFrame(0.02f);
            var buffered = Screen.ReadPixels();
            Assert.Equal((0, 0, 0, 255), MeshScene.At(buffered, -3.5f, 0.5f));
            Assert.Equal((0, 0, 255, 255), MeshScene.At(buffered, 3.5f, 0.5f));
        });
    }

    [DisplayFact]
    public void TheNearerOfTwoOverlappingMeshesShowsWhenTheMaterialAsksForTheDepthTest()
    {
        Gl.Run(MeshScene.Size, MeshScene.Size, () =>
        {
            MeshScene.Camera();
            var near = MeshScene.Flat(Color.Green);
            var far = MeshScene.Flat(Color.Red);
            // The camera sits at z = -10, so this quad is 9 units away and the red one 13. The
            // lower sorting order draws the nearer quad first, which means only the depth test can
            // keep it visible.
            MeshScene.Show(MeshScene.Quad(-4, -4, 2, 2, z: -1), near).SortingOrder = 0;
            MeshScene.Show(MeshScene.Quad(-2, -2, 4, 4, z: 3), far).SortingOrder = 1;

            Runtime.RunFrame(0.02f);
            var tested = Screen.ReadPixels();
            // Both quads cover x and y from -2 to 2, so this point is contested, while (3.5, 3.5)
            // belongs to the red quad alone.
            Assert.Equal((0, 255, 0, 255), MeshScene.At(tested, 0.5f, 0.5f));
            Assert.Equal((255, 0, 0, 255), MeshScene.At(tested, 3.5f, 3.5f));

            // Without the test the later draw covers the earlier one.
            far.SetInt("_ZTest", 0);
            Runtime.RunFrame(0.02f);
            Assert.Equal((255, 0, 0, 255), MeshScene.At(Screen.ReadPixels(), 0.5f, 0.5f));

            // Without depth writes the near mesh leaves nothing to test against.
            far.SetInt("_ZTest", 4);
            near.SetInt("_ZWrite", 0);
            Runtime.RunFrame(0.02f);
            Assert.Equal((255, 0, 0, 255), MeshScene.At(Screen.ReadPixels(), 0.5f, 0.5f));
        });
    }

    [DisplayFact]
    public void ACameraThatClearsDepthOnlyKeepsTheColoursBelowAndDrawsOverThem()
    {
        Gl.Run(MeshScene.Size, MeshScene.Size, () =>
        {
            // Layers are bits of the culling mask: layer 8 is seen only by the first camera and
            // layer 9 only by the second.
            const int first = 1 << 8;
            const int second = 1 << 9;
            MeshScene.Camera(first);
            var over = MeshScene.Camera(second);
            // The higher depth makes this camera render after the first, on top of its picture.
            over.Depth = 1;
            over.ClearFlags = CameraClearFlags.Depth;
            MeshScene.Show(MeshScene.Quad(-4, -4, 0, 4, z: -1), MeshScene.Flat(Color.Green)).SceneObject.Layer = 8;
            MeshScene.Show(MeshScene.Quad(-2, -4, 4, 4, z: 3), MeshScene.Flat(Color.Red)).SceneObject.Layer = 9;

            Runtime.RunFrame(0.02f);
            var screen = Screen.ReadPixels();

            Assert.Equal((0, 255, 0, 255), MeshScene.At(screen, -3.5f, 0.5f));
            // The quads overlap from x = -2 to 0. Red is farther away there, so it shows only if
            // the second camera cleared the depth left by the green quad.
            Assert.Equal((255, 0, 0, 255), MeshScene.At(screen, -1.5f, 0.5f));
        });
    }

    /// <summary>
    /// Each case sets winding, cull mode and the global switch together. A clockwise triangle is a
    /// front face, so Back culling keeps it; with the switch on, the same triangle is dropped and
    /// its reverse is kept, while Off draws either way.
    /// </summary>
    [DisplayFact]
    public void CullingDropsTheFacesItNamesAndTheGlobalSwitchSwapsFrontAndBack()
    {
        (bool Clockwise, CullMode Cull, bool Invert, bool Drawn)[] cases =
        [
            (true, CullMode.Back, false, true),
            (false, CullMode.Back, false, false),
            (false, CullMode.Off, false, true),
            (true, CullMode.Front, false, false),
            (false, CullMode.Back, true, true),
            (true, CullMode.Back, true, false),
            (true, CullMode.Off, true, true),
        ];
        Gl.Run(MeshScene.Size, MeshScene.Size, () =>
        {
            MeshScene.Camera();
            var material = MeshScene.Flat(Color.White);
            // Listed bottom left, top, bottom right, the vertices run clockwise as the camera sees
            // them, so indices 0, 1, 2 give the front face and 2, 1, 0 the back.
            var mesh = new Mesh { Vertices = [new(-6, -6, 0), new(0, 6, 0), new(6, -6, 0)] };
            MeshScene.Show(mesh, material);
            try
            {
                foreach (var (clockwise, cull, invert, drawn) in cases)
                {
                    mesh.Triangles = clockwise ? [0, 1, 2] : [2, 1, 0];
                    material.SetInt("_Cull", (int)cull);
                    Graphics.InvertCulling = invert;

                    Runtime.RunFrame(0.02f);

                    var expected = drawn ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)255);
                    Assert.True(expected == MeshScene.At(Screen.ReadPixels(), 0.5f, -2.5f), $"clockwise {clockwise}, cull {cull}, inverted {invert}: drawn should be {drawn}");
                }
            }
            finally
            {
                // The switch is static and would otherwise carry over into whatever is drawn next,
                // even when an assertion fails.
                Graphics.InvertCulling = false;
            }
        });
    }

    [DisplayFact]
    public void ASteadyFrameOfMeshesTurnedSpritesAndACommandBufferAllocatesNothing()
    {
        Gl.Run(MeshScene.Size, MeshScene.Size, () =>
        {
            var camera = MeshScene.Camera();
            var material = MeshScene.Flat(Color.Green);
            var renderer = MeshScene.Show(MeshScene.Quad(-4, -4, 4, 4), material, material);
            var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
            // The turn makes the sprite's edges cross the pixel axes, so the measured frames
            // include a rotated sprite.
            sprite.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
            var buffer = new CommandBuffer();
            buffer.DrawRenderer(renderer, material, 0, 0);
            camera.AddCommandBuffer(CameraEvent.BeforeImageEffects, buffer);

            // These frames let first-use allocations happen before the counter is read.
            for (var i = 0; i < 5; i++)
                Runtime.RunFrame(0.02f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 10; i++)
                Runtime.RunFrame(0.02f);

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        });
    }

    [DisplayFact]
    public void ASpriteTurnedAboutTheViewAxisCoversItsTurnedCornersOnly()
    {
        Gl.Run(MeshScene.Size, MeshScene.Size, () =>
        {
            MeshScene.Camera();
            var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
            // Eight pixels at one pixel per unit make a square from -4 to 4 on both axes.
            sprite.Sprite = new Texture2D(8, 8, Pixels.Solid(8, 8, 255, 255, 255));
            sprite.PixelsPerUnit = 1f;

            Runtime.RunFrame(0.02f);
            var upright = Screen.ReadPixels();
            Assert.Equal((255, 255, 255, 255), MeshScene.At(upright, 3.5f, 3.5f));
            Assert.Equal((0, 0, 0, 255), MeshScene.At(upright, 0.5f, 4.5f));

            // Turned by 45 degrees the square is a diamond: its tip reaches above the old top edge, its sides leave the old corner.
            sprite.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
            Runtime.RunFrame(0.02f);
            var turned = Screen.ReadPixels();
            // The diamond's tips lie 4 * sqrt(2), about 5.66, from the centre, and a point is
            // inside while |x| + |y| is below that: 0.5 + 4.5 = 5 is inside, 3.5 + 3.5 = 7 is
            // outside.
            Assert.Equal((255, 255, 255, 255), MeshScene.At(turned, 0.5f, 4.5f));
            Assert.Equal((0, 0, 0, 255), MeshScene.At(turned, 3.5f, 3.5f));
        });
    }
}
