using Shutterbug.Game.Screens;
using Shutterbug.Game.UI;
using Shutterbug.Platform.Core;

namespace Shutterbug.Content;

/// <summary>
/// A scene object that makes the game's screens from their prefab file when it wakes and opens the first one.
/// </summary>
public sealed class GameScreens : Behaviour
{
    public string firstMessage = "";
    public string secondMessage = "";
    public string thirdMessage = "";
    public UINodeId startNode;

    public GameUi? Ui { get; private set; }
    public GameFlow? Flow { get; private set; }

    protected override void Awake()
    {
        Ui = GameUi.Build(firstMessage, secondMessage, thirdMessage, Transform);
        Flow = Ui.Root.GetComponentInChildren<GameFlow>(true);
        if (Flow is not null) Flow.Session = ParkSession.Current;
        if (Ui.Root.GetComponentInChildren<Hurry>(true) is { } hurry)
        {
            hurry.dialog = Ui.Dialog;
            hurry.feed = Ui.Feed;
        }
    }

    private bool _opened;

    // Views take their start state in their own Start, which runs in the park's first frame before any
    // Update (they all wake with the load); the first screen opens in that frame's Update, so the park's
    // first frame already shows its screens (the title over a park just chosen, with no bare frame between).
    protected override void Update()
    {
        if (_opened) return;
        _opened = true;
        Enabled = false; // nothing to do in later frames
        if (!string.IsNullOrEmpty(startNode.NodeId)) UIManager.Instance.ShowViewNode(startNode.NodeId, false);
        ParkSession.Current?.OnParkLoaded(Flow);
        Flow?.OnScreensReady();
    }
}
