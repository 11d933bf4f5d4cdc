/*
 * Clones a UI tree and proves the clone by what it draws. The source tree combines a sliced mask
 * panel, a canvas group and a filled bar with a shadow, so a setting lost in copying would show in
 * the draw commands or vertices. One frame renders both trees, and the draw list is then split
 * into halves that must match apart from a horizontal shift.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.UI;

public class UiInstantiateTests
{
    [Fact]
    public void A_copied_ui_tree_keeps_its_settings_and_draws_like_the_original()
    {
        using var scene = new UiScene(640, 1140);
        Canvas canvas = scene.NewCanvas();
        Texture2D tex = UiScene.Texture(30, 30, Color.white);
        var panel = UiScene.Add<Image>(canvas.transform, "panel", new Vector2(100, 60), new Vector2(-150, 0));
        // The border of 10 on each side cuts the 30 x 30 sprite into nine patches, hence the 9 * 6
        // indices expected below.
        panel.sprite = Sprite.Create(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        panel.type = Image.Type.Sliced;
        panel.color = new Color(1, 0, 0, 1);
        // The hidden mask graphic still writes the stencil but no colour, which is why the first
        // command has ColorWrite false.
        panel.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var bar = UiScene.Add<Image>(panel.transform, "bar", new Vector2(80, 10));
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.fillAmount = 0.25f;
        var shadow = bar.gameObject.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(4, -4);

        var copy = Object.Instantiate(panel.gameObject, canvas.transform);
        // Moving the copy from x = -150 to 150 gives the 300 unit shift checked on the vertices.
        copy.GetComponent<Image>()!.rectTransform.anchoredPosition = new Vector2(150, 0);
        DrawList list = scene.Frame();

        // Each tree yields three commands, and the original comes first as the earlier sibling, so
        // Take(3) and Skip(3) separate the two.
        Assert.Equal(6, list.Commands.Count);
        var original = list.Commands.Take(3).Select(c => (c.Stencil, c.StencilRef, c.ColorWrite, c.IndexCount, c.Texture)).ToArray();
        var copied = list.Commands.Skip(3).Select(c => (c.Stencil, c.StencilRef, c.ColorWrite, c.IndexCount, c.Texture)).ToArray();
        Assert.Equal(original, copied);
        Assert.Equal((StencilOp.Increment, 1, false, 9 * 6, tex), original[0]);
        Assert.Equal(12, original[1].IndexCount);   // filled bar plus its shadow
        // Same colours (group alpha included), shifted by the 300 pixels between the two.
        int half = list.Vertices.Count / 2;
        for (int i = 0; i < half; i++)
        {
            Assert.Equal(list.Vertices[i].color, list.Vertices[half + i].color);
            Assert.Equal(list.Vertices[i].position.X + 300f, list.Vertices[half + i].position.X, 3);
        }
        // The panel's alpha of 1 times the group's 0.5 gives 127.5, stored as 128.
        Assert.Equal(128, list.Vertices[0].color.a);
    }
}
