/*
 * Drives the shipped ranking list and chat panel through the Lua module RankDemo and inspects the
 * objects they create. The game must have booted to Panel_board before the module is called, and
 * each panel is awaited by its clone's name because its opening takes frames. The list is checked
 * at its top and at its end, then the chat is opened in the same session, so the final error check
 * covers both panels.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.UI;
using DiceHost.Script;
using DiceHost.Widgets;

namespace DiceHost.Host.Tests.Bundler;

/// <summary>The shipped ranking demo: 10,000 recycled rows with the player's row pinned, and the chat panel's links.</summary>
public sealed class ShippedRankingTests
{
    [Fact]
    public void The_ranking_pins_the_players_row_at_the_edge_it_left_and_the_chat_links_answer_clicks()
    {
        using var game = new ShippedGame("rank", ShippedGame.Portrait);
        HeadlessHost host = game.Host;
        var boot = game.Boot();
        Assert.True(host.RunUntil(() => GameObject.Find("Panel_board") is not null, 10));
        Assert.NotNull(GameObject.Find("Panel_board")!.transform.Find("RankButton"));

        LuaManager.Instance!.State!.DoString("require('GameMain/Rank/RankDemo').OpenRanking()");
        Assert.True(host.RunUntil(() => GameObject.Find("RankPanel(Clone)") is not null, 10));
        Transform panel = GameObject.Find("RankPanel(Clone)")!.transform;
        var list = panel.Find("List")!.GetComponent<VirtualList>()!;
        var scroll = list.GetComponent<ScrollRect>()!;
        GameObject top = panel.Find("PinnedTop")!.gameObject, bottom = panel.Find("PinnedBottom")!.gameObject;
        host.RunFor(1);
        Assert.Equal(10000, list.itemCount);
        // The bounds show recycling: a few dozen row objects at the most serve 10,000 items.
        Assert.InRange(list.shownItems.Count, 10, 30);
        Assert.Equal(100f, list.shownItems[0].GetComponent<LayoutElement>()!.preferredHeight);
        // Rank 4321 lies far below the view: pinned at the bottom.
        Assert.True(bottom.activeSelf);
        Assert.False(top.activeSelf);

        // Zero is the bottom end of the scroll range, so rank 4321 now lies above the view and its
        // pinned copy must change edge.
        scroll.verticalNormalizedPosition = 0f;
        host.RunFor(1);
        Assert.True(top.activeSelf);
        Assert.False(bottom.activeSelf);
        Assert.InRange(list.shownItems.Count, 10, 30);
        // Indices start at 0, so the last of 10,000 rows is 9999.
        Assert.Equal(9999, list.shownItems.Max(i => i.index));

        LuaManager.Instance.State.DoString("require('GameMain/Rank/RankDemo').OpenChat()");
        Assert.True(host.RunUntil(() => GameObject.Find("ChatPanel(Clone)") is not null, 10));
        host.RunFrames(3);
        Transform chat = GameObject.Find("ChatPanel(Clone)")!.transform;
        var line = chat.Find("Lines/Line3")!.GetComponent<RichText>()!;
        RichTextNode link = line.nodes.Single(n => n.Type == RichTextType.HyperLink);
        // The click point comes from the link's laid-out rectangle, which is why frames are run
        // after the panel appears.
        Assert.True(line.ClickAt(link.HyperLinkBoundRects[0].center));
        Assert.Equal("Link 7: coin shop -> shop", chat.Find("Status")!.GetComponent<Engine.UI.Text>()!.text);
        Assert.True(chat.Find("Lines/Line2")!.GetComponent<RichText>()!.GetGameObjectWithId("e3")!.activeSelf);
        List<string> errors = game.Errors();
        // The joined log lines become the failure message, so a failing run shows what was logged.
        Assert.True(errors.Count == 0, string.Join(Environment.NewLine + "----" + Environment.NewLine, errors));
    }
}
