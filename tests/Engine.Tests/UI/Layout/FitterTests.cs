/*
 * Checks that the content size fitter sizes labels and columns from their preferred sizes, and
 * that the aspect ratio fitter derives a child's size from its ratio and its parent. Each test
 * sets properties and then runs a frame, since the fitters' results are read only after layout.
 * Further changes are followed by another frame, which shows that sizes are worked out again and
 * can shrink as well as grow. Label fixes the font and a size of 20, on which the height limits
 * are based.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Tests.Text;
using DiceHost.Engine.UI;
using static DiceHost.Engine.Tests.UI.Layout.LayoutFixture;
using FitMode = DiceHost.Engine.UI.ContentSizeFitter.FitMode;
using AspectMode = DiceHost.Engine.UI.AspectRatioFitter.AspectMode;

namespace DiceHost.Engine.Tests.UI.Layout;

using Text = DiceHost.Engine.UI.Text;

public class FitterTests
{
    private const string Long = "The dice roll again and the board moves every token forward by the number shown";

    private static Text Label(Transform parent, string content, Vector2 size)
    {
        var label = UiScene.Add<Text>(parent, "label", size);
        label.font = TestFonts.DejaVu();
        label.fontSize = 20;
        label.text = content;
        return label;
    }

    [Fact]
    public void A_wrapped_label_grows_to_its_lines_at_its_width_and_shrinks_again()
    {
        using var scene = new UiScene();
        Text label = Label(scene.NewCanvas().transform, Long, new Vector2(120, 10));
        var fitter = label.gameObject.AddComponent<ContentSizeFitter>();
        // Only the height is fitted, so the width stays at the given 120 and decides where the
        // text wraps.
        fitter.verticalFit = FitMode.PreferredSize;
        scene.Frame();

        Assert.Equal(120f, label.rectTransform.rect.width);
        float tall = label.rectTransform.rect.height;
        Assert.Equal(label.preferredHeight, tall, 3);
        Assert.True(tall > 3 * 20f, $"{tall} should hold several lines");
        Assert.True(label.cachedTextGenerator.lineCount > 3);

        label.text = "Roll";
        scene.Frame();
        float single = label.rectTransform.rect.height;
        // One line needs at least the font size of 20 and less than the 40 that two would take.
        Assert.InRange(single, 20f, 2 * 20f);

        fitter.horizontalFit = FitMode.PreferredSize;
        scene.Frame();
        Assert.Equal(label.preferredWidth, label.rectTransform.rect.width, 3);
        Assert.InRange(label.rectTransform.rect.width, 10f, 80f);
    }

    [Fact]
    public void A_fitted_column_of_wrapped_labels_measures_each_at_the_width_the_column_gives_it()
    {
        using var scene = new UiScene();
        var column = Group<VerticalLayoutGroup>(scene, new Vector2(150, 10));
        // Without forced expansion a child isn't stretched into spare room, so a short label can
        // stay narrower than the column.
        column.childForceExpandWidth = column.childForceExpandHeight = false;
        column.padding = new RectOffset(4, 4, 4, 4);
        column.spacing = 2;
        column.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        Text[] labels = [Label(column.transform, "Hi", new Vector2(10, 10)), Label(column.transform, Long, new Vector2(10, 10)),
            Label(column.transform, "Your turn: roll the dice", new Vector2(10, 10))];
        scene.Frame();

        // Tracks where the next label should start, beginning at the top padding. The limit of 142
        // below is the column's 150 less 4 of padding on either side.
        float top = 4;
        foreach (Text l in labels)
        {
            var (left, t, width, height) = Edges(l.rectTransform);
            Assert.Equal(4f, left);
            Assert.Equal(top, t, 3);
            // Labels wider than the column wrap to it; short ones keep their own width.
            Assert.Equal(MathF.Min(142f, l.preferredWidth), width, 3);
            Assert.Equal(l.preferredHeight, height, 3);
            top += height + 2;
        }
        Assert.True(labels[1].rectTransform.rect.height > 3 * labels[0].rectTransform.rect.height);
        // The loop added a spacing of 2 after the last label too, so it is taken off before the
        // bottom padding of 4 is added.
        Assert.Equal(top - 2 + 4, column.rectTransform.rect.height, 3);
    }

    // Parent 400 x 200; the child starts 100 x 100.
    [Theory]
    [InlineData(AspectMode.None, 2f, 100f, 100f)]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 100f, 50f)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 200f, 100f)]
    [InlineData(AspectMode.FitInParent, 1f, 200f, 200f)]
    [InlineData(AspectMode.FitInParent, 4f, 400f, 100f)]
    [InlineData(AspectMode.EnvelopeParent, 1f, 400f, 400f)]
    [InlineData(AspectMode.EnvelopeParent, 4f, 800f, 200f)]
    public void The_aspect_fitter_keeps_the_ratio_in_each_mode(AspectMode mode, float ratio, float width, float height)
    {
        // The parent's own ratio is 2. When fitting inside, ratio 1 is limited by the height (200
        // x 200) and ratio 4 by the width (400 x 100). Enveloping uses the other side, so the
        // child covers the parent: 400 x 400 and 800 x 200.
        using var scene = new UiScene();
        RectTransform parent = UiScene.Node(scene.NewCanvas().transform, "parent");
        parent.sizeDelta = new Vector2(400, 200);
        RectTransform child = UiScene.Node(parent, "child");
        var fitter = child.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectRatio = ratio;
        fitter.aspectMode = mode;
        scene.Frame();

        Assert.Equal((width, height), (child.rect.width, child.rect.height));
        Assert.Equal(Vector3.Zero, child.localPosition);   // centred on the parent
    }

    [Fact]
    public void A_fitted_picture_follows_its_parent_and_keeps_its_ratio_in_range()
    {
        using var scene = new UiScene();
        RectTransform parent = UiScene.Node(scene.NewCanvas().transform, "parent");
        parent.sizeDelta = new Vector2(400, 200);
        RectTransform child = UiScene.Node(parent, "child");
        var fitter = child.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = AspectMode.FitInParent;
        fitter.aspectRatio = 2f;
        scene.Frame();
        Assert.Equal(new Vector2(400, 200), child.rect.size);

        // Only the parent changes here. The child must follow in the next frame: now the width
        // limits it, and 100 / 2 gives a height of 50.
        parent.sizeDelta = new Vector2(100, 300);
        scene.Frame();
        Assert.Equal(new Vector2(100, 50), child.rect.size);

        // The setter raises zero to 0.001 at once, without a frame, which keeps a division by the
        // ratio finite. NaN is rejected with an exception instead.
        fitter.aspectRatio = 0f;
        Assert.Equal(0.001f, fitter.aspectRatio);
        Assert.Throws<ArgumentException>(() => fitter.aspectRatio = float.NaN);
    }
}
