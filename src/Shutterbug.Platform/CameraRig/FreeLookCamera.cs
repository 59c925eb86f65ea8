using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Physics;
using PhysicsQueries = Shutterbug.Platform.Physics.Physics;

namespace Shutterbug.Platform.CameraRig;

/// <summary>How a free-look rig measures its orbit angle.</summary>
public enum BindingMode
{
    /// <summary>Relative to the target's heading when the rig went live.</summary>
    LockToTargetOnAssign,
    /// <summary>Relative to the target's current heading, world up kept.</summary>
    LockToTargetWithWorldUp,
    /// <summary>Relative to the target's current heading (treated like <see cref="LockToTargetWithWorldUp"/>: the rig never rolls).</summary>
    LockToTarget,
    /// <summary>Angle 0 looks along world +z.</summary>
    WorldSpace,
    /// <summary>Loose follow: the angle is relative to where the camera was when this mode began, and the target's turning does not swing the camera.</summary>
    SimpleFollowWithWorldUp,
}

/// <summary>One orbit of a free-look rig: height above and horizontal distance from the followed point.</summary>
public struct Orbit(float height, float radius)
{
    // Editor values, named as scene files write them.
    public float height = height;
    public float radius = radius;
}

/// <summary>
/// An orbit rig: follows a target and circles it at <see cref="horizontalAxis"/> degrees on an orbit
/// chosen by <see cref="verticalAxis"/> (0 the last orbit, 0.5 the middle, 1 the first), looking at
/// <see cref="lookAt"/> (or the followed object). Angle 0 puts the camera behind the binding frame's +z.
/// </summary>
public sealed class FreeLookCamera : VirtualCamera
{
    public Transform? follow;
    public Transform? lookAt;
    /// <summary>Offset added to the look-at point in world space.</summary>
    public Vector3 lookAtOffset;
    /// <summary>Orbit angle in degrees around the followed object.</summary>
    public float horizontalAxis;
    /// <summary>Keeps <see cref="horizontalAxis"/> within -180..180.</summary>
    public bool wrapHorizontal = true;
    /// <summary>0..1 across the orbits, from the last (low) to the first (high).</summary>
    public float verticalAxis = 0.5f;
    /// <summary>Top, middle and bottom orbits.</summary>
    public Orbit[] orbits = [new(4.5f, 2f), new(2.5f, 4f), new(0.4f, 2.5f)];
    public BindingMode bindingMode = BindingMode.LockToTargetWithWorldUp;
    /// <summary>Seconds the rig takes to catch up with a moving target (0: rigid).</summary>
    public float damping = 0.2f;

    /// <summary>
    /// Keeps the lens out of solid scenery: the camera slides in along its line to the look-at point, in
    /// front of whatever blocks the view, and back out once the way is free.
    /// </summary>
    public bool keepClear;
    /// <summary>Radius of the lens's sphere that stays out of colliders.</summary>
    public float clearance = 0.3f;
    /// <summary>Nearest a fading camera comes to the look-at point when pulling in (it fades what is nearer).</summary>
    public float minDistance = 0.8f;
    /// <summary>Seconds to pull in and to let go again (time constants; the lens never waits inside a collider).</summary>
    public float pullInTime = 0.08f;
    public float releaseTime = 0.5f;

    private const int MaxClearHits = 16;
    private readonly RaycastHit[] _clearHits = new RaycastHit[MaxClearHits];
    private float _clearDistance = -1;

    private BindingMode _appliedMode;
    private float _anchorYaw;
    private Vector3 _followPoint;
    private bool _hasState;

    /// <summary>Heading in degrees that angle 0 refers to under the current binding mode.</summary>
    public float FrameYaw => bindingMode switch
    {
        BindingMode.WorldSpace => 0f,
        BindingMode.LockToTargetOnAssign or BindingMode.SimpleFollowWithWorldUp => _anchorYaw,
        _ => TargetYaw(),
    };

    /// <summary>The orbit picked by the vertical axis (blended between neighbours).</summary>
    public Orbit CurrentOrbit
    {
        get
        {
            if (orbits is null || orbits.Length == 0) return new Orbit(0, 1);
            if (orbits.Length == 1) return orbits[0];
            var f = (1f - MathUtil.Clamp01(verticalAxis)) * (orbits.Length - 1);
            var i = Math.Min((int)f, orbits.Length - 2);
            var t = f - i;
            return new Orbit(MathUtil.LerpUnclamped(orbits[i].height, orbits[i + 1].height, t), MathUtil.LerpUnclamped(orbits[i].radius, orbits[i + 1].radius, t));
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _appliedMode = bindingMode;
        if (bindingMode is BindingMode.LockToTargetOnAssign) _anchorYaw = TargetYaw();
        else if (bindingMode is BindingMode.SimpleFollowWithWorldUp && !_hasState) _anchorYaw = TargetYaw();
    }

    protected override void UpdateState(float deltaTime, bool snap)
    {
        if (wrapHorizontal && (horizontalAxis > 180f || horizontalAxis < -180f))
            horizontalAxis = horizontalAxis - 360f * MathF.Floor((horizontalAxis + 180f) / 360f);
        if (bindingMode != _appliedMode) Rebind();

        var target = follow?.Position ?? Transform.Position;
        if (snap || !_hasState || damping <= 0) _followPoint = target;
        else _followPoint = Vector3.Lerp(_followPoint, target, 1f - MathF.Exp(-deltaTime * 4.6f / damping));

        var orbit = CurrentOrbit;
        var heading = MathUtil.Euler(0, FrameYaw + horizontalAxis, 0);
        var position = _followPoint + new Vector3(0, orbit.height, 0) + Vector3.Transform(new Vector3(0, 0, -orbit.radius), heading);
        var look = (lookAt?.Position ?? (follow is null ? position + Vector3.Transform(Vector3.UnitZ, heading) : _followPoint)) + lookAtOffset;
        if (keepClear) position = KeepClear(look, position, deltaTime, snap || !_hasState);
        var dir = look - position;
        var rotation = dir.LengthSquared() > 1e-10f ? MathUtil.LookRotation(dir, Vector3.UnitY) : heading;
        State = new CameraState(position, rotation, FieldOfViewFor(Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f), look);
        _hasState = true;
    }

    public override Transform? Subject => follow;

    /// <summary>How far from the look-at point the lens sits now that it keeps clear (the full orbit distance when nothing is in the way).</summary>
    public float ClearDistance => _clearDistance;

    private Vector3 KeepClear(Vector3 from, Vector3 wanted, float deltaTime, bool snap)
    {
        var offset = wanted - from;
        var full = offset.Length();
        if (full < 1e-4f) return wanted;
        var dir = offset / full;
        var ignore = follow ?? Transform;
        // Shapes the look-at point itself stands in are ignored: no distance gets the lens out of them.
        var n = PhysicsQueries.SphereCastAll(from, clearance, dir, full, _clearHits, cameraBlockersOnly: true, ignore: ignore);
        // A camera that fades what hides its subject looks past scenery hugging the subject (nearer than
        // minDistance) rather than diving into a close-up; one whose view is a photo pulls in front of it.
        var nearest = full;
        var free = full;
        for (var i = 0; i < n; i++)
        {
            var t = _clearHits[i].Distance;
            if (t <= 0) continue;
            nearest = MathF.Min(nearest, t);
            if (!fadeOccluders || t >= minDistance) free = MathF.Min(free, t);
        }
        Array.Clear(_clearHits, 0, n);
        // A fading camera keeps its distance and sees through what is left; one whose view is a photo may
        // only pull in front of it, however close that is.
        var target = free >= full ? full : fadeOccluders ? MathF.Max(minDistance, free) : free;
        if (target > nearest && PhysicsQueries.CheckSphere(from + dir * target, clearance, cameraBlockersOnly: true, ignore: ignore))
            target = nearest;
        target = MathF.Min(target, full);

        if (snap || _clearDistance < 0) _clearDistance = target;
        else if (target < _clearDistance)
        {
            var eased = _clearDistance + (target - _clearDistance) * (1f - MathF.Exp(-deltaTime / MathF.Max(pullInTime, 1e-4f)));
            // Easing in must not leave the lens inside what it is pulling in front of.
            _clearDistance = PhysicsQueries.CheckSphere(from + dir * eased, clearance * 0.5f, cameraBlockersOnly: true, ignore: ignore) ? target : eased;
        }
        else
        {
            var eased = _clearDistance + (target - _clearDistance) * (1f - MathF.Exp(-deltaTime / MathF.Max(releaseTime, 1e-4f)));
            // Letting go past scenery hugging the subject would drag the lens through it: cut across instead.
            _clearDistance = PhysicsQueries.CheckSphere(from + dir * eased, clearance * 0.5f, cameraBlockersOnly: true, ignore: ignore) ? target : eased;
        }
        _clearDistance = MathF.Min(_clearDistance, full);
        return from + dir * _clearDistance;
    }

    /// <summary>Keeps the camera where it is when the binding mode changes: the frame is re-anchored to the current view.</summary>
    private void Rebind()
    {
        var oldYaw = FrameYawFor(_appliedMode);
        _appliedMode = bindingMode;
        if (bindingMode is BindingMode.LockToTargetOnAssign or BindingMode.SimpleFollowWithWorldUp)
            _anchorYaw = _hasState ? oldYaw : TargetYaw();
    }

    private float FrameYawFor(BindingMode mode) => mode switch
    {
        BindingMode.WorldSpace => 0f,
        BindingMode.LockToTargetOnAssign or BindingMode.SimpleFollowWithWorldUp => _anchorYaw,
        _ => TargetYaw(),
    };

    private float TargetYaw()
    {
        if (follow is null) return 0f;
        var f = follow.Forward;
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }
}
