using Shutterbug.Platform.Core;

namespace Shutterbug.Game.UI;

/// <summary>The screens of the game: each node lists the views it shows. An asset loaded with the scene.</summary>
public sealed class NodesCollection
{
    public const string DefaultFileName = "NodesCollection";
    public const string AssetMenuEntry = "UIManagement/Nodes Collection";

    private sealed class Found { public List<NodesCollection> All = new(); }

    public string Id = "NodeCollection";
    public List<UINode> UINodes = new();
    /// <summary>Catalogue of the collection's view ids, for authoring; nothing reads it at run time.</summary>
    public List<string> UIViews = new();

    public static List<NodesCollection> Instances => Runtime.Current.State<Found>().All;

    /// <summary>Refreshes <see cref="Instances"/> with every collection in the named-asset registry.</summary>
    public static void UpdateInstances()
    {
        var found = new List<NodesCollection>();
        foreach (var name in Assets.Names.ToArray())
            if (Assets.TryGet<NodesCollection>(name, out var c)) found.Add(c);
        Runtime.Current.State<Found>().All = found;
    }

    /// <summary>Editor reset request; nothing to do.</summary>
    public void Reset() { }

    /// <summary>Adds a node (for content built by code).</summary>
    public NodesCollection AddNode(string id, params string[] viewIds)
    {
        UINodes.Add(new UINode { Collection = this, Id = id, ViewIds = viewIds });
        foreach (var v in viewIds)
            if (!UIViews.Contains(v)) UIViews.Add(v);
        return this;
    }
}

/// <summary>One screen: the ids of the views it shows, in showing order.</summary>
public sealed class UINode
{
    public NodesCollection? Collection;
    public string Id = "";
    public string[] ViewIds = Array.Empty<string>();
}

/// <summary>Names a node; only <see cref="NodeId"/> is used at run time.</summary>
public struct UINodeId
{
    public string CollectionId;
    public string NodeId;

    public UINodeId(string collectionId, string nodeId)
    {
        CollectionId = collectionId;
        NodeId = nodeId;
    }
}

/// <summary>Names a view; only <see cref="ViewId"/> is used at run time.</summary>
public struct UIViewId
{
    public string CollectionId;
    public string ViewId;

    public UIViewId(string collectionId, string viewId)
    {
        CollectionId = collectionId;
        ViewId = viewId;
    }
}
