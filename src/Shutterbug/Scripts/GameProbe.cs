using System.Numerics;
using Shutterbug.Game.UI;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.UI;

using Shutterbug.Game.Screens;

namespace Shutterbug.Scripts;

/// <summary>Reads the running game for scripts: the UI manager's node, persons' markers and verdicts, the player.</summary>
public sealed class GameProbe : SceneProbe
{
    private World? _world;
    private Filter? _player;

    public override string? ActiveNode => UIManager.HasInstance ? UIManager.Instance.ActiveNode : null;

    public override bool IsTarget(string name) => EntityOf(name) is { } e && e.Has<Target>();

    public override bool? Verdict(string name) =>
        EntityOf(name) is { } e && e.Has<PhotoResult>() ? e.Get<PhotoResult>().Success : null;

    public override Vector3? PlayerPosition
    {
        get
        {
            // Filters live as long as their world: build one per world, not per question.
            if (!ReferenceEquals(_world, World.Default) || _player is null)
            {
                _world = World.Default;
                _player = _world.Filter.With<Unit>().With<InputTarget>().With<TransformComponent>().Build();
            }
            var filter = _player;
            if (filter.Length > 0) return filter.First().Get<TransformComponent>().Value.Position;
            return base.PlayerPosition;
        }
    }

    /// <summary>
    /// The rectangle of a UI object that is on screen: active, and under no switched-off canvas (a hidden
    /// view or popup). Several of one name (each menu has its "Back") resolve to the one shown; a name may
    /// end a path, as in "Pause/Album".
    /// </summary>
    public override Rect? ScreenRectOf(string name)
    {
        if (SceneManager.Find(name) is { } exact && OnScreen(exact)) return exact.GetComponent<RectTransform>()?.PixelRect;
        var leaf = name[(name.LastIndexOf('/') + 1)..];
        foreach (var go in SceneManager.AllObjects())
            if (go.Name == leaf && !go.IsDestroyed && EndsPath(go, name) && OnScreen(go) && go.GetComponent<RectTransform>() is { } rt)
                return rt.PixelRect;
        return null;
    }

    private static bool OnScreen(GameObject go)
    {
        if (!go.ActiveInHierarchy) return false;
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { Enabled: false }) return false;
        return true;
    }

    private static bool EndsPath(GameObject go, string path)
    {
        var parts = path.Split('/');
        var t = go.Transform;
        for (var i = parts.Length - 1; i >= 0; i--, t = t.Parent)
            if (t is null || t.GameObject.Name != parts[i]) return false;
        return true;
    }

    public override string? OpenScreen(string name)
    {
        if (GameFlow.Instance is not { } flow) return "no game screens in this scene";
        if (Array.IndexOf(GameFlow.Screens, name) < 0) return $"no screen \"{name}\"; there are {string.Join(", ", GameFlow.Screens)}";
        if (name == GameFlow.TitleScreen) flow.OpenTitle();
        else flow.Show(name);
        return null;
    }

    private static Entity? EntityOf(string name)
    {
        var go = Find(name);
        var provider = go?.GetComponent<EntityProvider>();
        if (provider is null) return null;
        var e = provider.Entity;
        return e.IsAlive ? e : null;
    }
}
