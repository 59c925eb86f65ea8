using System.Numerics;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Physics;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Game.World;

/// <summary>
/// Attaches the item's kind and keeps <see cref="VisibleMarker"/> on its entity exactly while the item's
/// collider box is inside the main camera's frustum and its pivot is nearer than
/// <see cref="MaxVisibleDistance"/> to the camera. No occlusion test is made.
/// </summary>
public sealed class TaskItemObjectProvider : Provider<TaskItemObject>
{
    public const float MaxVisibleDistance = 12f;

    // Planes shared by every item, recomputed only when the camera's pose or projection changed: the
    // items' tests run one after another within a frame, mostly against an unmoved camera. One cache per
    // thread, as runtimes running side by side each test against their own camera.
    private sealed class PlaneCache
    {
        public readonly Plane[] Planes = new Plane[6];
        public Camera? Camera;
        public (int Version, float Fov, float Near, float Far, int Width, int Height) Key;
    }

    [ThreadStatic] private static PlaneCache? _planes;

    /// <summary>Editor value: the collider whose world box is tested against the view.</summary>
    public Collider? collider;

    private Camera? _camera;

    protected override void Start() => _camera = Camera.Main;

    protected override void Update()
    {
        var entity = Entity;
        if (entity.IsNull || !entity.IsAlive) return;
        var visible = IsInView();
        var marked = entity.Has<VisibleMarker>();
        if (visible && !marked) entity.Add<VisibleMarker>();
        else if (!visible && marked) entity.Remove<VisibleMarker>();
    }

    private bool IsInView()
    {
        if (_camera is null || collider is null) return false;
        // The distance test is the cheap one and rejects most items of a big park: run it first.
        if (!(Vector3.DistanceSquared(_camera.Transform.Position, Transform.Position) < MaxVisibleDistance * MaxVisibleDistance)) return false;
        return GeometryUtility.TestPlanesAABB(PlanesOf(_camera), collider.Bounds);
    }

    private static Plane[] PlanesOf(Camera camera)
    {
        var cache = _planes ??= new PlaneCache();
        var key = (camera.Transform.Version, camera.fieldOfView, camera.nearClipPlane, camera.farClipPlane, camera.PixelWidth, camera.PixelHeight);
        if (ReferenceEquals(camera, cache.Camera) && key == cache.Key) return cache.Planes;
        GeometryUtility.CalculateFrustumPlanes(camera, cache.Planes);
        cache.Camera = camera;
        cache.Key = key;
        return cache.Planes;
    }
}
