/*
 * Copies a small screen and checks that references within it point into the copy, that plain
 * settings carry over and that listeners added at run time do not. The original is switched off
 * before copying, so the click that ends the test can reach only the copy.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.UI.Controls;

public class ControlInstantiateTests
{
    [Fact]
    public void A_copied_screen_points_its_controls_at_its_own_objects_and_shares_no_listeners()
    {
        using var s = new ControlScene();
        RectTransform screen = UiScene.Node(s.Root, "screen");
        var view = ControlScene.Add<Image>(screen, "view", new Vector2(200, 200));
        var content = UiScene.Node(view.transform, "content");
        content.sizeDelta = new Vector2(200, 600);
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.content = content;
        sr.movementType = ScrollRect.MovementType.Clamped;
        var button = ControlScene.Control<Button>(screen, "button", new Vector2(80, 40), new Vector2(0, 300));
        int originalClicks = 0;
        button.onClick.AddListener(() => originalClicks++);
        // Both screens occupy the same place, so an active original would compete for the click.
        // The copy comes out inactive too, hence the SetActive below.
        screen.gameObject.SetActive(false);

        RectTransform copy = Object.Instantiate(screen, s.Root);
        copy.gameObject.SetActive(true);
        var copyScroll = copy.GetComponentInChildren<ScrollRect>()!;
        var copyButton = copy.GetComponentInChildren<Button>()!;
        Assert.NotSame(sr, copyScroll);
        // Had the reference been copied as it stood, the clone would scroll the original's
        // content.
        Assert.Same(copyScroll.transform.GetChild(0), copyScroll.content);
        Assert.Equal(ScrollRect.MovementType.Clamped, copyScroll.movementType);
        Assert.Same(copyButton.GetComponent<Image>(), copyButton.targetGraphic);
        Assert.Equal(0, copyButton.onClick.listenerCount);
        s.Frame();

        int copyClicks = 0;
        copyButton.onClick.AddListener(() => copyClicks++);
        s.Click(ControlScene.Centre + new Vector2(0, 300));
        Assert.Equal((0, 1), (originalClicks, copyClicks));
    }
}
