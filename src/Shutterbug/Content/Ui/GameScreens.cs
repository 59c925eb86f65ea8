using System.Collections;
using Shutterbug.Game.Screens;
using Shutterbug.Game.UI;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Content;

/// <summary>
/// A scene object that builds the game's screens when it wakes (the park's own from code, the menus
/// around it from their prefab file) and opens the first one.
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
        GameContent.RegisterAssets();
        var menus = Assets.Get<ScenePrefab>(GameContent.MenusPrefab).Instantiate(Ui.Root.Transform);
        Flow = menus.GetComponent<GameFlow>();
        if (Flow is not null) Flow.Session = ParkSession.Current;
        if (menus.GetComponent<Hurry>() is { } hurry)
        {
            hurry.dialog = Ui.Dialog;
            hurry.feed = Ui.Feed;
        }
        if (Flow is not null) Flow.feed = Ui.Feed;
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
