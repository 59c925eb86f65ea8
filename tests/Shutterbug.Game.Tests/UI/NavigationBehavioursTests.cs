/*
 * Taps navigation controls in a headless host and checks what the UI manager then shows. `Build`
 * sets up two nodes, a popup and an always visible menu with one control per navigation component,
 * and the tests find each control by name to tap its centre. Buttons act on each tap and toggles
 * only when switched on, so the toggle test resets the manager between taps. The last test leaves
 * tapping aside, checking that a destroyed component removes its listener and calling the action
 * components directly.
 */
using System.Numerics;
using Shutterbug.Game.UI;
using Shutterbug.Game.UI.Behaviours;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.UI;

public class NavigationBehavioursTests
{
    // A shown "Menu" view holds one control per navigation component, side by side; nodes A and B
    // and a popup "pop" are what they navigate to.
    private sealed class Menu
    {
        public UIFixture Fixture = null!;
        public readonly Dictionary<string, GameObject> Controls = new();
        public UIManager Manager => Fixture.Manager;
        /// <summary>
        /// Worked out at each call, so it gives the control's current place. The name must be one
        /// that `Build` registered.
        /// </summary>
        public Vector2 At(string control) => RectTransform.Of(Controls[control]).PixelRect.Center;
    }

    private static Menu Build()
    {
        var menu = new Menu();
        menu.Fixture = UIFixture.Build(f =>
        {
            f.Nodes.AddNode("A", "a").AddNode("B", "b");
            f.View<UIView>("a");
            f.View<UIView>("b");
            f.View<UIPopup>("pop");
            // Shown at once on awake and belonging to neither node, so the menu stays open to taps
            // whichever node is active.
            f.View<UIView>("Menu", configure: v => v.AwakeAction = UIViewAwakeAction.InstantShow, built: v =>
            {
                var x = -250f;
                // Each call places one control and moves x on by 100. Centres run from -250 to
                // 150, and a width of 80 leaves gaps of 20, so a tap on one centre cannot hit its
                // neighbour.
                void Add<T>(string name, Action<T>? setup = null) where T : Behaviour, new()
                {
                    var rt = RectTransform.Create(name, v.Transform);
                    rt.SizeDelta = new Vector2(80, 80);
                    rt.AnchoredPosition = new Vector2(x, 0);
                    x += 100;
                    rt.GameObject.AddComponent<Image>();
                    var c = rt.GameObject.AddComponent<T>();
                    // Runs after the component is added, so the setup can fill in the target id.
                    // `closeButton` needs none and passes no setup.
                    setup?.Invoke(c);
                    menu.Controls[name] = rt.GameObject;
                }
                Add<OpenUINodeButton>("nodeButton", c => c.nodeId = new UINodeId(f.Nodes.Id, "B"));
                Add<OpenPopupButton>("popupButton", c => c.popupId = new UIViewId(f.Nodes.Id, "pop"));
                Add<CloseLastPopupButton>("closeButton");
                Add<OpenUINodeToggle>("nodeToggle", c => c.nodeId = new UINodeId(f.Nodes.Id, "B"));
                Add<OpenPopupToggle>("popupToggle", c => c.popupId = new UIViewId(f.Nodes.Id, "pop"));
            });
        });
        return menu;
    }

    [Fact]
    public void Buttons_open_nodes_and_popups_and_close_the_last_popup()
    {
        using var host = new HeadlessHost();
        var menu = Build();
        host.Frame();
        // Starts on A so that arriving at B later is a real change.
        menu.Manager.ShowViewNode("A", false);

        host.Tap(menu.At("popupButton"));
        host.Tap(menu.At("popupButton"));
        Assert.Equal(1, menu.Manager.PopupCount); // the same group is pushed once

        host.Tap(menu.At("nodeButton"));
        Assert.Equal("B", menu.Manager.ActiveNode);
        // Only the view of node B is listed: the view of A has gone, and the menu, shown outside
        // any node, does not count.
        Assert.Equal(new[] { "b" }, menu.Manager.ActiveViews);
        Assert.Equal(1, menu.Manager.PopupCount); // navigating keeps popups open

        host.Tap(menu.At("closeButton"));
        Assert.False(menu.Manager.HasActivePopup);
        host.Tap(menu.At("closeButton")); // nothing open: nothing happens
        Assert.False(menu.Manager.HasActivePopup);
    }

    [Fact]
    public void Toggles_navigate_when_switched_on_only()
    {
        using var host = new HeadlessHost();
        var menu = Build();
        host.Frame();
        menu.Manager.ShowViewNode("A", false);
        menu.Manager.ShowPopup("pop");

        host.Tap(menu.At("nodeToggle"));
        Assert.Equal("B", menu.Manager.ActiveNode);
        Assert.Equal(1, menu.Manager.PopupCount); // navigating keeps popups open
        menu.Manager.HideLastPopup();
        // Going back to A by hand does not touch the toggle, which is still on. The next tap
        // therefore switches it off, and staying on A proves that this does not navigate.
        menu.Manager.ShowViewNode("A", false);
        host.Tap(menu.At("nodeToggle")); // switched off
        Assert.Equal("A", menu.Manager.ActiveNode);

        host.Tap(menu.At("popupToggle"));
        Assert.Equal(1, menu.Manager.PopupCount);
        // Closed by hand first. A popup left open would look the same as one opened by the tap
        // below.
        menu.Manager.HideLastPopup();
        host.Tap(menu.At("popupToggle")); // switched off
        Assert.False(menu.Manager.HasActivePopup);
    }

    [Fact]
    public void Destroyed_controls_unhook_and_actions_forward_to_the_manager()
    {
        using var host = new HeadlessHost();
        var menu = Build();
        host.Frame();
        // `Build` adds no Button itself, so the navigation component must have brought one, along
        // with its single listener.
        var button = menu.Controls["nodeButton"].GetComponent<Button>()!;
        Assert.Equal(1, button.OnClick.ListenerCount);
        // Destroys the component and not its object, so the button lives on and its listener count
        // can still be read. The count must drop without a frame in between.
        EngineObject.Destroy(menu.Controls["nodeButton"].GetComponent<OpenUINodeButton>());
        Assert.Equal(0, button.OnClick.ListenerCount);

        var go = new GameObject("actions");
        var open = go.AddComponent<OpenPopupAction>();
        open.popupId = new UIViewId("", "pop");
        var close = go.AddComponent<CloseLastPopupAction>();
        var node = go.AddComponent<OpenUINodeAction>();
        node.nodeId = new UINodeId("", "B");

        // Actions are called from code, with no control or tap involved.
        open.OpenPopup();
        Assert.Equal(1, menu.Manager.PopupCount);
        close.Invoke();
        Assert.False(menu.Manager.HasActivePopup);
        // This test shows no node beforehand, so an active node after this call could only have
        // come from the call.
        node.Invoke();
        Assert.Null(menu.Manager.ActiveNode); // names a node but does not navigate
    }
}
