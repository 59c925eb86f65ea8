/*
 * Builds looping pose animations for a human rig and wires them into one animator controller. Each
 * clip method chains bone rotations and offsets onto pose keys, then hands them in playing order
 * to Clip, which adds the bone list and rest table common to them. BuildController calls the clip
 * methods, puts idle, walk and run into blend trees driven by "Move", and gives each remaining
 * state a partner reached by "NextPose". For most states that partner is made by Mirror, which
 * reflects a finished clip instead of posing it again. Angles are in degrees, and a negative X
 * swings a thigh or upper arm forward.
 */
using System.Numerics;
using Shutterbug.Game.Animation;
using Shutterbug.Platform.Animation;
using static Shutterbug.Content.HumanBody;

namespace Shutterbug.Content;

/// <summary>
/// The human clip library and the controller every person and the photographer share: "Idle" blends idle,
/// walk and run on "Move"; "NextPose" swaps each state with a variant (poses and dances with their mirror).
/// </summary>
public static class HumanClips
{
    public const string ControllerName = "Human";
    /// <summary>
    /// Added to both the clip name in Mirror and the state name in BuildController, so a mirrored
    /// state and its clip carry the same ending.
    /// </summary>
    public const string MirrorSuffix = " (Mirror)";
    /// <summary>
    /// The idle partner has its own name because it plays a different clip, not a reflection of the
    /// first.
    /// </summary>
    public const string IdleVariant = "Idle #2";

    // Walking and running speeds (units per second) at which the stride matches the ground.
    public const float WalkSpeed = 1.45f;
    /// <summary>
    /// One cycle covers speed times clip length: walking 1.45 * 0.92, about 1.33 units, and running
    /// 3.4 * 0.66, about 2.24. A change to a clip's length or leg swing needs a matching change
    /// here. BuildController also uses both speeds as blend positions, so those follow along.
    /// </summary>
    public const float RunSpeed = 3.4f;

    /// <summary>
    /// Handed to every clip built through Clip, so an entry changed here reaches all of them.
    /// </summary>
    private static readonly Dictionary<string, Vector3> Rest = new() { [Hips] = Vector3.Zero };

    /// <summary>
    /// Keys carry no times of their own here; their order and the clip's length are all a caller
    /// gives. To hold a pose longer, pass a further key close to it, as IdleLookAround does.
    /// </summary>
    private static AnimationClip Clip(string name, float length, params PoseKey[] keys) => PoseKeys.Clip(name, length, true, AnimatedBones, Rest, keys);

    /// <summary>
    /// Returns a new key on every call, so the helpers built on it can be chained further without
    /// touching another clip's pose.
    /// </summary>
    private static PoseKey K() => new();

    /// <summary>Standing at ease: arms a little off the body, elbows soft.</summary>
    private static PoseKey Relaxed() => K().R(UpperArmL, 0, 0, -7).R(UpperArmR, 0, 0, 7).R(LowerArmL, -10).R(LowerArmR, -10);

    /// <summary>The smile sinks into the face and the frown comes out.</summary>
    private static PoseKey Frowning() => K().P(Smile, 0, 0, -MouthSwap).P(Frown, 0, 0, MouthSwap);

    /// <summary>
    /// Touches only the left arm and hand, so it can be joined by With to its reflection for both
    /// hands on hips, or extended with a right-arm gesture.
    /// </summary>
    private static PoseKey HandOnHipL() => K().R(UpperArmL, 15, 0, -42).R(LowerArmL, 0, 0, 100).R(HandL, 0, 0, 10);
    private static PoseKey HandOnHipR() => HandOnHipL().Mirror();
    /// <summary>
    /// The arms are deliberately uneven, -28 against -32 at the shoulder and -20 against -30 at the
    /// elbow, so this pose is not its own reflection and its mirrored state looks different.
    /// </summary>
    private static PoseKey ArmsCrossed() => K().R(UpperArmL, -28, 0, -12).R(LowerArmL, -20, 0, 95).R(UpperArmR, -32, 0, 12).R(LowerArmR, -30, 0, -95);
    /// <summary>
    /// Works on a copy because callers use the unbreathed pose as a key of the same clip. Only the
    /// chest's X changes; Y and Z are read back and passed again, or are zero if the pose has no
    /// chest rotation. The pose's own X is not added in: a chest at (-4, 0, 6) becomes (-2, 0, 6)
    /// with the default amount.
    /// </summary>
    private static PoseKey Breathe(PoseKey k, float amount = 2) => k.Copy().R(Chest, -amount, k.Rot.GetValueOrDefault(Chest).Y, k.Rot.GetValueOrDefault(Chest).Z);

    /// <summary>
    /// The moment the left leg is forward and the right leg behind. Thigh angles are given as
    /// positive sizes and signed here. Each arm swings against the leg on its own side, and the
    /// chest turns against the hips, which keeps the gait balanced.
    /// </summary>
    private static PoseKey Stride(float thigh, float knee, float backThigh, float backKnee, float arm, float elbow, float bob, float lean)
    {
        return K().P(Hips, 0, bob, 0).R(Hips, 0, 6, 0).R(Chest, lean, -10, 0).R(Spine, lean * 0.5f)
            .R(UpperLegL, -thigh).R(LowerLegL, knee).R(FootL, -8)
            .R(UpperLegR, backThigh).R(LowerLegR, backKnee).R(FootR, 12)
            .R(UpperArmL, arm, 0, -6).R(LowerArmL, -elbow).R(UpperArmR, -arm, 0, 6).R(LowerArmR, -elbow - 10);
    }

    /// <summary>
    /// The left leg stands almost straight while the right thigh comes through with its knee bent
    /// by swingKnee. It must follow a left-forward Stride, since the left leg is the one bearing
    /// weight.
    /// </summary>
    private static PoseKey Passing(float swingKnee, float bob, float lean, float elbow) =>
        K().P(Hips, 0, bob, 0).R(Chest, lean).R(Spine, lean * 0.5f)
            .R(UpperLegL, 2).R(LowerLegL, 6).R(UpperLegR, -18).R(LowerLegR, swingKnee).R(FootR, 10)
            .R(UpperArmL, 0, 0, -6).R(LowerArmL, -elbow).R(UpperArmR, 0, 0, 6).R(LowerArmR, -elbow);

    public static AnimationClip Idle() => Clip("Human/Idle", 2.4f,
        Relaxed().P(Hips, 0, 0, 0),
        Breathe(Relaxed(), 2.5f).R(UpperArmL, 0, 0, -9).R(UpperArmR, 0, 0, 9).P(Hips, 0, -0.006f, 0));

    /// <summary>
    /// Two neighbouring keys look to one side (35, then 30) and the next two to the other (-28,
    /// then -25), so the gaze lingers before it crosses over.
    /// </summary>
    public static AnimationClip IdleLookAround() => Clip("Human/IdleLookAround", 5f,
        Relaxed(),
        Relaxed().R(Head, 0, 35).R(Neck, 0, 10).R(Hips, 0, 0, 2).P(Hips, 0.01f, 0, 0),
        Breathe(Relaxed()).R(Head, 5, 30),
        Relaxed().R(Head, -4, -28).R(Neck, 0, -8).R(Hips, 0, 0, -2).P(Hips, -0.01f, 0, 0),
        Relaxed().R(Head, 0, -25));

    public static AnimationClip Walk()
    {
        // Only the left-forward half of the cycle is posed; the reflected keys supply the
        // right-forward half. The hips sink to -0.025 at contact and rise to 0.02 in passing,
        // giving two bobs a cycle.
        var contact = Stride(26, 6, 20, 22, 20, 18, -0.025f, 3);
        var passing = Passing(55, 0.02f, 3, 15);
        return Clip("Human/Walk", 0.92f, contact, passing, contact.Mirror(), passing.Mirror());
    }

    public static AnimationClip Run()
    {
        // Six keys a cycle: contact, toe-off, flight, then the mirror. The stance foot sweeps back from
        // contact to toe-off at the running speed; the rest of the stride is flight, so the feet never skate.
        static PoseKey Phase(float bob, (float Thigh, float Knee, float Foot) l, (float Thigh, float Knee, float Foot) r) =>
            K().P(Hips, 0, bob, 0).R(Hips, 0, (l.Thigh - r.Thigh) * 0.15f, 0).R(Spine, 5).R(Chest, 9, (r.Thigh - l.Thigh) * 0.2f).R(Head, -8)
                .R(UpperLegL, -l.Thigh).R(LowerLegL, l.Knee).R(FootL, l.Foot)
                .R(UpperLegR, -r.Thigh).R(LowerLegR, r.Knee).R(FootR, r.Foot)
                .R(UpperArmL, -0.9f * r.Thigh + 8, 0, -10).R(LowerArmL, -85).R(UpperArmR, -0.9f * l.Thigh + 8, 0, 10).R(LowerArmR, -85);
        // Each tuple is thigh, knee and foot, with a positive thigh forward. Here the hips turn
        // (20 - 5) * 0.15 = 2.25 and the chest (5 - 20) * 0.2 = -3. Each arm follows the opposite
        // thigh: the left gets -0.9 * 5 + 8 = 3.5, the right -0.9 * 20 + 8 = -10.
        var contact = Phase(-0.01f, (20, 15, 0), (5, 100, -30));
        var toeOff = Phase(-0.02f, (-12, 12, 6), (45, 80, -25));
        // The left leg trails at -30 and the right reaches ahead at 35, so the next key, the
        // reflected contact, lands on the right foot.
        var flight = Phase(0.05f, (-30, 75, -20), (35, 30, 0));
        return Clip("Human/Run", 0.66f, contact, toeOff, flight, contact.Mirror(), toeOff.Mirror(), flight.Mirror());
    }

    // Talking: big open-handed gestures and nods, so a chat reads from across the park.
    public static AnimationClip Talking() => Clip("Human/Talking", 2f,
        Relaxed().R(UpperArmR, -35, 0, 38).R(LowerArmR, -95).R(HandR, 0, 0, 30).R(Head, 5, 8).R(Chest, 0, -6),
        K().R(UpperArmL, -25, 0, -48).R(LowerArmL, -80).R(HandL, 0, 0, -35).R(UpperArmR, -25, 0, 48).R(LowerArmR, -80).R(HandR, 0, 0, 35)
            .R(Head, -5, 0, 5).R(Chest, -3),
        Relaxed().R(UpperArmR, -45, 0, 15).R(LowerArmR, -100).R(HandR, 20).R(Head, 9, -5).R(Chest, 2, 6),
        Relaxed().R(UpperArmL, -35, 0, -28).R(LowerArmL, -85).R(HandL, 0, 0, -25).R(Head, 3, -8, -4).R(Chest, 0, 5));

    public static AnimationClip Talking2() => Clip("Human/Talking2", 2.4f,
        Relaxed().R(UpperArmL, -20, 0, -12).R(LowerArmL, -95).R(HandL, 0, 0, -20).R(Head, 4, 6, 5),
        // A shrug: hands out, palms up, head to one side.
        K().R(UpperArmL, -15, 0, -50).R(LowerArmL, -80).R(HandL, 0, 0, -45).R(UpperArmR, -15, 0, 50).R(LowerArmR, -80).R(HandR, 0, 0, 45)
            .R(Chest, -5).R(Neck, 0, 0, -4).R(Head, -6, 0, -10).P(Hips, 0, 0.01f, 0),
        Relaxed().R(Head, 6, 10).R(UpperArmR, -20, 0, 12).R(LowerArmR, -60),
        K().R(UpperArmR, -55, 0, 18).R(LowerArmR, -70).R(HandR, 30).R(UpperArmL, 0, 0, -8).R(LowerArmL, -15).R(Head, 8, -8, 4).R(Chest, 2, -6));

    public static AnimationClip HappyIdle()
    {
        var up = K().P(Hips, 0, 0.06f, 0).R(UpperArmL, 0, 0, -155).R(UpperArmR, 0, 0, 155).R(LowerArmL, 0, 0, -15).R(LowerArmR, 0, 0, 15)
            .R(Head, -12, 0, 6).R(Chest, -6);
        // Thigh, knee and foot add up to zero (-10 + 18 - 8), which keeps the soles level as the
        // knees bend. The crouch in JoyfulJump (-45 + 80 - 35) and the drop in HipHopDancing (-30
        // + 50 - 20) hold to the same sum, so adjust the three angles together.
        var down = K().P(Hips, 0, -0.03f, 0).R(UpperArmL, 0, 0, -140).R(UpperArmR, 0, 0, 140).R(LowerArmL, 0, 0, -30).R(LowerArmR, 0, 0, 30)
            .R(Head, -8, 0, -6).R(UpperLegL, -10).R(LowerLegL, 18).R(UpperLegR, -10).R(LowerLegR, 18).R(FootL, -8).R(FootR, -8);
        return Clip("Human/HappyIdle", 0.9f, up, down);
    }

    public static AnimationClip SadIdle()
    {
        var slump = K().P(Hips, 0, -0.02f, 0).R(Spine, 6).R(Chest, 14).R(Neck, 6).R(Head, 18, 0, 4)
            .R(UpperArmL, -6, 0, -3).R(UpperArmR, -6, 0, 3).R(LowerArmL, -6).R(LowerArmR, -6).R(UpperLegL, -4).R(LowerLegL, 6).With(Frowning());
        // The later keys start from copies of the slump, so the frown and drooping arms stay in
        // place while only the head and hips sway.
        return Clip("Human/SadIdle", 3.2f, slump, slump.Copy().R(Hips, 0, 0, 2).R(Head, 22, -8, 2), slump.Copy().R(Head, 16, 6, 6).R(Hips, 0, 0, -2));
    }

    public static AnimationClip DisappointingIdle()
    {
        // The base stays unchanged and each key below copies it; the head alone moves, shaking
        // from side to side and then dipping.
        var hips = HandOnHipL().With(HandOnHipR()).R(Chest, 6).R(Spine, 2).With(Frowning());
        return Clip("Human/DisappointingIdle", 1.8f,
            hips.Copy().R(Head, 10, 22), hips.Copy().R(Head, 12, -22), hips.Copy().R(Head, 10, 18), hips.Copy().R(Head, 16, -4, 6));
    }

    /// <summary>
    /// The last three keys spin the hips through 0, 120 and 240 degrees, and looping back to the
    /// first key completes the circle. Each step stays under 180 degrees, beyond which the shorter
    /// way round would turn the body backwards.
    /// </summary>
    public static AnimationClip HokeyPokey() => Clip("Human/HokeyPokey", 3.2f,
        Relaxed().R(UpperArmL, -80).R(LowerArmL, -5).R(UpperLegL, -35).R(LowerLegL, 5).R(Chest, 0, 10),
        Relaxed().R(UpperArmL, 0, 0, -85).R(LowerArmL, 0).R(UpperLegL, 0, 0, -25).R(Chest, 0, -6).R(Head, 0, -15),
        K().R(UpperArmL, -60, 0, -40).R(UpperArmR, -60, 0, 40).R(LowerArmL, -40).R(LowerArmR, -40).R(Hips, 0, 0, 10).P(Hips, 0.04f, 0, 0),
        K().R(UpperArmL, -60, 0, -40).R(UpperArmR, -60, 0, 40).R(LowerArmL, -40).R(LowerArmR, -40).R(Hips, 0, 120, -10).P(Hips, -0.04f, 0, 0),
        K().R(UpperArmL, 0, 0, -150).R(UpperArmR, 0, 0, 150).R(Hips, 0, 240, 0).P(Hips, 0, 0.04f, 0));

    public static AnimationClip HipHopDancing()
    {
        var wave = K().P(Hips, 0, -0.02f, 0).R(Chest, 5, 18).R(Head, 0, 12, 5)
            .R(UpperArmL, -95, 0, -25).R(LowerArmL, -65).R(HandL, 0, 0, -25).R(UpperArmR, 10, 0, 15).R(LowerArmR, -40)
            .R(UpperLegL, -15).R(LowerLegL, 22).R(UpperLegR, -12).R(LowerLegR, 20).R(FootL, -8).R(FootR, -8);
        var drop = K().P(Hips, 0, -0.08f, 0).R(Chest, 14).R(Head, 14)
            .R(UpperArmL, -30, 0, -35).R(LowerArmL, -90).R(UpperArmR, -30, 0, 35).R(LowerArmR, -90)
            .R(UpperLegL, -30).R(LowerLegL, 50).R(UpperLegR, -30).R(LowerLegR, 50).R(FootL, -20).R(FootR, -20);
        // The drop is the same on both sides, so it serves unreflected between the wave and its
        // mirror.
        return Clip("Human/HipHopDancing", 1.1f, wave, drop, wave.Mirror(), drop);
    }

    public static AnimationClip ShakeHipHop()
    {
        var left = K().R(Hips, 0, -10, 12).P(Hips, -0.04f, -0.03f, 0).R(Chest, 4, 10, -8).R(Head, 0, 0, 6)
            .R(UpperArmL, -25, 0, -35).R(LowerArmL, -95).R(UpperArmR, -25, 0, 35).R(LowerArmR, -95)
            .R(UpperLegL, -6, 0, -8).R(LowerLegL, 20).R(UpperLegR, -12, 0, 4).R(LowerLegR, 24);
        return Clip("Human/ShakeHipHop", 0.8f, left, left.Mirror());
    }

    public static AnimationClip JabCross()
    {
        var stance = K().R(UpperLegL, -16, 0, -4).R(LowerLegL, 12).R(UpperLegR, 12, 0, 4).R(LowerLegR, 14).R(FootR, -8).P(Hips, 0, -0.03f, 0);
        // Both punches start from copies of the guard, so each one changes only the parts that
        // strike. The guard is also played between them to bring the arms back.
        var guard = stance.Copy().R(Chest, 6, -18).R(Head, 4, 14)
            .R(UpperArmL, -40, 0, -12).R(LowerArmL, -125).R(UpperArmR, -35, 0, 12).R(LowerArmR, -130);
        var jab = guard.Copy().R(Chest, 8, -30).R(UpperArmL, -88, 0, 8).R(LowerArmL, -8);
        var cross = guard.Copy().R(Chest, 8, 22).R(Hips, 0, 12).R(UpperArmR, -88, 0, -8).R(LowerArmR, -8).R(Head, 4, -12);
        return Clip("Human/JabCross", 1.2f, guard, jab, guard, cross);
    }

    public static AnimationClip PointingGesture()
    {
        // An arm hangs at zero and is level at about -90, so -100 points slightly upwards.
        var point = HandOnHipL().R(UpperArmR, -100, 0, 12).R(LowerArmR, -6).R(HandR, -10).R(Head, -4, 12).R(Chest, -3, 8)
            .R(UpperLegR, -8, 0, 4).R(LowerLegR, 10);
        return Clip("Human/PointingGesture", 2.4f, point, point.Copy().R(UpperArmR, -106, 0, 8).R(Chest, -5, 10));
    }

    public static AnimationClip Rapping()
    {
        var up = K().P(Hips, 0, 0, 0).R(UpperArmL, -30, 0, 12).R(LowerArmL, -140).R(HandL, 0, 0, 20)
            .R(UpperArmR, -62, 0, 25).R(LowerArmR, -85).R(HandR, 20).R(Head, -6, -8).R(Chest, -2, -10);
        var chop = up.Copy().P(Hips, 0, -0.04f, 0).R(UpperArmR, -50, 0, 28).R(LowerArmR, -45).R(Head, 12, -4)
            .R(UpperLegL, -8).R(LowerLegL, 14).R(UpperLegR, -8).R(LowerLegR, 14);
        return Clip("Human/Rapping", 1.0f, up, chop, up.Copy().R(HandR, 0, 0, -20), chop);
    }

    public static AnimationClip JoyfulJump()
    {
        var crouch = K().P(Hips, 0, -0.14f, 0).R(Spine, 10).R(Chest, 10).R(UpperLegL, -45).R(LowerLegL, 80).R(FootL, -35)
            .R(UpperLegR, -45).R(LowerLegR, 80).R(FootR, -35).R(UpperArmL, 35, 0, -10).R(UpperArmR, 35, 0, 10).R(LowerArmL, -20).R(LowerArmR, -20);
        // The leap is made by the hips' offset, from -0.14 in the crouch through 0.3 to 0.38 at
        // the peak, so it happens inside the clip.
        var launch = K().P(Hips, 0, 0.3f, 0).R(Chest, -8).R(Head, -14).R(UpperArmL, 0, 0, -165).R(UpperArmR, 0, 0, 165)
            .R(FootL, 30).R(FootR, 30);
        var peak = launch.Copy().P(Hips, 0, 0.38f, 0).R(UpperLegL, -30).R(LowerLegL, 70).R(UpperLegR, -25).R(LowerLegR, 75)
            .R(UpperArmL, 0, 0, -150).R(UpperArmR, 0, 0, 150).R(LowerArmL, 0, 0, -20).R(LowerArmR, 0, 0, 20);
        var land = crouch.Copy().P(Hips, 0, -0.08f, 0).R(UpperArmL, 0, 0, -60).R(UpperArmR, 0, 0, 60);
        return Clip("Human/JoyfulJump", 1.3f, crouch, launch, peak, land);
    }

    public static AnimationClip StandingPose1()
    {
        var pose = HandOnHipL().R(UpperArmR, 0, 0, 8).R(LowerArmR, -12)
            .R(Hips, 0, -8, 4).P(Hips, 0.025f, 0, 0).R(Chest, 0, 6, -4).R(Head, -2, 8, -6)
            .R(UpperLegL, -10, 0, -4).R(LowerLegL, 14).R(FootL, -6).R(UpperLegR, 0, 0, 3);
        // The second key differs only in the chest, whose X goes from 0 to -2 while its turn of 6
        // and tilt of -4 remain.
        return Clip("Human/StandingPose1", 3f, pose, Breathe(pose));
    }

    public static AnimationClip FemaleStandingPose1()
    {
        var pose = HandOnHipL().With(HandOnHipR()).R(Hips, 0, 10, -6).P(Hips, -0.03f, 0, 0).R(Chest, 0, -6, 5).R(Head, -4, -6, 9)
            .R(UpperLegR, -8, 0, 6).R(LowerLegR, 16).R(FootR, -8).R(UpperLegL, 0, 0, -3);
        return Clip("Human/FemaleStandingPose1", 3f, pose, Breathe(pose));
    }

    public static AnimationClip FemaleStandingPose2()
    {
        var pose = HandOnHipR().R(UpperArmL, 0, 0, -150).R(LowerArmL, 0, 0, -115).R(HandL, 0, 0, -20)
            .R(Hips, 0, 6, 5).P(Hips, 0.02f, 0, 0).R(Chest, -4, 0, 6).R(Head, -6, 0, -10)
            .R(UpperLegL, -6, 0, 10).R(LowerLegL, 12).R(FootL, -10);
        return Clip("Human/FemaleStandingPose2", 3f, pose, Breathe(pose).R(Head, -8, 4, -12));
    }

    public static AnimationClip FemaleStandingPose3()
    {
        var pose = ArmsCrossed().R(Hips, 0, -6, 4).P(Hips, 0.02f, 0, 0).R(Chest, -3, 6).R(Head, -5, 14, 8)
            .R(UpperLegL, -12, 0, 4).R(LowerLegL, 18).R(FootL, -10);
        return Clip("Human/FemaleStandingPose3", 3f, pose, Breathe(pose).R(Head, -3, 10, 10));
    }

    public static AnimationClip FemaleLayingPose()
    {
        // On the left side, propped on the left elbow, head in hand, knees bent.
        var pose = K().P(Hips, 0, -0.78f, 0).R(Hips, 0, 0, 84).R(Spine, 0, 0, -6).R(Chest, 0, 0, -10).R(Head, 0, 0, 22)
            .R(UpperArmL, -10, 0, -70).R(LowerArmL, -20, 0, -110).R(UpperArmR, -20, 0, 20).R(LowerArmR, -30)
            .R(UpperLegL, -35).R(LowerLegL, 60).R(UpperLegR, -15, 0, 6).R(LowerLegR, 35).R(FootL, 20).R(FootR, 20);
        // Breathing is posed by hand here because the upper leg shifts along with the chest.
        return Clip("Human/FemaleLayingPose", 3.4f, pose, pose.Copy().R(Chest, -2, 0, -10).R(UpperLegR, -22, 0, 8).R(LowerLegR, 45));
    }

    public static AnimationClip FemaleLocomotionPose()
    {
        // A held mid-step pose, with the left leg and right arm forward. It becomes a state of its
        // own and takes no part in the "Move" blend.
        var pose = K().R(Hips, 0, -8, 5).R(Chest, -2, 10, -3).R(Head, -4, -6, 4)
            .R(UpperLegL, -20, 0, 7).R(LowerLegL, 8).R(FootL, -6).R(UpperLegR, 14).R(LowerLegR, 26).R(FootR, 22)
            .R(UpperArmL, 16, 0, -8).R(LowerArmL, -15).R(UpperArmR, -16, 0, 10).R(LowerArmR, -30).R(HandR, 0, 0, 20);
        return Clip("Human/FemaleLocomotionPose", 2.6f, pose, pose.Copy().R(Hips, 0, -10, 7).R(Head, -6, -10, 6).P(Hips, 0, -0.01f, 0));
    }

    /// <summary>The left-right reflection of a clip, for "NextPose" variants.</summary>
    public static AnimationClip Mirror(AnimationClip clip)
    {
        // Length and loop setting carry over, so the reflected clip runs in step with its source.
        var m = new AnimationClip(clip.Name + MirrorSuffix, clip.Length, clip.Loop);
        foreach (var c in clip.Curves)
        {
            // Bones named for a side trade places, so the left arm's motion plays on the right. A
            // bone without a side suffix keeps its name, but its motion is still reflected below.
            // The suffix match is case-sensitive.
            var bone = c.Bone.EndsWith(".L", StringComparison.Ordinal) ? c.Bone[..^2] + ".R"
                : c.Bone.EndsWith(".R", StringComparison.Ordinal) ? c.Bone[..^2] + ".L" : c.Bone;
            var curve = m.Curve(bone);
            if (c.HasRotation)
            {
                // Reflecting across the body's middle plane keeps turns about X and reverses those
                // about Y and Z. An upper arm at Z -7 on the left therefore becomes Z 7 on the
                // right, just as Relaxed poses it. New arrays are filled, so the source clip is
                // not altered.
                var q = new Quaternion[c.Rotations.Length];
                for (var i = 0; i < q.Length; i++) q[i] = new Quaternion(c.Rotations[i].X, -c.Rotations[i].Y, -c.Rotations[i].Z, c.Rotations[i].W);
                curve.SetRotations(c.RotationTimes, q);
            }
            if (c.HasPosition)
            {
                // Only sideways offsets change sign; height and depth stay, so a hip shift of
                // 0.025 becomes -0.025 while a bob is unchanged.
                var p = new Vector3[c.Positions.Length];
                for (var i = 0; i < p.Length; i++) p[i] = new Vector3(-c.Positions[i].X, c.Positions[i].Y, c.Positions[i].Z);
                curve.SetPositions(c.PositionTimes, p);
            }
        }
        return m;
    }

    /// <summary>Builds the shared human controller.</summary>
    public static AnimatorController BuildController()
    {
        var c = new AnimatorController(ControllerName).AddFloat("Move").AddTrigger("NextPose");
        var layer = c.AddLayer("Base Layer");
        // Both idle trees use these same two clips, so the pair differs only in what plays near
        // standstill. "Move" is a speed in units per second: 0.725 lies midway between idle and
        // walk, 2.425 midway between walk and run.
        var walk = Walk();
        var run = Run();
        var idle = layer.AddState(CharacterAnimations.Idle,
            new BlendTree1D("Locomotion", "Move").Add(Idle(), 0).Add(walk, WalkSpeed).Add(run, RunSpeed));
        var idle2 = layer.AddState(IdleVariant,
            new BlendTree1D("Locomotion #2", "Move").Add(IdleLookAround(), 0).Add(walk, WalkSpeed).Add(run, RunSpeed));
        layer.DefaultState = idle;
        // Keeping the phase lets a change of idle variant during a walk or run carry on from the
        // same point of the stride.
        layer.AddTransition(idle, idle2, "NextPose", 0.4f, keepPhase: true);
        layer.AddTransition(idle2, idle, "NextPose", 0.4f, keepPhase: true);

        var talk = layer.AddState(CharacterAnimations.Talking, Talking());
        var talk2 = layer.AddState(CharacterAnimations.Talking2, Talking2());
        // The two talking clips are each other's variants, so neither needs a mirror.
        layer.AddTransition(talk, talk2, "NextPose", 0.2f);
        layer.AddTransition(talk2, talk, "NextPose", 0.2f);

        (string State, AnimationClip Clip)[] withVariants =
        [
            (CharacterAnimations.HappyIdle, HappyIdle()), (CharacterAnimations.SadIdle, SadIdle()),
            (CharacterAnimations.DisappointingIdle, DisappointingIdle()), (CharacterAnimations.HockeyPokey, HokeyPokey()),
            (CharacterAnimations.HipHopDancing, HipHopDancing()), (CharacterAnimations.ShakeHipHop, ShakeHipHop()),
            (CharacterAnimations.JabCross, JabCross()), (CharacterAnimations.PointingGesture, PointingGesture()),
            (CharacterAnimations.Rapping, Rapping()), (CharacterAnimations.JoyfulJump, JoyfulJump()),
            (CharacterAnimations.StandingPose, StandingPose1()), (CharacterAnimations.FemaleStandingPose1, FemaleStandingPose1()),
            (CharacterAnimations.FemaleStandingPose2, FemaleStandingPose2()), (CharacterAnimations.FemaleStandingPose3, FemaleStandingPose3()),
            (CharacterAnimations.FemaleLayingPose, FemaleLayingPose()), (CharacterAnimations.FemaleLocomotionPose, FemaleLocomotionPose()),
        ];
        // Each entry yields two states with a transition each way, so repeated "NextPose" triggers
        // go back and forth between them.
        foreach (var (name, clip) in withVariants)
        {
            var a = layer.AddState(name, clip);
            var b = layer.AddState(name + MirrorSuffix, Mirror(clip));
            // About 0.6 s whatever the clip's length.
            var fade = Math.Min(0.5f, 0.6f / clip.Length);
            // The fade is a share of the clip's length, capped at half. JoyfulJump at 1.3 s gets
            // about 0.46, which is 0.6 s; ShakeHipHop at 0.8 s would get 0.75 but is held to 0.5,
            // or 0.4 s. The cap takes effect for clips shorter than 1.2 s.
            layer.AddTransition(a, b, "NextPose", fade);
            layer.AddTransition(b, a, "NextPose", fade);
        }
        return c;
    }
}
