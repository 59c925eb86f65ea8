using System.Collections;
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

    // Views take their start state at their own first frame, so the first screen opens one frame later.
    protected override void Start() => StartRoutine(OpenStartNode());

    private IEnumerator OpenStartNode()
    {
        yield return null;
        if (!string.IsNullOrEmpty(startNode.NodeId)) UIManager.Instance.ShowViewNode(startNode.NodeId, false);
        ParkSession.Current?.OnParkLoaded(Flow);
        Flow?.OnScreensReady();
    }
}
