/*
 * Checks that the world position of a UI element agrees with where the layout draws it, for
 * reading, writing and reparenting. The constructor makes an 800 by 600 canvas, and Element hangs
 * rectangles below it from anchors, pivot, offset and size delta. World positions and LaidOutRect
 * count y upwards, while ScreenRect counts it downwards, so an expected value has to be converted
 * when the two are compared.
 */
using Microsoft.Extensions.Time.Testing;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>World positions of UI elements: read and written in the canvas's pixels, y up, as laid out.</summary>
public sealed class RectPositionTests
{
    readonly SceneObject canvas;

    public RectPositionTests()
    {
        Runtime.Reset(new FakeTimeProvider());
        Screen.SetSize(800, 600);
        canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
    }

    /// <summary>
    /// The rows cover a centred element, one at the bottom left corner, one stretched between its
    /// anchors with the pivot on its left edge, and one at the top right corner.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchored position, size delta
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 40) },
        { new(0, 0), new(0, 0), new(0, 0), new(30, 20), new(50, 50) },
        { new(0.1f, 0.08f), new(0.9f, 0.15f), new(0, 0.5f), new(-12, 7), new(0, 0) },
        { new(1, 1), new(1, 1), new(1, 1), new(-5, -5), new(60, 10) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ThePositionOfAnElementIsItsPivotWhereTheLayoutPutsIt(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta)
    {
        // The panel is offset from the canvas centre, so a position that ignored the parent would
        // fail. It is 400 by 300 around (440, 270) and spans x 240 to 640 and y 120 to 420; the
        // second placement then has its pivot at (270, 140).
        var panel = Element("Panel", canvas, new(0.25f, 0.25f), new(0.75f, 0.75f), new(0.5f, 0.5f), new(40, -30), Vector2.Zero);
        var item = Element("Item", panel, anchorMin, anchorMax, pivot, anchored, sizeDelta);

        var laidOut = RectTransform.LaidOutRect(item)!.Value;

        var position = item.Transform.Position;
        Assert.Equal(laidOut.X + laidOut.Width * pivot.X, position.X, 0.001f);
        Assert.Equal(laidOut.Y + laidOut.Height * pivot.Y, position.Y, 0.001f);
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void SettingThePositionMovesTheElementThereOnScreenKeepingItsSize(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta)
    {
        var panel = Element("Panel", canvas, new(0.25f, 0.25f), new(0.75f, 0.75f), new(0.5f, 0.5f), new(40, -30), Vector2.Zero);
        var item = Element("Item", panel, anchorMin, anchorMax, pivot, anchored, sizeDelta);
        var before = RectLayout.ScreenRect(item)!.Value;

        item.Transform.Position = new Vector3(123, 456, 0);

        var after = RectLayout.ScreenRect(item)!.Value;
        Assert.Equal((before.Width, before.Height), (after.Width, after.Height));
        // Screen rectangles count y down from the top of the 600-pixel screen.
        Assert.Equal(123, after.X + after.Width * pivot.X, 0.001f);
        // The pivot is a fraction from the bottom, so from the top edge it is 1 - pivot.Y. A world
        // y of 456 is 144 pixels below the top.
        Assert.Equal(600 - 456, after.Y + after.Height * (1 - pivot.Y), 0.001f);
        Assert.Equal(new Vector3(123, 456, 0), item.Transform.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    [InlineData(0.55f)]
    [InlineData(1f)]
    public void AMarkerAtTheEndOfABarScaledByItsFillCarriesAnotherElementToTheFillsEnd(float fill)
    {
        var area = Element("Area", canvas, new(0.1f, 0.1f), new(0.9f, 0.2f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var box = Element("Box", area, new(0, 0.4f), new(1, 0.6f), new(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var end = Element("End", box, new(1, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(2, 2));
        var glow = Element("Glow", area, new(0, 0.3f), new(0, 0.7f), new(0.5f, 0.5f), Vector2.Zero, new(12, 0));
        // The box has its pivot on its left edge, so scaling moves only its right end. The height
        // collapses to zero, but the marker sits on the centre line and stays there.
        box.Transform.LocalScale = new Vector3(fill, 0, 0);

        glow.Transform.Position = end.Transform.Position;

        var glowRect = RectLayout.ScreenRect(glow)!.Value;
        var bar = RectLayout.ScreenRect(area)!.Value;
        // The area starts at x 80 and is 640 wide, so a fill of 0.2 puts the centre of the glow at
        // 80 + 128 = 208.
        Assert.Equal(bar.X + fill * bar.Width, glowRect.X + glowRect.Width / 2, 0.01f);
        Assert.Equal(bar.Y + bar.Height / 2, glowRect.Y + glowRect.Height / 2, 0.01f);
        // The glow hangs below the area, not the scaled box, so it keeps its width even at a fill
        // of 0.
        Assert.Equal(12, glowRect.Width, 0.01f);
    }

    [Fact]
    public void ReparentingAnElementKeepsItsPlaceOnScreenUnlessAskedNotTo()
    {
        var left = Element("Left", canvas, new(0, 0), new(0.5f, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var right = Element("Right", canvas, new(0.5f, 0), new(1, 1), new(0.5f, 0.5f), new(10, 0), Vector2.Zero);
        var item = Element("Item", left, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(5, 5), new(20, 20));
        var before = RectLayout.ScreenRect(item)!.Value;

        item.SetParent(right);

        Assert.Equal(before, RectLayout.ScreenRect(item)!.Value);
        item.SetParent(left, keepWorldPlacement: false);
        // The first move had to rewrite the offset to keep the item in place: its centre is at x
        // 205 and that of the right half at 610, which gives -405. The second move leaves that
        // offset alone, so -405 remains.
        Assert.Equal(new Vector2(5 - 400 - 10, 5), item.RectTransform!.AnchoredPosition);
    }

    [Fact]
    public void OutsideACanvasThePositionIsThePlainTransforms()
    {
        var root = new SceneObject("Root");
        root.Transform.LocalPosition = new Vector3(10, 20, 30);
        var item = Element("Item", root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(1, 2), new(5, 5));

        // The parent has no rectangle to anchor to, so the offset (1, 2) is simply added to its
        // position, and z comes from the parent.
        Assert.Equal(new Vector3(11, 22, 30), item.Transform.Position);
        item.Transform.Position = new Vector3(0, 0, 0);
        Assert.Equal(new Vector2(-10, -20), item.RectTransform!.AnchoredPosition);
    }

    static SceneObject Element(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta)
    {
        var item = new SceneObject(name);
        // Parented without keeping the world placement, so that the layout follows from the values
        // set below alone.
        item.SetParent(parent, keepWorldPlacement: false);
        var rect = item.UseRectTransform();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = anchored;
        rect.SizeDelta = sizeDelta;
        return item;
    }
}
