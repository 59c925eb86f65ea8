using Shutterbug.Platform.Serialization;

namespace Shutterbug.Game.UI;

/// <summary>
/// Knows every view by id and the nodes (screens) of the selected collection; navigates between nodes
/// and keeps a stack with one entry per open popup group.
/// </summary>
public sealed class UIManager : Singleton<UIManager>
{
    [Required] public NodesCollection nodesCollection = new();

    private readonly Dictionary<string, UIView> _views = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UINode> _nodes = new(10, StringComparer.Ordinal);
    private readonly HashSet<string> _activeViews = new(StringComparer.Ordinal);
    private readonly Stack<UIView> _popupStack = new();

    /// <summary>The node id of the last navigation; null before the first.</summary>
    public string? ActiveNode { get; private set; }

    public bool HasActivePopup => _popupStack.Count > 0;

    /// <summary>Ids of the views the active node shows.</summary>
    public IReadOnlyCollection<string> ActiveViews => _activeViews;

    public int PopupCount => _popupStack.Count;

    /// <summary>The most recently opened popup group, or null when none is open.</summary>
    public UIView? TopPopup => _popupStack.Count > 0 ? _popupStack.Peek() : null;

    protected override void AwakeInternal()
    {
        foreach (var node in nodesCollection.UINodes) _nodes[node.Id] = node;
    }

    // A view without an id cannot be navigated to; it is left out rather than breaking the map.
    public void Register(UIView view)
    {
        if (view.ViewId is not null) _views.TryAdd(view.ViewId, view);
    }

    public void Unregister(UIView view)
    {
        if (view.ViewId is not null) _views.Remove(view.ViewId);
    }

    public void ShowViewNode(string nodeId, bool hidePopups)
    {
        var exists = false;
        foreach (var n in nodesCollection.UINodes)
        {
            if (!string.Equals(n.Id, nodeId, StringComparison.Ordinal)) continue;
            exists = true;
            break;
        }
        if (!exists)
            throw new InvalidOperationException(
                "Attempting to access node with id '" + nodeId + "' which does not exist in selected node collection (collection id '" + nodesCollection.Id + "'");

        if (hidePopups) HideAllPopups();
        ActiveNode = nodeId;
        var node = _nodes[nodeId];
        foreach (var id in node.ViewIds) _activeViews.Remove(id);
        foreach (var id in _activeViews) _views[id].Hide();
        _activeViews.Clear();
        foreach (var id in node.ViewIds)
        {
            var view = _views[id];
            view.Show();
            _activeViews.Add(view.ViewId);
        }
    }

    public void ShowPopup(string popupId)
    {
        var view = _views[popupId];
        var group = view.GetUIView();
        if (_popupStack.Count > 0 && ReferenceEquals(_popupStack.Peek(), group))
        {
            view.Show();
            return;
        }
        _popupStack.Push(group);
        view.Show();
    }

    public void HideLastPopup()
    {
        if (_popupStack.Count > 0) _popupStack.Pop().Hide();
    }

    public void HideAllPopups()
    {
        while (_popupStack.Count > 0) _popupStack.Pop().Hide();
    }
}
