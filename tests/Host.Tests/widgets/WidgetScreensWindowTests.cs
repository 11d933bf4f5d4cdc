/*
 * Builds the shipped content into a temporary directory, starts the game in a window and checks
 * its screens by counting pixels of expected colours. Open runs a Lua call and waits for the
 * panel, Shot renders and saves a frame, ScreenRect turns a widget into a frame region, and Count
 * with a colour test such as Near measures what was drawn there. RunUntil and RunFor advance the
 * frames, so nothing moves between them. The content must be built before GameManager is added,
 * and the fields must be set before a helper uses them.
 */
using System.Numerics;
using DiceHost.Boot;
using DiceHost.Bundler;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI;
using DiceHost.Host.Tests.dice;
using DiceHost.Script;
using DiceHost.Scroll;
using DiceHost.Settings;
using DiceHost.Widgets;

namespace DiceHost.Host.Tests.Widgets;

/// <summary>
/// The demo's widget screens drawn from the shipped content in a real window under Xvfb: the ranking
/// with its bent gradient title and pinned row, the chat with inline emoji and an underlined link,
/// and the map pages behind their tabs. Screenshots are kept under the test output's "artifacts";
/// regions are found from the screens' own rectangles (frame pixels, origin bottom-left).
/// </summary>
[Collection(HostWindowCollection.Name)]
public sealed class WidgetScreensWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dh-widget-window-" + Guid.NewGuid().ToString("N"));
    private WindowHost? _host;
    private RaylibRenderer? _renderer;

    /// <summary>
    /// The static bundle and settings caches are emptied while the host still exists, and the
    /// directory goes last because the bundles were built into it. Failure to delete it, or its
    /// absence, raises an IOException that is ignored, so cleaning up cannot fail the test.
    /// </summary>
    public void Dispose()
    {
        if (_host is not null)
        {
            _host.Loop.Enter();
            AssetBundle.UnloadAllAssetBundles(true);
            GameSettings.Unload();
            _host.Dispose();
        }
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs one more frame first, so that the capture holds changes made since the last one. Needs
    /// both the host and the renderer.
    /// </summary>
    private Texture2D Shot(string name)
    {
        _host!.RunFrame();
        Texture2D shot = _renderer!.CaptureFrame();
        string dir = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name), shot.EncodeToPNG());
        return shot;
    }

    private static Rect ScreenRect(Transform t)
    {
        // Corner 0 is the bottom left and corner 2 the top right, which suffices for an upright
        // rectangle.
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>Pixels within <paramref name="tolerance"/> of a colour inside a frame rectangle.</summary>
    private static int Count(Texture2D shot, Rect r, Func<Color32, bool> match)
    {
        int n = 0;
        // The rectangle is cut to the texture, so a widget partly off screen counts its visible
        // part and one wholly outside gives 0. Fractions are dropped, and the upper edges are
        // exclusive.
        for (int y = System.Math.Max(0, (int)r.yMin); y < System.Math.Min(shot.height, (int)r.yMax); y++)
            for (int x = System.Math.Max(0, (int)r.xMin); x < System.Math.Min(shot.width, (int)r.xMax); x++)
                if (match(shot.GetPixel32(x, y))) n++;
        return n;
    }

    /// <summary>
    /// Each channel is compared by itself and alpha is ignored. For #26324A, which is 38, 50, 74,
    /// the default accepts red from 24 to 52.
    /// </summary>
    private static Func<Color32, bool> Near(Color32 c, int tolerance = 14) =>
        p => System.Math.Abs(p.r - c.r) <= tolerance && System.Math.Abs(p.g - c.g) <= tolerance && System.Math.Abs(p.b - c.b) <= tolerance;

    /// <summary>
    /// Skips the leading # and reads two digits per channel: #3C6E47 gives 60, 110, 71, fully
    /// opaque.
    /// </summary>
    private static Color32 Hex(string hex) => new(Convert.ToByte(hex[1..3], 16), Convert.ToByte(hex[3..5], 16), Convert.ToByte(hex[5..7], 16), 255);

    /// <summary>
    /// The condition is tested before the clock, so one that already holds runs no frame and one
    /// met by the last frame still counts. The limit is in wall-clock seconds.
    /// </summary>
    private bool RunUntil(Func<bool> done, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            _host!.RunFrame();
        }
        return true;
    }

    /// <summary>Runs frames for this much engine time (the window's clock is the wall clock).</summary>
    private void RunFor(double seconds)
    {
        // The goal is set in unscaled time, so a changed time scale does not stretch the wait. The
        // extra 20 seconds bound the loop if frames come slowly.
        float end = Engine.Loop.Time.unscaledTime + (float)seconds;
        RunUntil(() => Engine.Loop.Time.unscaledTime >= end, seconds + 20);
    }

    /// <summary>
    /// The LuaManager instance must exist, so this works once the game has started. The second
    /// after the panel appears gives it time to settle before it is measured.
    /// </summary>
    private GameObject Open(string lua, string name)
    {
        LuaManager.Instance!.State!.DoString(lua);
        Assert.True(RunUntil(() => GameObject.Find(name) is not null, 20), name + " opened");
        RunFor(1);
        return GameObject.Find(name)!;
    }

    [WindowFact]
    public void The_ranking_chat_and_map_screens_draw_their_widgets_where_their_rectangles_are()
    {
        var options = new EngineOptions
        {
            DataDir = Path.Combine(_root, "data"), StreamingAssetsPath = Path.Combine(_root, "packaged"), ScreenWidth = 640, ScreenHeight = 1140,
        };
        _host = new WindowHost(new RaylibWindowBackend(), options, new WindowHostOptions { Title = "DiceHost widget screens test", WindowScale = 0.5f });
        // Written to the path the host was given as its packaged assets, ahead of the GameManager
        // that starts the game.
        new ContentBuilder().Build(new BuildOptions { ContentDir = RepoPaths.Content(), OutputDir = options.StreamingAssetsPath });
        var errors = new List<string>();
        // Messages can arrive from other threads, hence the lock around the list, which is taken
        // again for the final check.
        Application.logMessageReceivedThreaded += (text, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) lock (errors) errors.Add(text);
        };
        AssetBundle.UnloadAllAssetBundles(false);
        GameSettings.Unload();
        _renderer = (RaylibRenderer)_host.Renderer;
        // Passes run in the order added, so the canvas is drawn over what the cameras show.
        _renderer.AddPass(new CameraRenderPass());
        _renderer.AddPass(new CanvasRenderPass());
        new GameObject("GameManager").AddComponent<GameManager>();
        Assert.True(RunUntil(() => GameObject.Find("Panel_board") is not null, 20), "the demo panel opened");

        // Ranking: rows in their colours, the top three gold, the player's row pinned at the bottom.
        Transform rank = Open("require('GameMain/Rank/RankDemo').OpenRanking()", "RankPanel(Clone)").transform;
        Texture2D ranking = Shot("widgets-ranking.png");
        Rect list = ScreenRect(rank.Find("List")!), pinned = ScreenRect(rank.Find("PinnedBottom")!), title = ScreenRect(rank.Find("Title")!);
        Assert.True(rank.Find("PinnedBottom")!.gameObject.activeSelf);
        // Less than half the area is asked for, because the row's text and pictures cover part of
        // the green.
        Assert.True(Count(ranking, pinned, Near(Hex("#3C6E47"))) > pinned.width * pinned.height * 0.4f, "the pinned row's green fills its rectangle");
        Assert.True(Count(ranking, list, Near(new Color32(115, 84, 25, 255))) > 10_000, "the top three rows are gold");
        Assert.True(Count(ranking, list, Near(Hex("#26324A"))) > 20_000, "the other rows are slate");

        // The title: a gradient from pale gold at the top of the letters to orange at their foot, its ends raised by the bend.
        Rect band = Rect.MinMaxRect(title.xMin, title.yMin - 20, title.xMax, title.yMax + 40);
        // Strong red, some green and limited blue take in both ends of the gradient, while the
        // slate of the rows, with red at 38, stays out.
        Func<Color32, bool> lit = p => p.r > 200 && p.g > 90 && p.b < 150;
        Assert.True(Count(ranking, band, lit) > 400, "title letters drawn in the gradient's colours");
        (float low, float high) Rows(Rect r)
        {
            // Collects the lowest and highest lit y. As y grows upwards, the low value is the foot
            // of the letters; with no lit pixel the two starting values come back.
            float lo = float.MaxValue, hi = float.MinValue;
            for (int y = (int)r.yMin; y < (int)r.yMax; y++)
                for (int x = (int)r.xMin; x < (int)r.xMax; x++)
                    if (lit(ranking.GetPixel32(x, y))) { lo = MathF.Min(lo, y); hi = MathF.Max(hi, y); }
            return (lo, hi);
        }
        float cx = band.center.X;
        (float midLow, _) = Rows(Rect.MinMaxRect(cx - 12, band.yMin, cx + 12, band.yMax));
        (float leftLow, _) = Rows(Rect.MinMaxRect(cx - 110, band.yMin, cx - 80, band.yMax));
        // Compares a 24-pixel strip at the centre with a 30-pixel strip 80 to 110 pixels to its
        // left. Without the bend both feet would be at about the same height.
        Assert.True(leftLow > midLow + 6, $"the title's left end sits higher than its middle: foot at {leftLow} against {midLow}");
        // A default colour has alpha 0, which here means not found yet, so each scan of the centre
        // column stops at its first lit pixel, one coming from above and one from below.
        Color32 top = default, foot = default;
        for (int y = (int)band.yMax; y > (int)band.yMin && top.a == 0; y--)
            if (lit(ranking.GetPixel32((int)cx, y))) top = ranking.GetPixel32((int)cx, y);
        for (int y = (int)band.yMin; y < (int)band.yMax && foot.a == 0; y++)
            if (lit(ranking.GetPixel32((int)cx, y))) foot = ranking.GetPixel32((int)cx, y);
        // Green separates the two ends, since pale gold has much more of it than orange.
        Assert.True(top.g > foot.g + 40, $"pale gold above, orange below: {top} over {foot}");

        // Chat: emoji images in their lines and the coin-shop link underlined in its colour.
        Transform chat = Open("require('GameMain/Rank/RankDemo').OpenChat()", "ChatPanel(Clone)").transform;
        Texture2D chatShot = Shot("widgets-chat.png");
        var line3 = chat.Find("Lines/Line3")!.GetComponent<RichText>()!;
        // Single also demands that the line has exactly one link node, and throws otherwise.
        RichTextNode link = line3.nodes.Single(n => n.Type == RichTextType.HyperLink);
        Rect lineRect = ScreenRect(line3.transform);
        // The tolerance of 30 is looser than the default so that thin strokes blended with the
        // background still count.
        Assert.True(Count(chatShot, lineRect, Near(Hex("#7FD3FF"), 30)) > 60, "the link's underline and text in its colour");
        GameObject emoji = chat.Find("Lines/Line1")!.GetComponent<RichText>()!.GetGameObjectWithId("e1")!;
        Rect emojiRect = ScreenRect(emoji.transform);
        Assert.True(emojiRect.width > 8 && emojiRect.height > 8, "the emoji has a size");
        var emojiImage = emoji.GetComponent<Image>()!;
        Assert.NotNull(emojiImage.sprite);
        // Drawn in by two pixels on each side to keep blended edges out of the count.
        Rect inner = Rect.MinMaxRect(emojiRect.xMin + 2, emojiRect.yMin + 2, emojiRect.xMax - 2, emojiRect.yMax - 2);
        Rect beside = Rect.MinMaxRect(lineRect.xMax - 40, lineRect.yMin, lineRect.xMax - 4, lineRect.yMax);
        int emojiInk = Count(chatShot, inner, p => p.r > 180 && p.g > 140);
        Assert.True(emojiInk > inner.width * inner.height * 0.2f, $"the emoji's yellow is drawn in its rectangle ({emojiInk} pixels)");
        Assert.True(Count(chatShot, beside, p => p.r > 180 && p.g > 140 && p.b < 100) < emojiInk, "and not across the whole line");
        Assert.True(link.HyperLinkBoundRects.Count > 0);
        // Both panels are hidden so that they cannot cover the map or add their colours to its
        // counts.
        chat.gameObject.SetActive(false);
        rank.gameObject.SetActive(false);

        // Map: the board's tiles on the first page, the tab marker under the first tab; the Shop tab turns the pages.
        Transform map = Open("require('GameMain/Pager/PagerDemo').OpenMap()", "MapPanel(Clone)").transform;
        Texture2D mapShot = Shot("widgets-map.png");
        Rect pager = ScreenRect(map.Find("Pager")!);
        Assert.True(Count(mapShot, pager, Near(new Color32(217, 199, 140, 255), 16)) > 5_000, "sand tiles of the board");
        Assert.True(Count(mapShot, pager, Near(new Color32(158, 204, 148, 255), 16)) > 5_000, "green tiles of the board");
        Rect bar = ScreenRect(map.Find("Tabs/TabBar")!);
        Rect firstTab = ScreenRect(map.Find("Tabs/Tab0")!);
        Assert.InRange(bar.center.X, firstTab.xMin, firstTab.xMax);
        var tabs = map.Find("Tabs")!.GetComponent<TabGroup>()!;
        var helper = map.Find("Pager")!.GetComponent<MainPageHelper>()!;
        Assert.Equal(0, tabs.selectedIndex);

        // Calls the tab's click event directly, without a pointer. The 1.5 seconds that follow let
        // the pages finish turning before the capture.
        map.Find("Tabs/Tab2")!.GetComponent<Button>()!.onClick.Invoke();
        RunFor(1.5);
        Texture2D shop = Shot("widgets-map-shop.png");
        // Pages are numbered from 0 like the tabs, so Tab2 leads to page 2.
        Assert.Equal(2, helper.GetCurrentPage());
        Assert.True(helper.IsSettled());
        Rect lastTab = ScreenRect(map.Find("Tabs/Tab2")!);
        // The marker's rectangle is read afresh, because the one taken earlier describes its place
        // under the first tab.
        Assert.InRange(ScreenRect(map.Find("Tabs/TabBar")!).center.X, lastTab.xMin, lastTab.xMax);
        Assert.True(Count(shop, pager, Near(Hex("#3A2418"))) > 40_000, "the shop page fills the pager");
        // A few stray pixels of a similar colour are allowed; the board itself gave more than 5000
        // in the same region.
        Assert.True(Count(shop, pager, Near(new Color32(217, 199, 140, 255), 16)) < 200, "the board is off screen");
        // Comes last so that an error logged on any of the screens fails the test.
        lock (errors) Assert.Empty(errors);
    }
}
