using System.Numerics;
using Shutterbug.Game.UI;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Screens;

/// <summary>
/// An arrow at the edge of the screen toward the nearest person who still wants a photo, while none of
/// them is in view and nobody is being dealt with.
/// </summary>
public sealed class GuideArrow : Behaviour
{
    /// <summary>Gap between the arrow and the screen's edge, in pixels.</summary>
    public float margin = 70;
    /// <summary>Height above a person's feet that counts as seeing them.</summary>
    public float headHeight = 1.2f;
    public float fadeSeconds = 0.25f;

    private Filter? _waiting;
    private Filter? _engaged;
    private Filter? _players;
    private RectTransform? _rect;
    private CanvasGroup? _group;

    /// <summary>Whether the arrow points somewhere this frame.</summary>
    public bool Pointing { get; private set; }

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _group = GetComponent<CanvasGroup>();
        if (_group is not null) _group.Alpha = 0;
    }

    protected override void Start()
    {
        var world = Shutterbug.Platform.Ecs.World.Default;
        _waiting = world.Filter.With<Person>().With<TaskList>().With<TransformComponent>().Without<DialogStartedMarker>().Without<PhotoResult>().Build();
        _engaged = world.Filter.With<Person>().With<DialogStartedMarker>().Without<PhotoResult>().Build();
        _players = world.Filter.With<Unit>().With<InputTarget>().With<TransformComponent>().Build();
    }

    protected override void LateUpdate()
    {
        Pointing = Aim();
        if (_group is null) return;
        var step = fadeSeconds > 0 ? Time.UnscaledDeltaTime / fadeSeconds : 1;
        _group.Alpha = Pointing ? MathF.Min(1, _group.Alpha + step) : MathF.Max(0, _group.Alpha - step);
    }

    private bool Aim()
    {
        if (_waiting is null || _engaged is null || _players is null || _rect is null) return false;
        if (_waiting.IsEmpty || !_engaged.IsEmpty || _players.IsEmpty || Camera.Main is not { } camera) return false;
        if (UIManager.HasInstance && UIManager.Instance.HasActivePopup) return false;
        var player = _players.First().Get<TransformComponent>().Value.Position;
        var nearest = Vector3.Zero;
        var best = float.MaxValue;
        foreach (var e in _waiting)
        {
            var p = e.Get<TransformComponent>().Value.Position + new Vector3(0, headHeight, 0);
            var s = camera.WorldToScreenPoint(p);
            if (s.Z > 0 && s.X >= 0 && s.X <= Screen.Width && s.Y >= 0 && s.Y <= Screen.Height) return false;
            var d = Vector3.DistanceSquared(p, player);
            if (d < best) { best = d; nearest = p; }
        }
        var screen = camera.WorldToScreenPoint(nearest);
        var centre = new Vector2(Screen.Width, Screen.Height) * 0.5f;
        var dir = new Vector2(screen.X, screen.Y) - centre;
        // Behind the camera the projection mirrors; the person is the other way.
        if (screen.Z <= 0) dir = -dir;
        if (dir.LengthSquared() < 1e-6f) dir = new Vector2(0, -1);
        dir = Vector2.Normalize(dir);
        var half = new Vector2(MathF.Max(1, centre.X - margin), MathF.Max(1, centre.Y - margin));
        var reach = MathF.Min(MathF.Abs(dir.X) > 1e-4f ? half.X / MathF.Abs(dir.X) : float.MaxValue,
            MathF.Abs(dir.Y) > 1e-4f ? half.Y / MathF.Abs(dir.Y) : float.MaxValue);
        var scale = _rect.RootScaleFactor();
        _rect.AnchoredPosition = dir * reach / (scale > 0 ? scale : 1);
        // The arrow's picture points up.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dir.Y, dir.X) - MathF.PI / 2);
        return true;
    }
}
