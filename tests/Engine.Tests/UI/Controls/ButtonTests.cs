/*
 * Checks a Button's clicks, raycast blocking, listener errors and state visuals by moving a
 * simulated mouse over a headless ControlScene. Each test builds its own scene, adds its controls
 * and runs a frame before sending input. Pointer calls run frames themselves: a Click is a move, a
 * press and a release in three frames, so its result can be asserted straight afterwards. Counters
 * and lists filled by listeners carry on through a test, so later assertions state running totals.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;
using Rect = DiceHost.Engine.Math.Rect;

namespace DiceHost.Engine.Tests.UI.Controls;

public class ButtonTests
{
    [Fact]
    public void A_click_raises_onClick_but_a_press_released_elsewhere_does_not()
    {
        using var s = new ControlScene();
        var button = ControlScene.Control<Button>(s.Root, "button", new Vector2(100, 50));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        s.Frame();

        s.Click(ControlScene.Centre);
        Assert.Equal(1, clicks);

        s.Press(ControlScene.Centre);
        // The button reaches 50 units to either side of the centre, so 200 to the right is well
        // outside it when the button is released.
        s.Move(ControlScene.Centre + new Vector2(200, 0));
        s.Release(ControlScene.Centre + new Vector2(200, 0));
        Assert.Equal(1, clicks);

        // The pointer still goes down and up on the button here, so an unchanged count shows that
        // the flag alone stops the click.
        button.interactable = false;
        s.Click(ControlScene.Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_canvas_group_without_raycasts_lets_the_click_through_to_what_is_below()
    {
        using var s = new ControlScene();
        // Created before the panel, so it is the earlier sibling and lies underneath. Both buttons
        // cover the centre, and the topmost one that accepts raycasts gets the click.
        var below = ControlScene.Control<Button>(s.Root, "below", new Vector2(200, 200));
        RectTransform panel = UiScene.Node(s.Root, "panel");
        // The group sits on the parent, not on the button, so the test also covers groups acting
        // on their descendants.
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var top = ControlScene.Control<Button>(panel, "top", new Vector2(100, 50));
        int belowClicks = 0, topClicks = 0;
        below.onClick.AddListener(() => belowClicks++);
        top.onClick.AddListener(() => topClicks++);
        s.Frame();

        s.Click(ControlScene.Centre);
        Assert.Equal((0, 1), (belowClicks, topClicks));

        group.blocksRaycasts = false;
        s.Click(ControlScene.Centre);
        Assert.Equal((1, 1), (belowClicks, topClicks));

        // Not interactable: the group still catches the pointer, but the button ignores it.
        group.blocksRaycasts = true;
        group.interactable = false;
        s.Click(ControlScene.Centre);
        Assert.Equal((1, 1), (belowClicks, topClicks));
        // The button's own interactable flag was never touched; the false comes from the group
        // above it.
        Assert.False(top.IsInteractable());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_button_outside_its_mask_cannot_be_clicked(bool rectMask)
    {
        using var s = new ControlScene();
        // Mask takes its shape from a graphic on the same object, so the view is an Image in both
        // cases.
        var view = ControlScene.Add<Image>(s.Root, "view", new Vector2(200, 200));
        if (rectMask) view.gameObject.AddComponent<RectMask2D>();
        else view.gameObject.AddComponent<Mask>();
        var inside = ControlScene.Control<Button>(view.transform, "inside", new Vector2(80, 40));
        // The view ends 100 units above the centre and this button spans 280 to 320. Its centre at
        // y 870 is still on the 1140-high screen, so it is the mask, not the screen edge, that
        // keeps the click away.
        var outside = ControlScene.Control<Button>(view.transform, "outside", new Vector2(80, 40), new Vector2(0, 300));
        int i = 0, o = 0;
        inside.onClick.AddListener(() => i++);
        outside.onClick.AddListener(() => o++);
        s.Frame();

        s.Click(ControlScene.Centre);
        s.Click(ControlScene.Centre + new Vector2(0, 300));
        Assert.Equal((1, 0), (i, o));
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        using var s = new ControlScene();
        var button = ControlScene.Control<Button>(s.Root, "button", new Vector2(100, 50));
        var calls = new List<string>();
        var errors = new List<string>();
        // Held in a variable so the same delegate can be unsubscribed. The event is static, so a
        // handler left on it would outlive this test.
        Engine.Platform.Application.LogCallback log = (msg, _, type) => { if (type == LogType.Exception) errors.Add(msg); };
        Engine.Platform.Application.logMessageReceived += log;
        button.onClick.AddListener(() => calls.Add("first"));
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        // Kept as a delegate because RemoveListener below needs the one that was added.
        Action third = () => calls.Add("third");
        button.onClick.AddListener(third);
        s.Frame();

        try
        {
            s.Click(ControlScene.Centre);
        }
        finally
        {
            Engine.Platform.Application.logMessageReceived -= log;
        }
        Assert.Equal(["first", "third"], calls);
        Assert.Contains(errors, e => e.Contains("boom"));

        button.onClick.RemoveListener(third);
        s.Click(ControlScene.Centre);
        // The list carries on from the first click: the second adds just "first", as the third
        // listener is gone and the throwing one records nothing.
        Assert.Equal(["first", "third", "first"], calls);
    }

    [Fact]
    public void Colour_tint_follows_the_pointer_and_the_interactable_state()
    {
        using var s = new ControlScene();
        var button = ControlScene.Control<Button>(s.Root, "button", new Vector2(100, 50));
        ColorBlock colors = ColorBlock.defaultColorBlock;
        colors.normalColor = Color.white;
        colors.highlightedColor = Color.yellow;
        colors.pressedColor = Color.red;
        colors.disabledColor = Color.gray;
        // At the scene's 1/60 s per frame the fade takes 6 frames. A single Move leaves it
        // unfinished, and the 10 frames run before each settled check are enough to complete it.
        colors.fadeDuration = 0.1f;
        button.colors = colors;
        // The tint is read from the renderer, where it is applied, and not from the image's own
        // colour.
        CanvasRenderer cr = button.targetGraphic!.canvasRenderer;
        s.Frame();

        s.Move(ControlScene.Centre);
        Assert.NotEqual(Color.yellow, cr.GetColor());     // fading, not there yet
        s.Frames(10);
        AssertNear(Color.yellow, cr.GetColor());
        s.Press(ControlScene.Centre);
        s.Frames(10);
        AssertNear(Color.red, cr.GetColor());
        s.Release(ControlScene.Centre);
        s.Move(new Vector2(5, 5));
        s.Frames(10);
        AssertNear(Color.white, cr.GetColor());
        button.interactable = false;
        s.Frames(10);
        AssertNear(Color.gray, cr.GetColor());
    }

    /// <summary>
    /// Sums the differences of all four channels and allows a tiny error, since a fade ends on
    /// computed floats.
    /// </summary>
    private static void AssertNear(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.r - actual.r) + MathF.Abs(expected.g - actual.g) + MathF.Abs(expected.b - actual.b) +
                    MathF.Abs(expected.a - actual.a) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Sprite_swap_shows_the_sprite_of_each_state()
    {
        using var s = new ControlScene();
        var button = ControlScene.Control<Button>(s.Root, "button", new Vector2(100, 50));
        // All four sprites can share one unpainted texture, because the checks compare sprite
        // objects and not pixels.
        var tex = new Texture2D(4, 4);
        Sprite Make(string n)
        {
            Sprite sp = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
            sp.name = n;
            return sp;
        }
        Sprite normal = Make("normal"), hover = Make("hover"), pressed = Make("pressed"), disabled = Make("disabled");
        button.image!.sprite = normal;
        button.transition = Selectable.Transition.SpriteSwap;
        button.spriteState = new SpriteState { highlightedSprite = hover, pressedSprite = pressed, disabledSprite = disabled };
        Image img = button.image;
        s.Frame();

        s.Move(ControlScene.Centre);
        // A swap has no fade, so the single frame run by Move is enough.
        Assert.Same(hover, img.overrideSprite);
        s.Press(ControlScene.Centre);
        Assert.Same(pressed, img.overrideSprite);
        s.Release(ControlScene.Centre);
        s.Move(new Vector2(5, 5));
        // With no swap in force overrideSprite returns the image's own sprite, so the normal state
        // needs no entry in the SpriteState.
        Assert.Same(normal, img.overrideSprite);
        button.interactable = false;
        // No frame runs between the assignment and the check, so the setter itself has to change
        // the sprite.
        Assert.Same(disabled, img.overrideSprite);
        button.enabled = false;
        // Disabling the component clears the swap at once, although the button is still not
        // interactable.
        Assert.Same(normal, img.overrideSprite);
    }
}
