using Platform.Core;
using Platform.Rendering;
using TestSupport;

namespace Platform.Tests.Rendering;

/// <summary>
/// The renderers a camera draws, seen through their before-draw hooks, which run in draw order: by
/// sorting order, then creation, whatever order they were enabled in and however many were disabled.
/// </summary>
[Collection(DisplayFixture.CollectionName)]
public sealed class DrawOrderTests
{
    [DisplayFact]
    public void AFewRenderersAreDrawnBySortingOrderThenCreation() => CheckDrawOrder(12);

    /// <summary>Enough renderers in reverse order for the sort to hand over to its n log n form.</summary>
    [DisplayFact]
    public void ManyRenderersAreDrawnBySortingOrderThenCreation() => CheckDrawOrder(600);

    static void CheckDrawOrder(int count)
    {
        Gl.Run(MeshScene.Size, MeshScene.Size, () =>
        {
            MeshScene.Camera();
            var drawn = new List<int>();
            var renderers = new List<MeshRenderer>();
            for (var i = 0; i < count; i++)
            {
                var renderer = MeshScene.Show(MeshScene.Quad(0, 0, 1, 1), MeshScene.Flat(Color.White));
                // Later renderers mostly first, with ties that only creation order can settle.
                renderer.SortingOrder = (count - i) / 3;
                renderer.SceneObject.AddComponent<DrawRecorder>().Record = () => drawn.Add(renderers.IndexOf(renderer));
                renderers.Add(renderer);
            }
            Runtime.RunFrame(0.02f);
            for (var i = 0; i < count; i += 2)
                renderers[i].Enabled = false;
            for (var i = 0; i < count; i += 6)
                renderers[i].Enabled = true;

            drawn.Clear();
            Runtime.RunFrame(0.02f);

            var expected = Enumerable.Range(0, count).Where(i => i % 2 == 1 || i % 6 == 0)
                .OrderBy(i => renderers[i].SortingOrder).ThenBy(i => i);
            Assert.Equal(expected, drawn);
        });
    }

    public sealed class DrawRecorder : Behaviour
    {
        public Action Record { get; set; } = () => { };

        protected override void OnWillRenderObject() => Record();
    }
}
