/*
 * Tests how UIManager moves between nodes of views and keeps its stack of popups. The tests build
 * a scene with UIFixture, run one frame so that the manager and views are set up, and then call
 * the manager directly. Results are read from the static probe log, which gives the order of show
 * and hide calls, and from the manager's own lists and the states of the views. Most views have no
 * animations here, so a state is final as soon as the call returns.
 */
using Shutterbug.Game.UI;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Game.Tests.UI;

public class UIManagerTests
{
    /// <summary>
    /// A and B share Q, so going from one to the other shows what is kept and what is hidden. Empty
    /// has no views, and Broken names the id Missing, for which no view is built.
    /// </summary>
    private static UIFixture Nodes()
    {
        return UIFixture.Build(f =>
        {
            f.Nodes.AddNode("A", "P", "Q").AddNode("B", "Q", "R").AddNode("Empty").AddNode("Broken", "Q", "Missing");
            foreach (var id in new[] { "P", "Q", "R" }) f.View<ProbeView>(id);
        });
    }

    [Fact]
    public void Navigation_hides_only_what_the_new_node_lacks_and_shows_its_views_in_order()
    {
        using var host = new HeadlessHost();
        var f = Nodes();
        host.Frame();
        var m = UIManager.Instance;
        Assert.Null(m.ActiveNode);

        ProbeView.Log.Clear();
        m.ShowViewNode("A", false);
        Assert.Equal(new[] { "show P", "show Q" }, ProbeView.Log); // first navigation hides nothing

        ProbeView.Log.Clear();
        m.ShowViewNode("B", false);
        Assert.Equal(new[] { "hide P", "show Q", "show R" }, ProbeView.Log);
        // Sorted before comparing, so the test does not depend on the order in which the manager
        // holds its active views.
        Assert.Equal(new[] { "Q", "R" }, m.ActiveViews.OrderBy(x => x));
        Assert.Equal("B", m.ActiveNode);
        Assert.Equal((UIViewState.Hidden, UIViewState.Shown, UIViewState.Shown), (f["P"].State, f["Q"].State, f["R"].State));
        Assert.False(UIFixture.Visible(f["P"]));
        Assert.True(UIFixture.Visible(f["R"]));

        // Opening the active node again hides nothing but still calls Show on both views. Q stays
        // Shown because Show on a shown view has no effect.
        ProbeView.Log.Clear();
        m.ShowViewNode("B", false);
        Assert.Equal(new[] { "show Q", "show R" }, ProbeView.Log);
        Assert.Equal(UIViewState.Shown, f["Q"].State);

        ProbeView.Log.Clear();
        m.ShowViewNode("Empty", false);
        Assert.Equal(new[] { "hide Q", "hide R" }, ProbeView.Log.OrderBy(x => x));
        Assert.Empty(m.ActiveViews);
    }

    [Fact]
    public void Unknown_node_fails_with_the_collection_named_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        var f = Nodes();
        host.Frame();
        var m = UIManager.Instance;
        m.ShowViewNode("A", false);
        ProbeView.Log.Clear();

        // The node is looked up before anything is hidden or stored. That is why the log stays
        // empty and A remains active with both its views, even though the call also asks for
        // popups to be hidden.
        var e = Assert.Throws<InvalidOperationException>(() => m.ShowViewNode("Nope", true));
        Assert.Equal("Attempting to access node with id 'Nope' which does not exist in selected node collection (collection id 'NodeCollection'", e.Message);
        Assert.Empty(ProbeView.Log);
        Assert.Equal("A", m.ActiveNode);
        Assert.Equal(new[] { "P", "Q" }, m.ActiveViews.OrderBy(x => x));
    }

    [Fact]
    public void A_node_naming_an_unregistered_view_stops_at_that_view()
    {
        using var host = new HeadlessHost();
        var f = Nodes();
        host.Frame();
        var m = UIManager.Instance;
        m.ShowViewNode("A", false);
        // The asserts below trace how far the call gets: P is hidden, Broken becomes the active
        // node, Q is shown, and then the lookup of Missing throws. Nothing is rolled back, so Q is
        // the one active view left.
        Assert.Throws<KeyNotFoundException>(() => m.ShowViewNode("Broken", false));
        Assert.Equal("Broken", m.ActiveNode);
        Assert.Equal(UIViewState.Hidden, f["P"].State);
        Assert.Equal(new[] { "Q" }, m.ActiveViews);
        // The view lookup throws before anything is put on the popup stack.
        Assert.Throws<KeyNotFoundException>(() => m.ShowPopup("Missing"));
        Assert.False(m.HasActivePopup);
    }

    [Fact]
    public void Popups_stack_once_per_group_and_a_child_switches_its_siblings()
    {
        using var host = new HeadlessHost();
        UIPopup p = null!;
        var f = UIFixture.Build(f =>
        {
            f.Nodes.AddNode("Home", "V");
            f.View<ProbeView>("V");
            // The built callback stores the parent while the scene is being built, in time for the
            // configure callbacks of c1 and c2, which run later and read p.
            f.View<ProbePopup>("p", built: v => p = v);
            f.View<ProbePopup>("c1", configure: v => v.parent = p);
            f.View<ProbePopup>("c2", configure: v => v.parent = p);
            f.View<ProbePopup>("solo");
            f.View<ProbePopup>("other");
        });
        host.Frame();
        var m = UIManager.Instance;
        Assert.False(m.HasActivePopup);

        m.ShowPopup("solo");
        // The popup is already on the stack, so the second call adds no entry and one
        // HideLastPopup is enough to empty it.
        m.ShowPopup("solo");
        Assert.Equal(1, m.PopupCount);
        m.HideLastPopup();
        Assert.False(m.HasActivePopup);
        Assert.Equal(UIViewState.Hidden, f["solo"].State);
        m.HideLastPopup(); // empty: nothing

        // Showing a child brings its parent up too, and the pair takes a single place on the
        // stack.
        m.ShowPopup("c1");
        Assert.Equal(1, m.PopupCount);
        Assert.Equal((UIViewState.Shown, UIViewState.Shown), (f["p"].State, f["c1"].State));
        // c2 has the same parent, so it replaces c1 within the existing entry and the count stays
        // at 1.
        m.ShowPopup("c2");
        Assert.Equal(1, m.PopupCount);
        Assert.Equal((UIViewState.Shown, UIViewState.Hidden, UIViewState.Shown), (f["p"].State, f["c1"].State, f["c2"].State));

        m.ShowPopup("solo");
        m.ShowPopup("other");
        m.ShowViewNode("Home", false);
        Assert.Equal(3, m.PopupCount); // navigation leaves popups alone unless asked

        ProbeView.Log.Clear();
        m.ShowViewNode("Home", true);
        // Popups go newest first and before the node's view is shown. The group is taken down by
        // one call on its parent p, so no call on c2 is logged.
        Assert.Equal(new[] { "hide other", "hide solo", "hide p", "show V" }, ProbeView.Log);
        Assert.False(m.HasActivePopup);
    }

    [Fact]
    public void A_second_manager_removes_its_own_object()
    {
        using var host = new HeadlessHost();
        var f = Nodes();
        host.Frame();
        var first = UIManager.Instance;
        var go = new GameObject("Another");
        go.AddComponent<UIManager>();
        // The second manager destroys its object as soon as the component is added, with no frame
        // in between. The first stays the instance and lives in the scene that is kept across
        // loads.
        Assert.True(go.IsDestroyed);
        Assert.Same(first, UIManager.Instance);
        Assert.Same(SceneManager.KeptAcrossLoads, first.GameObject.Scene);
    }

    [Fact]
    public void A_default_collection_is_empty_and_named_NodeCollection()
    {
        var c = new NodesCollection();
        Assert.Equal(("NodeCollection", 0, 0), (c.Id, c.UINodes.Count, c.UIViews.Count));
        using var host = new HeadlessHost();
        Assets.Register("Screens", c);
        // Instances is read after this refresh. Single demands exactly one entry, so a collection
        // left over from another test would fail the check as well.
        NodesCollection.UpdateInstances();
        Assert.Same(c, Assert.Single(NodesCollection.Instances));
    }
}
