/*
 * Measures a frame while 20 views play their show animations. Setup registers the view ids under
 * one node, builds a canvas with a matching view for each id, then shows that node so the
 * animations start. The benchmark only steps the host, so it relies on those animations still
 * running.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shutterbug.Game.UI;
using Shutterbug.Game.UI.Animations;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Tweening;
using Shutterbug.Platform.UI;

namespace Shutterbug.Benchmarks;

/// <summary>A frame while many views run their show animations (fade + slide), and one navigation.</summary>
[MemoryDiagnoser]
public class UIAnimationBenchmarks
{
    private const int Views = 20;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var nodes = new NodesCollection();
        var ids = new string[Views];
        for (var i = 0; i < Views; i++) ids[i] = "v" + i;
        // "All" lists the 20 view ids and "None" lists no views. Showing "All" below is what sets
        // the views going.
        nodes.AddNode("All", ids).AddNode("None");
        SceneManager.Load("Bench", _ =>
        {
            new GameObject("UIManager").AddComponent<UIManager>().nodesCollection = nodes;
            var root = new GameObject("Canvas");
            RectTransform.Of(root);
            root.AddComponent<Canvas>();
            root.AddComponent<CanvasScaler>();
            foreach (var id in ids)
            {
                var go = new GameObject(id, root.Transform);
                RectTransform.Of(go).SizeDelta = new Vector2(600, 400);
                go.AddComponent<Canvas>();
                go.AddComponent<GraphicRaycaster>();
                var group = go.AddComponent<CanvasGroup>();
                var view = go.AddComponent<UIView>();
                // Built from the same collection id and view name that the node was registered
                // with, so that the node's entries refer to this view.
                view.id = new UIViewId(nodes.Id, id);
                var show = new GameObject("show", go.Transform);
                var fade = show.AddComponent<CanvasFadeUIAnimation>();
                (fade.target, fade.targetValue, fade.duration) = (group, 1f, 10_000f);
                show.AddComponent<JoinModificator>();
                var move = show.AddComponent<MoveUIAnimation>();
                (move.uiView, move.duration, move.direction) = (view, 10_000f, MoveUIAnimationDirection.Left);
                // The player is pointed at the child object that carries the fade, the join and
                // the move components.
                view.showAnimation = new AnimationsPlayer { transform = show.Transform };
            }
        });
        // One frame passes between loading the scene and asking for the node, and two more follow
        // before timing begins.
        _host.Frame();
        UIManager.Instance.ShowViewNode("All", false);
        _host.Frames(2);
    }

    [Benchmark]
    public void Frame_with_20_views_animating() => _host.Frame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
