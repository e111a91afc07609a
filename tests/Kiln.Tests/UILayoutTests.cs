/*
 * Checks where anchors, canvas scaling and layout groups put rectangles, against edges worked out
 * by hand. Each test starts a headless engine with a fixed screen size, builds a small canvas,
 * steps a frame and compares the results. The step comes before reading anything that depends on
 * the screen or on a layout group, while offsets and sizes set on a rectangle are read back at
 * once. World rectangles are in screen pixels with y growing upwards from the bottom left.
 */
using System.Numerics;
using Kiln.UI;
using static Kiln.Tests.UITestKit;

namespace Kiln.Tests;

public class UILayoutTests
{
    /// <summary>
    /// Anchored sizes and offsets are in canvas units, so each expected margin is multiplied by the
    /// scale while the screen's edges are not. At 1280x720 and scale 2 the stretched box runs from
    /// 20 to 1260 across.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(800, 600, 1f)]
    [InlineData(1280, 720, 2f)]
    public void AnchoredRectanglesFollowTheScreen(int width, int height, float scale)
    {
        using var engine = HeadlessEngine.Start(screenWidth: width, screenHeight: height);
        Canvas canvas = Canvas();
        canvas.ScaleFactor = scale;
        Transform root = canvas.Transform;
        // Stretched with a 10-unit margin, a 100x50 box in the top-right corner 20 units in, and a centred 200x100 box.
        RectTransform stretched = Rect(root, "Stretched", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-20, -20));
        // Anchors and pivot all sit at the top right, so the position places the box's top-right
        // corner and the size extends left and down from it. That gives the 120 and 70 unit
        // distances expected below.
        RectTransform corner = Rect(root, "Corner", Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(100, 50));
        RectTransform centred = Box(root, "Centred", Vector2.Zero, new Vector2(200, 100));
        // A child stretched over the left half of the corner box.
        RectTransform half = Rect(corner, "Half", Vector2.Zero, new Vector2(0.5f, 1f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        engine.Step();

        float w = width, h = height, s = scale;
        Near(Kiln.Rect.MinMaxRect(10 * s, 10 * s, w - 10 * s, h - 10 * s), WorldRect(stretched));
        Near(Kiln.Rect.MinMaxRect(w - 120 * s, h - 70 * s, w - 20 * s, h - 20 * s), WorldRect(corner));
        Near(Kiln.Rect.MinMaxRect(w / 2 - 100 * s, h / 2 - 50 * s, w / 2 + 100 * s, h / 2 + 50 * s), WorldRect(centred));
        // The child's anchors span half of the 100-unit parent, so it ends 50 units short of the
        // parent's right edge.
        Near(Kiln.Rect.MinMaxRect(w - 120 * s, h - 70 * s, w - 70 * s, h - 20 * s), WorldRect(half));
        // The anchored position stays in canvas units, whatever the scale.
        Assert.Equal(new Vector2(-20, -20), corner.AnchoredPosition);
    }

    [Fact]
    public void ResizingTheScreenMovesAnchoredChildrenAndKeepsTheirOffsets()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 600);
        Canvas canvas = Canvas();
        RectTransform corner = Rect(canvas.Transform, "Corner", Vector2.One, Vector2.One, Vector2.One, new Vector2(-20, -20), new Vector2(100, 50));
        engine.Step();
        Near(Kiln.Rect.MinMaxRect(680, 530, 780, 580), WorldRect(corner));
        // The new size shows up in world rectangles after the next step. The left edge becomes
        // 1024 - 20 - 100 = 904 and the bottom 768 - 20 - 50 = 698.
        Screen.SetResolution(1024, 768);
        engine.Step();
        Near(Kiln.Rect.MinMaxRect(904, 698, 1004, 748), WorldRect(corner));
        Assert.Equal(new Vector2(-20, -20), corner.AnchoredPosition);
    }

    [Fact]
    public void SizeOffsetsAndLocalPositionStayConsistent()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 400, screenHeight: 300);
        Canvas canvas = Canvas();
        RectTransform rt = Rect(canvas.Transform, "R", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(5, 10), new Vector2(-10, 40));
        engine.Step();
        // Across, the anchors span the 400-wide canvas and the size delta takes 10 off. Vertically
        // they coincide, so the delta of 40 is the height itself.
        Assert.Equal(new Vector2(390, 40), rt.Size);
        Assert.Equal(new Vector2(5, 10), rt.OffsetMin);
        // Measured from the upper anchor: the right edge is at 5 + 390 = 395, 5 short of 400, and
        // the top is 50 above the anchor at y 0.
        Assert.Equal(new Vector2(-5, 50), rt.OffsetMax);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100);
        Assert.Equal(100, rt.Size.X);
        // Moving the transform directly is seen by the anchored position.
        rt.LocalPosition += new Vector3(7, 3, 0);
        Assert.Equal(new Vector2(12, 13), rt.AnchoredPosition);
        // Moves only the right and top edges, to 400 - 50 = 350 and 60. The lower-left corner
        // stays at (12, 13).
        rt.OffsetMax = new Vector2(-50, 60);
        Assert.Equal(new Vector2(12, 13), rt.OffsetMin);
        Near(Kiln.Rect.MinMaxRect(12, 13, 350, 60), WorldRect(rt));
    }

    [Fact]
    public void ScaleWithScreenSizeFitsTheReferenceResolution()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 2560, screenHeight: 1440);
        Canvas canvas = Canvas();
        CanvasScaler scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // Width and height both give a ratio of 2 here, so this blend does not affect the result.
        scaler.MatchWidthOrHeight = 0.5f;
        engine.Step();
        Near(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(1280, 720), canvas.RectTransform.Size);
    }

    [Fact]
    public void LayoutGroupsPlaceChildrenInRowsAndColumns()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 600);
        Canvas canvas = Canvas();
        RectTransform row = Rect(canvas.Transform, "Row", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 50));
        HorizontalLayoutGroup h = Add<HorizontalLayoutGroup>(row);
        h.Padding = new RectOffset(10, 10, 5, 5);
        h.Spacing = 10;
        // Without forced width the items keep their preferred 40, 50 and 60. Forced height
        // overrides the preferred 20 and fills the 50-high row less its padding, y 5 to 45.
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = true;
        var items = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            items[i] = Box(row, "Item" + i, Vector2.Zero, new Vector2(10, 10));
            LayoutElement e = Add<LayoutElement>(items[i]);
            e.PreferredWidthValue = 40 + 10 * i;
            e.PreferredHeightValue = 20;
        }
        engine.Step();
        Near(Kiln.Rect.MinMaxRect(10, 5, 50, 45), WorldRect(items[0]));
        Near(Kiln.Rect.MinMaxRect(60, 5, 110, 45), WorldRect(items[1]));
        Near(Kiln.Rect.MinMaxRect(120, 5, 180, 45), WorldRect(items[2]));
        // Left padding, the three widths, two gaps of 10 and right padding: 190, less than the
        // row's actual 300.
        Near(10 + 40 + 50 + 60 + 20 + 10, h.PreferredWidth);

        RectTransform column = Rect(canvas.Transform, "Column", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 0), new Vector2(100, 300));
        VerticalLayoutGroup v = Add<VerticalLayoutGroup>(column);
        v.Spacing = 5;
        v.ChildForceExpandHeight = false;
        // The 1x1 size is a placeholder that the group replaces with the column's width and the
        // preferred height.
        RectTransform a = Box(column, "A", Vector2.Zero, Vector2.One);
        RectTransform b = Box(column, "B", Vector2.Zero, Vector2.One);
        Add<LayoutElement>(a).PreferredHeightValue = 30;
        Add<LayoutElement>(b).PreferredHeightValue = 50;
        engine.Step();
        // Top down from the column's upper edge (y 300), full width.
        Near(Kiln.Rect.MinMaxRect(400, 270, 500, 300), WorldRect(a));
        // The first child ends at 270, the spacing takes 5, and 50 more reach down to 215.
        Near(Kiln.Rect.MinMaxRect(400, 215, 500, 265), WorldRect(b));
        // An inactive child leaves the column.
        a.SceneObject.SetActive(false);
        engine.Step();
        // Neither the hidden child's height nor its spacing is kept, so this one starts at the top
        // edge.
        Near(Kiln.Rect.MinMaxRect(400, 250, 500, 300), WorldRect(b));
    }

    [Fact]
    public void ALayoutGroupWithoutARectangleIsSkippedWithOneWarning()
    {
        using var engine = HeadlessEngine.Start(screenWidth: 800, screenHeight: 600);
        using var log = new LogCapture();
        Canvas canvas = Canvas();
        // A bare SceneObject has a plain transform, which gives the group no rectangle to lay
        // children out in.
        var plain = new SceneObject("Plain");
        plain.Transform.SetParent(canvas.Transform, false);
        VerticalLayoutGroup group = plain.AddComponent<VerticalLayoutGroup>();
        RectTransform child = Box(canvas.Transform, "Child", new Vector2(5, 5), new Vector2(10, 10));
        child.SetParent(plain.Transform, false);
        // The group is marked dirty before each of five frames, so a warning given per layout pass
        // would be counted five times.
        for (int i = 0; i < 5; i++)
        {
            child.SizeDelta = new Vector2(10 + i, 10);
            group.SetDirty();
            engine.Step();
        }
        Assert.Equal(1, log.Count("layout group VerticalLayoutGroup on 'Plain' has no rectangle transform"));
        Assert.Empty(log.OfType(LogType.Exception));
        // The last round set a width of 10 + 4 = 14, and the skipped group left it alone.
        Assert.Equal(new Vector2(14, 10), child.SizeDelta);
    }
}
