/*
 * Measures building the UI draw list over three stacked canvases: unchanged, with one panel
 * moving, and followed by a raycast. Setup fills each canvas with a stretched panel of images and
 * labels, then builds the list once so the first build is not timed. The benchmarks share that
 * list and rebuild it in place.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.UI;

namespace Shutterbug.Benchmarks;

/// <summary>Per-frame UI cost: building the draw list of a few canvases, with and without moving panels.</summary>
[MemoryDiagnoser]
public class UIBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly UIDrawList _list = new();
    private RectTransform[] _panels = null!;
    private float _t;

    [Params(50, 300)]
    public int Graphics;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 1920);
        var panels = new List<RectTransform>();
        for (var c = 0; c < 3; c++)
        {
            var go = new GameObject($"canvas{c}");
            go.AddComponent<RectTransform>();
            go.AddComponent<Canvas>().SortingOrder = c;
            go.AddComponent<CanvasScaler>();
            go.AddComponent<GraphicRaycaster>();
            go.AddComponent<CanvasGroup>().Alpha = 0.9f;
            var panel = RectTransform.Create("panel", go.Transform);
            panel.Stretch();
            panels.Add(panel);
            // Integer division shares the graphics out: 300 gives 100 per canvas, while 50 gives
            // 16 each, 48 in total.
            for (var i = 0; i < Graphics / 3; i++)
            {
                var rt = RectTransform.Create($"g{i}", panel.Transform);
                rt.AnchoredPosition = new Vector2(i * 3 % 500, i * 7 % 900);
                // Every fifth graphic is a label with rich text, so 16 graphics make 4 labels and
                // 12 images.
                if (i % 5 == 0) rt.GameObject.AddComponent<Label>().Text = "Likes <b>12.3K</b> <sprite name=Heart>";
                else rt.GameObject.AddComponent<Image>();
            }
        }
        _panels = panels.ToArray();
        _host.Frames(2);
        _list.Build();
    }

    [Benchmark]
    public int BuildStill()
    {
        _list.Build();
        return _list.Count;
    }

    /// <summary>A view sliding in: every rect below it is recomputed.</summary>
    [Benchmark]
    public int BuildWhileAnimating()
    {
        _t += 1f;
        // The panel shifts by one unit per call and wraps from 99 to 0, so it stays near its place
        // while its position keeps changing.
        _panels[0].AnchoredPosition = new Vector2(0, _t % 100);
        _list.Build();
        return _list.Count;
    }

    [Benchmark]
    public Graphic? Raycast()
    {
        _list.Build();
        // The point is the centre of the 1080 by 1920 screen set up above. The list is rebuilt
        // first, so this figure includes a build.
        return _list.Raycast(new Vector2(540, 960));
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
