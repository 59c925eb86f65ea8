/*
 * Tests the life of a single UIView and of popups that share a parent: the awake action, the
 * states Showing, Shown, Hiding and Hidden, and the events around animations. A view is built by
 * UIFixture, runs its awake action in the first frame and is then driven by direct calls, with the
 * host advancing time for the fades. Hidden and shown are checked through the state, the canvas
 * and raycaster, and the alpha of the canvas group, because these can differ. Registration with
 * the manager is covered at the end.
 */
using Shutterbug.Platform.Core;
using Shutterbug.Game.UI;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.UI;

public class UIViewTests
{
    /// <summary>
    /// Records the four animation events in the order they are raised. Instant changes raise none
    /// of them, so an empty log shows that no animation ran.
    /// </summary>
    private sealed class Events
    {
        public readonly List<string> Log = new();
        public void Watch(UIView v)
        {
            v.ShowAnimationStarted.AddListener(() => Log.Add("show started"));
            v.ShowAnimationFinished.AddListener(() => Log.Add("show finished"));
            v.HideAnimationStarted.AddListener(() => Log.Add("hide started"));
            v.HideAnimationFinished.AddListener(() => Log.Add("hide finished"));
        }
    }

    /// <summary>
    /// The settings and listeners are applied while the scene is built, before the first frame. The
    /// awake action therefore sees the settings, and events it raises are logged.
    /// </summary>
    private static (UIView View, Events Events) One(float show, float hide, UIViewAwakeAction awake = UIViewAwakeAction.InstantHide, bool changeVisibility = true)
    {
        var events = new Events();
        var f = UIFixture.Build(f => f.View<UIView>("V", show, hide, v =>
        {
            v.AwakeAction = awake;
            v.changeVisibility = changeVisibility;
            events.Watch(v);
        }));
        return (f["V"], events);
    }

    private static float Alpha(UIView v) => v.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void Awake_show_starts_hidden_then_animates_in_with_the_canvas_on_from_the_first_frame()
    {
        using var host = new HeadlessHost();
        // The hide animation matters although nothing is hidden later: its end state is what sets
        // the alpha to 0 before the show begins.
        var (v, e) = One(0.5f, 0.5f, UIViewAwakeAction.Show);
        host.Frame();
        Assert.Equal(UIViewState.Showing, v.State);
        Assert.True(UIFixture.Visible(v));
        Assert.Equal(0f, Alpha(v)); // the instant hide put the hide animation's end state first
        host.RunSeconds(0.6f);
        Assert.Equal(UIViewState.Shown, v.State);
        Assert.Equal(1f, Alpha(v));
        Assert.Equal(new[] { "show started", "show finished" }, e.Log);
    }

    [Fact]
    public void Repeated_show_or_hide_changes_nothing()
    {
        using var host = new HeadlessHost();
        var (v, e) = One(0.5f, 0.5f);
        host.Frame();
        v.Hide(); // hidden: nothing
        v.Show();
        v.Show(); // showing: nothing
        host.RunSeconds(0.6f);
        v.Show(); // shown: nothing
        v.Hide();
        v.Hide(); // hiding: nothing
        host.RunSeconds(0.6f);
        v.Hide();
        Assert.Equal(new[] { "show started", "show finished", "hide started", "hide finished" }, e.Log);
        Assert.Equal(UIViewState.Hidden, v.State);
        Assert.False(UIFixture.Visible(v));
    }

    [Fact]
    public void Hide_during_show_reverses_from_where_it_stands_and_back_again()
    {
        // Steps of 0.1 s make the progress exact: four frames are 0.4 s of the 1 s show.
        using var host = new HeadlessHost(step: 0.1f);
        var (v, e) = One(1f, 2f);
        host.Frame();
        v.Show();
        host.Frames(4); // 40 % of the show
        Assert.Equal(0.4f, v.showAnimation!.Progress, 3);
        v.Hide();
        Assert.Equal(UIViewState.Hiding, v.State);
        Assert.Equal(0.8f, v.hideAnimation!.Sequence!.Duration(), 3); // 2 s × 0.4
        host.Frames(2); // a quarter of the shortened hide
        v.Show();
        Assert.Equal(UIViewState.Showing, v.State);
        // The shortened hide lasts 0.8 s and has run for 0.2 s, so its progress is 0.25 and the
        // new show takes 1 s × 0.25. The share comes from the animation being interrupted, not
        // from the first show.
        Assert.Equal(0.25f, v.showAnimation.Sequence!.Duration(), 3);
        host.RunSeconds(0.3f);
        Assert.Equal(UIViewState.Shown, v.State);
        // An interrupted animation raises no finished event, so the first show and the hide appear
        // with their start alone.
        Assert.Equal(new[] { "show started", "hide started", "show started", "show finished" }, e.Log);
    }

    [Fact]
    public void Without_canvas_switching_only_the_animations_run()
    {
        using var host = new HeadlessHost();
        var (v, _) = One(0.2f, 0.2f, changeVisibility: false);
        host.Frame();
        // The awake action has already hidden the view by now, yet the canvas stays on because
        // changeVisibility is off.
        Assert.True(UIFixture.Visible(v));
        v.Show();
        host.RunSeconds(0.3f);
        v.Hide();
        host.RunSeconds(0.3f);
        Assert.Equal(UIViewState.Hidden, v.State);
        Assert.Equal(0f, Alpha(v));
        Assert.True(UIFixture.Visible(v));
    }

    [Fact]
    public void Without_a_hide_animation_hide_is_instant()
    {
        using var host = new HeadlessHost();
        // A hide duration of 0 builds no hide animation. Hide then finishes within the call, with
        // no frame needed and no events raised, and neither does the instant show at the start
        // raise one.
        var (v, e) = One(0.2f, 0f, UIViewAwakeAction.InstantShow);
        host.Frame();
        Assert.Equal(UIViewState.Shown, v.State);
        v.Hide();
        Assert.Equal(UIViewState.Hidden, v.State);
        Assert.False(UIFixture.Visible(v));
        Assert.Empty(e.Log);
    }

    [Fact]
    public void Instant_show_while_hiding_still_ends_hidden_when_the_hide_completes()
    {
        using var host = new HeadlessHost();
        var (v, e) = One(0.2f, 0.5f, UIViewAwakeAction.InstantShow);
        host.Frame();
        v.Hide();
        host.RunSeconds(0.2f);
        // This sets the state and leaves the running hide alone. The hide has 0.3 s of its 0.5 s
        // left, and when it completes within the next 0.4 s it sets the view to Hidden again.
        v.InstantShow();
        Assert.Equal(UIViewState.Shown, v.State);
        host.RunSeconds(0.4f);
        Assert.Equal(UIViewState.Hidden, v.State);
        Assert.False(UIFixture.Visible(v));
        Assert.Equal(new[] { "hide started", "hide finished" }, e.Log);
    }

    [Fact]
    public void An_unknown_awake_action_fails_at_the_first_frame_and_leaves_the_view_hidden()
    {
        using var host = new HeadlessHost();
        // The cast makes a value that the awake action does not handle, which raises
        // ArgumentOutOfRangeException in Start.
        var (v, e) = One(0.2f, 0.2f, (UIViewAwakeAction)7);
        host.Frame();
        // The view raises; the loop logs it with the object and switches the view off.
        Assert.Single(Log.Lines, l => l.Contains("threw in Start") && l.Contains(nameof(ArgumentOutOfRangeException)));
        Assert.Equal(1, Platform.Core.Faults.Count);
        Assert.False(v.Enabled);
        Assert.Equal(UIViewState.Hidden, v.State);
        // Being disabled does not stop a direct call: Show still changes the state and raises the
        // start event. The wait of 0.3 s outlasts the 0.2 s fade, so the state would be Shown by
        // then if the end of the fade were handled.
        v.Show();
        host.RunSeconds(0.3f);
        Assert.Equal(UIViewState.Showing, v.State); // finished events were never subscribed
        Assert.Equal(new[] { "show started" }, e.Log);
    }

    [Fact]
    public void Child_popups_show_their_parent_hide_their_siblings_and_take_the_parent_down()
    {
        using var host = new HeadlessHost();
        UIPopup p = null!;
        var f = UIFixture.Build(f =>
        {
            f.View<UIPopup>("p", 0.2f, 0.2f, built: v => p = v);
            f.View<UIPopup>("c1", 0.2f, 0.2f, v => v.parent = p);
            f.View<UIPopup>("c2", 0.2f, 0.2f, v => v.parent = p);
        });
        host.Frame();
        var (c1, c2) = ((UIPopup)f["c1"], (UIPopup)f["c2"]);
        // Children are listed in the order they were built, and a child gives its parent as its UI
        // view.
        Assert.Equal(new[] { c1, c2 }, p.Children);
        Assert.Same(p, c1.GetUIView());
        c1.Show();
        host.RunSeconds(0.3f);
        Assert.Equal((UIViewState.Shown, UIViewState.Shown, UIViewState.Hidden), (p.State, c1.State, c2.State));

        // The siblings change over at the same time: c1 starts hiding in the same call that starts
        // c2. The parent is already shown and stays up, although one of its children is hiding.
        c2.Show();
        Assert.Equal((UIViewState.Shown, UIViewState.Hiding, UIViewState.Showing), (p.State, c1.State, c2.State));
        host.RunSeconds(0.3f);
        // Hiding the child directly takes the parent down as well, unlike the change of siblings
        // above.
        c2.Hide();
        host.RunSeconds(0.3f);
        Assert.Equal((UIViewState.Hidden, UIViewState.Hidden, UIViewState.Hidden), (p.State, c1.State, c2.State));

        // The instant form also brings the parent up, and within the call, so no time has to pass
        // before the states are compared.
        c1.InstantShow();
        Assert.Equal((UIViewState.Shown, UIViewState.Shown, UIViewState.Hidden), (p.State, c1.State, c2.State));
        p.Hide(); // a parent does not take its children down
        host.RunSeconds(0.3f);
        Assert.Equal((UIViewState.Hidden, UIViewState.Shown), (p.State, c1.State));
    }

    [Fact]
    public void Views_register_while_enabled_and_a_duplicate_id_is_ignored_until_it_leaves()
    {
        using var host = new HeadlessHost();
        UIView copy = null!;
        var f = UIFixture.Build(f =>
        {
            f.Nodes.AddNode("N", "V");
            // Both views get the id V. The first one built holds the registration, so the node
            // shows that view and the copy stays hidden.
            f.View<UIView>("V");
            f.View<UIView>("V", built: v => copy = v);
        });
        host.Frame();
        var v = f["V"];
        Assert.NotSame(v, copy);
        UIManager.Instance.ShowViewNode("N", false);
        Assert.Equal((UIViewState.Shown, UIViewState.Hidden), (v.State, copy.State));
        copy.Enabled = false; // removal is by id: the first view's entry goes too
        Assert.Throws<KeyNotFoundException>(() => UIManager.Instance.ShowViewNode("N", false));
    }
}
