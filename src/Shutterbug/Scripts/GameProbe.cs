using System.Numerics;
using Shutterbug.Game.UI;
using Shutterbug.Game.World;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.UI;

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

    public override Rect? ScreenRectOf(string name)
    {
        var go = Find(name);
        if (go is null || !go.ActiveInHierarchy) return null;
        var rt = go.GetComponent<RectTransform>();
        return rt?.PixelRect;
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
