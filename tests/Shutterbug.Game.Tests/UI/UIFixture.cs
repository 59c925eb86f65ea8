/*
 * Builds the scene that the UI tests run in and provides views that record the calls made on them.
 * A test's setup callback fills the node collection and queues view builders through View; Build
 * then loads a scene, creates the manager and the root canvas, and runs the builders under that
 * canvas. The indexer and Visible read the finished scene back. The probe classes write to one
 * static log, so a test has to clear it before the calls it wants to check.
 */
using System.Numerics;
using Shutterbug.Game.UI;
using Shutterbug.Game.UI.Animations;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Tweening;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.UI;

/// <summary>A view that logs the manager's calls on it.</summary>
public class ProbeView : UIView
{
    /// <summary>
    /// ProbePopup writes here too, so one list gives the order of calls across views and popups. An
    /// entry is added before the base call and therefore appears even when the view is already in
    /// the wanted state.
    /// </summary>
    public static readonly List<string> Log = new();
    public override void Show() { Log.Add("show " + ViewId); base.Show(); }
    public override void Hide() { Log.Add("hide " + ViewId); base.Hide(); }
}

public class ProbePopup : UIPopup
{
    public override void Show() { ProbeView.Log.Add("show " + ViewId); base.Show(); }
    public override void Hide() { ProbeView.Log.Add("hide " + ViewId); base.Hide(); }
}

/// <summary>
/// Builds a UI scene in code: a manager with a node collection, a root canvas scaled from 1080×1920,
/// and views whose show/hide animations are linear canvas fades on child objects.
/// </summary>
public sealed class UIFixture
{
    public readonly NodesCollection Nodes = new();
    public UIManager Manager = null!;
    public Canvas Root = null!;
    private readonly List<Action<Transform>> _builders = new();

    /// <summary>
    /// The scene is complete when Build returns, since UIViewTests looks up a view right after it.
    /// The views still need a host frame before they have run their awake action.
    /// </summary>
    public static UIFixture Build(Action<UIFixture> setup)
    {
        var f = new UIFixture();
        setup(f);
        SceneManager.Load("UI", _ =>
        {
            var m = new GameObject("UIManager");
            f.Manager = m.AddComponent<UIManager>();
            f.Manager.nodesCollection = f.Nodes;
            var root = new GameObject("Canvas");
            RectTransform.Of(root);
            f.Root = root.AddComponent<Canvas>();
            root.AddComponent<CanvasScaler>();
            // Builders run in the order of the View calls. A view can therefore use an object that
            // an earlier one handed out through its built callback, as the child popups do with
            // their parent.
            foreach (var b in f._builders) b(root.Transform);
        });
        return f;
    }

    /// <summary>Adds a view; a duration of 0 means no animation of that kind.</summary>
    public void View<T>(string id, float show = 0f, float hide = 0f, Action<T>? configure = null, Action<T>? built = null) where T : UIView, new()
    {
        // Nothing is created yet: the manager and the parent transform exist only once the scene
        // callback runs. Ids are not checked, so a test can add two views with the same one.
        _builders.Add(parent =>
        {
            var go = new GameObject(id, parent);
            RectTransform.Of(go).SizeDelta = new Vector2(600, 400);
            go.AddComponent<Canvas>();
            go.AddComponent<GraphicRaycaster>();
            var group = go.AddComponent<CanvasGroup>();
            var view = go.AddComponent<T>();
            view.id = new UIViewId(Nodes.Id, id);
            // Show fades the group's alpha to 1 and hide fades it to 0. With a duration of 0 the
            // field keeps its default, which the view treats as having no animation.
            if (show > 0) view.showAnimation = Fade(go.Transform, "show", group, 1f, show);
            if (hide > 0) view.hideAnimation = Fade(go.Transform, "hide", group, 0f, hide);
            configure?.Invoke(view);
            built?.Invoke(view);
        });
    }

    public static AnimationsPlayer Fade(Transform parent, string name, CanvasGroup group, float to, float duration)
    {
        var go = new GameObject(name, parent);
        var fade = go.AddComponent<CanvasFadeUIAnimation>();
        fade.target = group;
        fade.targetValue = to;
        fade.duration = duration;
        fade.ease = Ease.Linear;
        return new AnimationsPlayer { transform = go.Transform };
    }

    /// <summary>
    /// Looks up by path under the root canvas. With two views of one id it returns the one built
    /// first.
    /// </summary>
    public UIView this[string id] => (UIView)SceneManager.Find("Canvas/" + id)!.GetComponent<UIView>()!;

    /// <summary>
    /// Needs both the canvas and the raycaster switched on, so a false result shows that at least
    /// one is off, not which.
    /// </summary>
    public static bool Visible(UIView v) => v.Canvas!.Enabled && v.GetComponent<GraphicRaycaster>()!.Enabled;
}
