using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Platform.CameraRig;

/// <summary>
/// Sits on the main camera and, in the late phase, places it as the current virtual camera says,
/// blending smoothly when the current camera changes. Blends swing around the new camera's look-at
/// point rather than cutting straight through it.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    public const int LateOrder = 200;
    private static List<CameraBrain> Brains => Runtime.Current.CameraRig.Brains;

    /// <summary>Seconds of a blend between virtual cameras (0 cuts).</summary>
    public float defaultBlendTime = 0.8f;

    private VirtualCamera? _current;
    private CameraState _blendFrom;
    private float _blendDuration;
    private float _blendElapsed;
    private CameraState _output;
    private readonly OccluderFade _fade = new();

    public VirtualCamera? ActiveCamera => _current;
    public bool IsBlending => _current is not null && _blendElapsed < _blendDuration;

    protected override void OnEnable() => Brains.Add(this);
    protected override void OnDisable()
    {
        Brains.Remove(this);
        _fade.Clear();
    }

    internal static void UpdateAll()
    {
        var rig = Runtime.Current.CameraRig;
        var dt = Time.DeltaTime;
        // Only the camera that drives the view is stepped. A live rig nobody looks through (a judged
        // person's, say) rests and costs nothing; when it comes to drive the view it places itself at once,
        // as a camera just switched on does, and the brain blends to it from what it showed.
        var next = VirtualCamera.Current;
        if (rig.Stepped != next)
        {
            rig.Stepped?.Rest();
            rig.Stepped = next;
        }
        next?.Step(dt);
        var brains = rig.Brains;
        for (var i = 0; i < brains.Count; i++) brains[i].Place(next, dt);
    }

    /// <summary>
    /// Where the main camera will look from once a brain places it, before it has: the live virtual
    /// camera's pose placed at once, as a brain that has placed nothing yet cuts to it. False when no
    /// brain and rig drive the main camera. For readying a view before its first frame; changes nothing.
    /// </summary>
    public static bool TryExpectedView(out CameraView view)
    {
        view = default;
        var next = VirtualCamera.Current;
        if (next is null || Camera.Main is not { } main || main.GetComponent<CameraBrain>() is not { _current: null }) return false;
        next.Step(0);
        // As if it had never been stepped: the first frame places it at once again.
        next.Rest();
        var s = next.State;
        view = SceneRenderWorld.ViewOf(main);
        view.Position = s.Position;
        view.Rotation = s.Rotation;
        view.FieldOfView = s.FieldOfView;
        return true;
    }

    private void Place(VirtualCamera? next, float dt)
    {
        if (next is null) return;
        if (next != _current)
        {
            var blend = next.blendInTime >= 0 ? next.blendInTime : defaultBlendTime;
            if (_current is null || blend <= 0)
            {
                _blendDuration = 0;
            }
            else
            {
                _blendFrom = _output;
                _blendDuration = blend;
            }
            _blendElapsed = 0;
            _current = next;
        }

        var to = next.State;
        if (_blendElapsed < _blendDuration)
        {
            _blendElapsed += dt;
            var t = MathUtil.SmoothStep(0, 1, _blendElapsed / _blendDuration);
            _output = Blend(_blendFrom, to, t);
        }
        else _output = to;

        Transform.SetPositionAndRotation(_output.Position, _output.Rotation);
        if (GetComponent<Camera>() is { } cam) cam.fieldOfView = _output.FieldOfView;
        // Fading only in a steady fading view: a blend toward a photo camera must already show everything.
        if (next.fadeOccluders && !IsBlending && _output.LookAtPoint is { } subject) _fade.Step(_output.Position, subject, next.Subject, dt);
        else _fade.Clear();
    }

    /// <summary>The renderers the brain has faded, for tests and the frame probe.</summary>
    public int FadedCount => _fade.Count;


    private static CameraState Blend(CameraState a, CameraState b, float t)
    {
        var rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t);
        var fov = MathUtil.LerpUnclamped(a.FieldOfView, b.FieldOfView, t);
        if (b.LookAtPoint is not { } pivot) return new CameraState(Vector3.Lerp(a.Position, b.Position, t), rotation, fov);

        // Swing around the pivot: interpolate direction and distance instead of the straight chord.
        var da = a.Position - pivot;
        var db = b.Position - pivot;
        float la = da.Length(), lb = db.Length();
        if (la < 1e-4f || lb < 1e-4f) return new CameraState(Vector3.Lerp(a.Position, b.Position, t), rotation, fov, pivot);
        var ua = da / la;
        var ub = db / lb;
        var axis = Vector3.Cross(ua, ub);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(ua, ub), -1f, 1f));
        if (axis.LengthSquared() < 1e-10f)
        {
            if (angle < 0.1f) axis = Vector3.UnitY; // same direction: only the distance changes
            else axis = MathF.Abs(ua.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX; // opposite: swing sideways
        }
        var dir = Vector3.Transform(ua, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t));
        var position = pivot + dir * MathUtil.LerpUnclamped(la, lb, t);
        // Keep the pivot framed while swinging.
        var look = Vector3.Lerp(a.LookAtPoint ?? pivot, pivot, t) - position;
        if (look.LengthSquared() > 1e-8f) rotation = MathUtil.LookRotation(look, Vector3.UnitY);
        return new CameraState(position, rotation, fov, pivot);
    }
}

/// <summary>One runtime's live virtual cameras and brains.</summary>
internal sealed class CameraRigState
{
    public readonly List<VirtualCamera> Live = new();
    public readonly List<CameraBrain> Brains = new();
    public int Stamps;
    /// <summary>The camera stepped last frame: the one that drove the view.</summary>
    public VirtualCamera? Stepped;
}
