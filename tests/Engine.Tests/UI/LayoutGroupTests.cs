/*
 * Checks where a horizontal layout group puts its children and how wide it makes them. Row builds
 * a group of fixed outer size and padding, a test changes its settings, and layout then runs
 * either through a direct SetLayoutHorizontal call or through host frames. Results are read from
 * the children's rectangles, and the expected numbers are sums of padding, spacing and widths.
 */
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The horizontal layout group's placement of its children.</summary>
[Collection("engine")]
public class LayoutGroupTests
{
    /// <summary>
    /// The row is 600 by 80 at (50, 100). Padding is given as left, right, top, bottom, so the
    /// inside is 600 - 10 = 590 wide and 80 - 10 = 70 high. Expansion is switched off so that a
    /// test must ask for it.
    /// </summary>
    static (HorizontalLayoutGroup Group, RectTransform[] Children) Row(UIScene ui, params float[] widths)
    {
        var row = ui.AddAt("Row", 50, 100, 600, 80, null, typeof(HorizontalLayoutGroup));
        var children = widths.Select((w, i) =>
        {
            var c = ui.Add("Item" + i, row);
            c.sizeDelta = new Vector2(w, 40);
            return c;
        }).ToArray();
        var group = row.gameObject.GetComponent<HorizontalLayoutGroup>()!;
        group.padding = new Padding(5, 5, 7, 3);
        group.spacing = 10;
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        return (group, children);
    }

    /// <summary>
    /// Subtracts the row's left edge, so results are measured from the row and not the screen.
    /// </summary>
    static float[] Lefts(RectTransform[] children) => children.Select(c => c.ScreenRect.x - 50).ToArray();

    [Fact]
    public void ChildrenSitSideBySideInsideThePaddingWithSpacing()
    {
        using var ui = new UIScene();
        var (group, children) = Row(ui, 100, 50, 80);
        group.SetLayoutHorizontal();

        // Each left edge is the previous one plus its width and the spacing: 5, then 5 + 100 + 10
        // = 115, then 115 + 50 + 10 = 175.
        Assert.Equal([5f, 115f, 175f], Lefts(children));
        Assert.All(children, c => Assert.Equal(107, c.ScreenRect.y, 3)); // upper alignment: the top padding
        Assert.Equal(5 + 100 + 10 + 50 + 10 + 80 + 5, group.preferredWidth);
    }

    /// <summary>
    /// The row's content is 100 + 50 + 80 + 20 = 250 wide. For LowerRight the left is 5 + 590 - 250
    /// = 345, and the top is 100 + 80 - 3 - 40 = 137.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.MiddleCenter, 175f, 122f)] // (590 - 250) / 2 + 5 from the left; 100 + 7 + (70 - 40) / 2 from the top
    [InlineData(TextAlignment.LowerRight, 345f, 137f)]
    public void AlignmentPlacesTheRowInTheSpaceLeft(TextAlignment alignment, float firstLeft, float top)
    {
        using var ui = new UIScene();
        var (group, children) = Row(ui, 100, 50, 80);
        group.childAlignment = alignment;
        group.SetLayoutHorizontal();

        Assert.Equal(firstLeft, Lefts(children)[0], 3);
        Assert.Equal(top, children[0].ScreenRect.y, 3);
    }

    [Fact]
    public void ControllingWidthsSharesTheSpaceLeftAndFlexibleWeightsSplitIt()
    {
        using var ui = new UIScene();
        var (group, children) = Row(ui, 100, 100, 100);
        group.childControlWidth = true;
        group.childForceExpandWidth = true;
        group.childControlHeight = true;
        group.childForceExpandHeight = true;
        // The weights sum to 4, so this child gains 270 * 3/4 = 202.5 and the next 67.5. The first
        // child has no weight and stays at 100.
        children[1].gameObject.AddComponent<LayoutElement>().flexibleWidth = 3;
        children[2].gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
        group.SetLayoutHorizontal();

        // 590 inner - 300 - 20 spacing = 270 left over, shared 0 : 3 : 1.
        Assert.Equal([100f, 302.5f, 167.5f], children.Select(c => c.rect.width).ToArray());
        Assert.All(children, c => Assert.Equal(70, c.rect.height, 3));
        Assert.Equal(5 + 100 + 10 + 302.5f + 10, Lefts(children)[2], 3);
    }

    [Fact]
    public void InactiveAndIgnoredChildrenTakeNoPlaceAndChangesFollowEveryFrame()
    {
        using var ui = new UIScene();
        var (_, children) = Row(ui, 100, 50, 80);
        // Layout is not called directly here; stepping the host must run it, both now and after
        // the changes below.
        ui.Host.Step();
        children[0].gameObject.SetActive(false);
        children[1].gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        ui.Host.Step();

        Assert.Equal(5, Lefts(children)[2], 3);
    }

    [Fact]
    public void ControlledWidthsOfLabelsFollowTheirUnwrappedText()
    {
        using var ui = new UIScene();
        var (group, children) = Row(ui, 10, 10);
        group.childControlWidth = true;
        // The full name is needed because Text alone would clash with the Engine.Text namespace.
        var label = children[0].gameObject.AddComponent<Engine.UI.Text>();
        label.text = "a much longer caption";
        ui.Host.Step(3); // drawn once, so its fonts are known; the row follows in the next frames

        Assert.Equal(label.preferredWidth, children[0].rect.width, 3);
        Assert.True(label.preferredWidth > 150, $"the caption measured only {label.preferredWidth}");
        // A single line shows that the width was measured on unwrapped text, not on the 10 pixels
        // the child began with.
        Assert.Equal(1, label.CurrentLayout!.LineCount);
        Assert.Equal(5 + label.preferredWidth + 10, Lefts(children)[1], 3);
    }
}
