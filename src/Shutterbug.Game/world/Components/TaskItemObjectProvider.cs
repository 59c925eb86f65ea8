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
    // items' tests run one after another on the main thread, mostly against an unmoved camera.
    private static readonly Plane[] Planes = new Plane[6];
    private static Camera? _planesCamera;
    private static (int Version, float Fov, float Near, float Far, int Width, int Height) _planesKey;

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
        UpdatePlanes(_camera);
        return GeometryUtility.TestPlanesAABB(Planes, collider.Bounds);
    }

    private static void UpdatePlanes(Camera camera)
    {
        var key = (camera.Transform.Version, camera.fieldOfView, camera.nearClipPlane, camera.farClipPlane, camera.PixelWidth, camera.PixelHeight);
        if (ReferenceEquals(camera, _planesCamera) && key == _planesKey) return;
        GeometryUtility.CalculateFrustumPlanes(camera, Planes);
        _planesCamera = camera;
        _planesKey = key;
    }
}
