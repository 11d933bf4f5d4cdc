using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Tests.UI.Layout;

public class LayoutUtilityTests
{
    // An image of a 64 x 32 sprite reports those as preferred sizes (priority 0); a layout element beside it decides by priority.
    [Theory]
    [InlineData(1, 10f, -1f, true, 10f)]     // higher priority wins, even with a smaller value
    [InlineData(-1, 10f, -1f, true, 64f)]    // lower priority loses
    [InlineData(0, 10f, -1f, true, 64f)]     // same priority: the larger value
    [InlineData(0, 90f, -1f, true, 90f)]
    [InlineData(1, -1f, -1f, true, 64f)]     // a negative size leaves it to the image
    [InlineData(1, 10f, 80f, true, 80f)]     // preferred is never below the minimum
    [InlineData(1, 10f, -1f, false, 64f)]    // a disabled element does not count
    public void The_highest_priority_element_that_reports_a_size_decides(int priority, float preferred, float min, bool enabled, float expected)
    {
        using var scene = new UiScene();
        Canvas canvas = scene.NewCanvas();
        var image = UiScene.Add<Image>(canvas.transform, "img", new Vector2(10, 10));
        image.sprite = Sprite.Create(UiScene.Texture(64, 32, Color.white), new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f));
        var element = image.gameObject.AddComponent<LayoutElement>();
        element.layoutPriority = priority;
        element.preferredWidth = preferred;
        element.minWidth = min;
        element.enabled = enabled;

        Assert.Equal(expected, LayoutUtility.GetPreferredWidth(image.rectTransform));
        Assert.Equal(32f, LayoutUtility.GetPreferredHeight(image.rectTransform));   // untouched axis still from the image
        Assert.Equal(0f, LayoutUtility.GetFlexibleWidth(image.rectTransform));      // nobody flexible: 0, not -1
        // The one-pass read the layout groups use picks the same three values on each axis.
        for (int axis = 0; axis < 2; axis++)
        {
            LayoutUtility.GetSizes(image.rectTransform, axis, out float mn, out float pref, out float flex);
            Assert.Equal((LayoutUtility.GetMinSize(image.rectTransform, axis), LayoutUtility.GetPreferredSize(image.rectTransform, axis),
                LayoutUtility.GetFlexibleSize(image.rectTransform, axis)), (mn, pref, flex));
        }
    }

    [Fact]
    public void An_object_without_layout_elements_reports_zero()
    {
        using var scene = new UiScene();
        RectTransform node = UiScene.Node(scene.NewCanvas().transform);
        Assert.Equal((0f, 0f, 0f), (LayoutUtility.GetMinWidth(node), LayoutUtility.GetPreferredHeight(node), LayoutUtility.GetFlexibleHeight(node)));
        Assert.Throws<ArgumentException>(() => node.gameObject.AddComponent<LayoutElement>().preferredWidth = float.NaN);
    }
}
