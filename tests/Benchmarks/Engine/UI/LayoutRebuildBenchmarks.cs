/*
 * Builds a canvas with a vertical list of rows and times a frame after one cell's preferred height
 * is set, beside a frame with no such write. Setup keeps the cells' layout elements in row order,
 * so the benchmark reaches one by index without searching the hierarchy. The frame counter picks
 * both the cell and its new height.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.UI;

namespace DiceHost.Benchmarks.Engine.UI;

/// <summary>A fitted list of 100 rows, each a row group of three sized cells: a list screen's layout.</summary>
[MemoryDiagnoser]
public class LayoutRebuildBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly List<LayoutElement> _cells = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        var listObject = new GameObject("List", typeof(RectTransform));
        listObject.transform.SetParent(canvasObject.transform, false);
        var list = listObject.AddComponent<VerticalLayoutGroup>();
        list.spacing = 4;
        list.childForceExpandHeight = false;
        // The list's height follows its content: a row prefers 40 + 4 + 4 = 48, so 100 rows with
        // 99 gaps of 4 come to 5,196.
        listObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ((RectTransform)listObject.transform).sizeDelta = new Vector2(600, 0);
        for (int r = 0; r < 100; r++)
        {
            var rowObject = new GameObject("row" + r, typeof(RectTransform));
            rowObject.transform.SetParent(listObject.transform, false);
            var row = rowObject.AddComponent<HorizontalLayoutGroup>();
            row.padding = new RectOffset(8, 8, 4, 4);
            row.spacing = 6;
            for (int c = 0; c < 3; c++)
            {
                var cell = new GameObject($"cell{r}_{c}", typeof(RectTransform));
                cell.transform.SetParent(rowObject.transform, false);
                cell.AddComponent<Image>();
                var le = cell.AddComponent<LayoutElement>();
                le.preferredWidth = 60 + 20 * c;
                le.preferredHeight = 40;
                le.flexibleWidth = c;
                _cells.Add(le);
            }
        }
        // The first layout of the new hierarchy happens here, outside the timed frames.
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One cell changes size: the whole list lays out again from its root, then the meshes follow.</summary>
    [Benchmark]
    public void OneCellChangedFrame()
    {
        _frame++;
        // The first call sets cell 1 to 41, the second cell 2 to 42. There are 300 cells and 300 %
        // 7 is 6, so a cell gets a different height each time its turn comes round again.
        _cells[_frame % _cells.Count].preferredHeight = 40 + _frame % 7;
        _host.RunFrame();
    }

    /// <summary>Nothing changed: the groups only check their children's activity.</summary>
    [Benchmark]
    public void UnchangedFrame() => _host.RunFrame();
}
