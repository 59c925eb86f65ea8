using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.CameraRig;

/// <summary>Where a virtual camera wants the real camera: pose, field of view and what it looks at.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView, Vector3? LookAtPoint = null);

/// <summary>
/// A camera placement that the <see cref="CameraBrain"/> can give to the main camera. It is live while
/// enabled on an active object; among live ones the highest <see cref="priority"/> wins, and among equals
/// the one switched on most recently.
/// </summary>
public abstract class VirtualCamera : Behaviour
{
    private static List<VirtualCamera> LiveList => Runtime.Current.CameraRig.Live;

    public int priority = 10;
    /// <summary>Vertical field of view in degrees that this camera gives the main camera.</summary>
    public float fieldOfView = 50f;
    /// <summary>
    /// Narrowest the view may be across, in degrees (0: no floor): on a tall screen the vertical field of
    /// view opens up until the view is this wide, so a portrait phone camera sees as much side to side.
    /// </summary>
    public float minHorizontalFieldOfView;

    /// <summary>The vertical field of view to use on a screen of this aspect (width / height).</summary>
    public float FieldOfViewFor(float aspect)
    {
        if (minHorizontalFieldOfView <= 0 || !(aspect > 0)) return fieldOfView;
        var half = MathF.Min(minHorizontalFieldOfView, 170f) * 0.5f * MathUtil.Deg2Rad;
        var vertical = 2f * MathF.Atan(MathF.Tan(half) / aspect) * MathUtil.Rad2Deg;
        return MathF.Max(fieldOfView, MathF.Min(vertical, 120f));
    }
    /// <summary>Seconds of the blend into this camera; negative uses the brain's default.</summary>
    public float blendInTime = -1f;
    /// <summary>
    /// While this camera drives the view, scenery between the lens and what it looks at fades out.
    /// Off for any camera whose view is a photo: what it shows must be what is there.
    /// </summary>
    public bool fadeOccluders;

    /// <summary>The object the camera frames, whose own parts never fade or block it.</summary>
    public virtual Transform? Subject => null;

    /// <summary>Increases each time the camera goes live; larger is more recent.</summary>
    public int ActivationStamp { get; private set; }
    public CameraState State { get; protected set; }
    /// <summary>Until the next update, the camera places itself at once instead of damping.</summary>
    protected bool SnapNext { get; private set; } = true;

    public static IReadOnlyList<VirtualCamera> Live => LiveList;

    /// <summary>The live camera that should drive the view now, or null.</summary>
    public static VirtualCamera? Current
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var c in LiveList)
                if (best is null || c.priority > best.priority || c.priority == best.priority && c.ActivationStamp > best.ActivationStamp)
                    best = c;
            return best;
        }
    }

    protected override void OnEnable()
    {
        ActivationStamp = ++Runtime.Current.CameraRig.Stamps;
        SnapNext = true;
        LiveList.Add(this);
    }

    protected override void OnDisable() => LiveList.Remove(this);

    /// <summary>Makes a live camera the most recent among its priority, as switching it on again would.</summary>
    public void Prioritize()
    {
        if (LiveList.Contains(this)) ActivationStamp = ++Runtime.Current.CameraRig.Stamps;
    }

    /// <summary>Recomputes <see cref="State"/> for this frame.</summary>
    internal void Step(float deltaTime)
    {
        UpdateState(deltaTime, SnapNext);
        SnapNext = false;
    }

    /// <summary>Stops following while another camera drives the view; the next step places it at once.</summary>
    internal void Rest() => SnapNext = true;

    protected abstract void UpdateState(float deltaTime, bool snap);
}

/// <summary>Sits on its follow target, looking where the target looks (first-person view).</summary>
public sealed class FirstPersonCamera : VirtualCamera
{
    public Transform? follow;
    /// <summary>Offset in the target's local space (eye height, for instance).</summary>
    public Vector3 offset;

    protected override void UpdateState(float deltaTime, bool snap)
    {
        var t = follow ?? Transform;
        State = new CameraState(t.Position + Vector3.Transform(offset, t.Rotation), t.Rotation, fieldOfView);
    }
}
