/*
 * Writes the animals' animations as short lists of pose keys and assembles them into one
 * controller per kind. BuildController asks BodyClips for the body clips of a kind and EyeClips
 * for the eye clips, which are the same for all kinds, orders both by enum value and adds them as
 * states of two layers. The layers drive separate bones, so an expression can play over a
 * movement. Pose keys are changed in place by their P and R calls, so each pose starts from a
 * fresh key or a copy. Bone names and rest positions come from AnimalBodies.
 */
using System.Numerics;
using Shutterbug.Game.Animation;
using Shutterbug.Platform.Animation;
using static Shutterbug.Content.AnimalBodies;

namespace Shutterbug.Content;

/// <summary>Body clips per animal kind (layer 0) and the shared eye expressions (layer 1), and the animal controllers.</summary>
public static class AnimalClips
{
    public static string ControllerName(AnimalKind kind) => "Animal." + kind;

    private static PoseKey K() => new();

    // ----- body -----

    private sealed class BodyClips(AnimalKind kind)
    {
        private readonly bool _bird = IsBird(kind);
        /// <summary>
        /// Size factor for body offsets, 1 for the dog and 0.5 for the pigeon, so one set of keys
        /// written at dog scale fits every kind. Angles are not scaled.
        /// </summary>
        private readonly float _s = Size(kind);
        private readonly string[] _bones = IsBird(kind) ? BirdBones : QuadrupedBones;
        private readonly Dictionary<string, Vector3> _rest = new() { [Body] = Vector3.Zero };

        /// <summary>
        /// Smaller kinds move faster: the length factor is 1 for the dog but 0.7 + 0.3 × 0.5 = 0.85
        /// for the pigeon, so its 0.8 second walk takes 0.68 seconds.
        /// </summary>
        private AnimationClip Clip(AnimalsAnimation state, float length, params PoseKey[] keys) =>
            PoseKeys.Clip($"{kind}/{AnimalAnimatorController.EnumToString(state)}", length * (0.7f + 0.3f * _s), true, _bones, _rest, keys);

        private AnimationClip Once(AnimalsAnimation state, float length, params PoseKey[] keys) =>
            PoseKeys.Clip($"{kind}/{AnimalAnimatorController.EnumToString(state)}", length, false, _bones, _rest, keys);

        private PoseKey Up(float y) => K().P(Body, 0, y * _s, 0);
        private PoseKey At(float x, float y, float z) => K().P(Body, x * _s, y * _s, z * _s);

        /// <summary>Legs: front pair and back pair angles (quadruped), or left and right (bird).</summary>
        private PoseKey Legs(PoseKey k, float fl, float fr, float bl, float br)
        {
            // Birds take the first pair and ignore the other, so one call suits both rigs. In Walk
            // the first key gives a bird −25 and 25, an alternating stride.
            if (_bird) return k.R(LegL, fl).R(LegR, fr);
            return k.R(LegFL, fl).R(LegFR, fr).R(LegBL, bl).R(LegBR, br);
        }

        /// <summary>
        /// The roll is mirrored so both wings open outward together, while tilt has the same sign
        /// on both. Four-legged kinds get the key back unchanged, which lets shared clips call this
        /// for any kind.
        /// </summary>
        private PoseKey Wings(PoseKey k, float open, float tilt = 0) => _bird ? k.R(WingL, tilt, 0, -open).R(WingR, tilt, 0, open) : k;

        /// <summary>
        /// Takes yaw before pitch, the reverse of R. Wag(k, 0, 40) therefore pitches the tail and
        /// does not swing it sideways.
        /// </summary>
        private PoseKey Wag(PoseKey k, float yaw, float pitch = 0) => k.R(AnimalBodies.Tail, pitch, yaw);

        /// <summary>Each kind idles in its own way, so a glance tells them apart even standing still.</summary>
        private AnimationClip IdleA() => kind switch
        {
            // Quick forward head bobs, a shuffle of the wings.
            AnimalKind.Pigeon => Clip(AnimalsAnimation.IdleA, 1.2f,
                Up(0).R(Head, -14), Wings(Up(0.005f).R(Head, 16), 4), Up(0).R(Head, -10, 20), Wings(Up(0.005f).R(Head, 18, 20), 2)),
            // Cocks its head from side to side, feathers ruffling.
            AnimalKind.Parrot => Clip(AnimalsAnimation.IdleA, 2.4f,
                Up(0).R(Head, 0, 0, 28), Wings(Up(0.01f).R(Head, -6, 10, 30), 12), Up(0).R(Head, 0, 0, -26), Wings(Up(0.01f).R(Head, -6, -10, -30), 6)),
            // Snout down sniffing the ground, curly tail wiggling.
            AnimalKind.Pig => Clip(AnimalsAnimation.IdleA, 1.6f,
                Wag(Up(0).R(Head, 22), 30), Wag(Up(-0.01f).R(Head, 30, 12), -30), Wag(Up(0).R(Head, 20, -10), 30), Wag(Up(-0.01f).R(Head, 8), -30)),
            // A slow sway of the tail, a lazy head tilt, steady breathing.
            AnimalKind.Cat => Clip(AnimalsAnimation.IdleA, 3.2f,
                Wag(Up(0).R(Head, 0, 0, 10), 40, -15), Wag(Up(0.01f).R(Head, -6, 15, 4), 10, -30), Wag(Up(0).R(Head, 0, 0, -10), -40, -15), Wag(Up(0.01f).R(Head, -6, -15, -4), -10, -30)),
            // Panting and a happy, fast tail wag.
            AnimalKind.Dog => Clip(AnimalsAnimation.IdleA, 0.5f,
                Wag(Up(0.008f).R(Head, -3, 0, 6), 40, -25).R(Body, -1), Wag(Up(-0.008f).R(Head, 3, 0, 6), -40, -25).R(Body, 1)),
            // Turtle: slowly looks about, nodding.
            _ => Clip(AnimalsAnimation.IdleA, 4f,
                Up(0).R(Head, 0, 0), Up(0.005f).R(Head, -20, 30), Up(0).R(Head, 10, 30), Up(0.005f).R(Head, -20, -30), Up(0).R(Head, 10, -30)),
        };

        public IEnumerable<(AnimalsAnimation, AnimationClip)> All()
        {
            yield return (AnimalsAnimation.IdleA, IdleA());
            yield return (AnimalsAnimation.IdleB, Clip(AnimalsAnimation.IdleB, 3.2f,
                K().R(Head, 0, 0), K().R(Head, -5, 45, 8), K().R(Head, 0, 40), K().R(Head, -5, -45, -8), K().R(Head, 0, -40)));
            yield return (AnimalsAnimation.IdleC, Clip(AnimalsAnimation.IdleC, 1.4f,
                Wag(K().R(Head, 0, 0, 18), 35, -10), Wag(K().R(Head, 4, 0, -18), -35, -10)));
            // Diagonal legs swing together, front left with back right, and the third key mirrors
            // the first. The body is high at the full stride and low as the legs pass, and birds
            // get a stronger head bob.
            yield return (AnimalsAnimation.Walk, Clip(AnimalsAnimation.Walk, 0.8f,
                Legs(Up(0.01f).R(Head, _bird ? -12 : -3), -25, 25, 25, -25),
                Legs(Up(-0.01f).R(Head, _bird ? 10 : 3), 0, 0, 0, 0),
                Legs(Up(0.01f).R(Head, _bird ? -12 : -3), 25, -25, -25, 25),
                Legs(Up(-0.01f).R(Head, _bird ? 10 : 3), 0, 0, 0, 0)));
            yield return (AnimalsAnimation.Run, Clip(AnimalsAnimation.Run, 0.45f,
                Wag(Legs(Up(0.04f).R(Body, -6), -45, -40, 40, 45), 0, -30),
                Legs(Up(-0.02f).R(Body, 8), 35, 40, -40, -35),
                Wag(Legs(Up(0.02f).R(Body, 0), 0, 0, 0, 0), 0, -20)));
            yield return (AnimalsAnimation.Attack, Clip(AnimalsAnimation.Attack, 0.9f,
                Legs(At(0, -0.03f, -0.05f).R(Body, -8).R(Head, -15), 10, 10, 15, 15),
                Legs(At(0, 0, 0.12f).R(Body, 10).R(Head, 25), -30, -30, 20, 20),
                Legs(At(0, -0.01f, 0.02f).R(Head, 5), 0, 0, 5, 5)));
            yield return (AnimalsAnimation.Bound, Clip(AnimalsAnimation.Bound, 0.6f,
                Legs(Up(-0.03f), 15, 15, -15, -15), Wings(Legs(Up(0.16f).R(Body, -6), -25, -25, 25, 25), 40), Legs(Up(0.05f), 0, 0, 0, 0)));
            yield return (AnimalsAnimation.Clicked, Clip(AnimalsAnimation.Clicked, 0.7f,
                Up(0), Wings(Up(0.06f).R(Body, -18).R(Head, -20, 0, 12), 60), Wag(Up(0.02f).R(Head, 0, 0, -12), 30)));
            // LyingDrop is already in the kind's own measure, so it goes straight into P without
            // the size factor. For the cat the drop is 0.19; scaled by 0.72 it would be 0.137 and
            // leave the lying body 0.053 too high.
            yield return (AnimalsAnimation.Death, Once(AnimalsAnimation.Death, 1f,
                Up(0), Legs(At(0, 0.04f, 0).R(Body, 0, 0, 40), -10, -10, 10, 10),
                Wings(Legs(K().P(Body, 0.05f * _s, -LyingDrop(kind), 0).R(Body, 0, 0, 90).R(Head, 10, 0, 20), -40, -40, 40, 40), 50)));
            yield return (AnimalsAnimation.Eat, Clip(AnimalsAnimation.Eat, 1.1f,
                Legs(Up(-0.02f).R(Body, 10).R(Head, 45), -10, -10, 0, 0), Legs(Up(-0.03f).R(Body, 12).R(Head, 60), -10, -10, 0, 0),
                Legs(Up(-0.02f).R(Body, 10).R(Head, 42, 8), -10, -10, 0, 0), Legs(Up(-0.03f).R(Body, 12).R(Head, 62, -6), -10, -10, 0, 0)));
            yield return (AnimalsAnimation.Fear, Clip(AnimalsAnimation.Fear, 0.24f,
                Wag(Wings(Legs(At(-0.012f, -0.07f, -0.03f).R(Body, -6).R(Head, 15), 20, 20, -20, -20), 15), 0, 40),
                Wag(Wings(Legs(At(0.012f, -0.07f, -0.03f).R(Body, -6).R(Head, 15), 20, 20, -20, -20), 20), 0, 40)));
            yield return (AnimalsAnimation.Fly, Clip(AnimalsAnimation.Fly, 0.5f,
                Wings(Legs(Up(0.55f).R(Body, -8), 60, 60, 60, 60), 110, -10), Wings(Legs(Up(0.6f).R(Body, -4), 60, 60, 60, 60), -10, 10)));
            yield return (AnimalsAnimation.Hit, Clip(AnimalsAnimation.Hit, 0.6f,
                Up(0), Legs(At(0, 0.02f, -0.1f).R(Body, -20).R(Head, -25, 0, 10), 20, 20, 10, 10), Up(0).R(Head, 5)));
            yield return (AnimalsAnimation.Jump, Clip(AnimalsAnimation.Jump, 1f,
                Legs(Up(-0.06f).R(Body, 6), 30, 30, -30, -30), Wings(Legs(Up(0.35f).R(Body, -12), -40, -40, 40, 40), 70),
                Wings(Legs(Up(0.3f).R(Body, 8), 20, 20, -20, -20), 30), Legs(Up(-0.03f), 10, 10, -10, -10)));
            // Three keys 120 degrees apart are enough for a full turn, as the loop's step from 240
            // back to 0 is another 120. SpinSplash uses the same spacing about the vertical axis.
            yield return (AnimalsAnimation.Roll, Clip(AnimalsAnimation.Roll, 1f,
                Up(0.05f).R(Body, 0, 0, 0), Up(0.12f).R(Body, 0, 0, 120), Up(0.12f).R(Body, 0, 0, 240)));
            // Legs hang from Body and inherit its pitch. With the body at −30, front legs at 30
            // end up vertical and back legs at −75 reach −105, stretched out forward under the
            // animal.
            var sit = _bird
                ? Wings(Up(-0.06f).R(Head, -10), 0).R(LegL, 0).R(LegR, 0)
                : Legs(At(0, -0.08f, -0.04f).R(Body, -30).R(Head, -22), 30, 30, -75, -75);
            // The copy keeps the first pose intact; R on sit itself would alter both keys.
            yield return (AnimalsAnimation.Sit, Clip(AnimalsAnimation.Sit, 2.4f, sit, sit.Copy().R(Head, _bird ? -4 : -18, 12)));
            yield return (AnimalsAnimation.SpinSplash, Clip(AnimalsAnimation.SpinSplash, 0.8f,
                Wings(Up(0.05f).R(Body, 0, 0), 60), Wings(Up(0.1f).R(Body, 0, 120), 80), Wings(Up(0.08f).R(Body, 0, 240), 60)));
            yield return (AnimalsAnimation.Swim, Clip(AnimalsAnimation.Swim, 0.8f,
                Wings(Legs(Up(-0.12f).R(Body, -6).R(Head, -15), -40, 40, 40, -40), 30), Wings(Legs(Up(-0.1f).R(Body, -4).R(Head, -12), 40, -40, -40, 40), 10)));
        }
    }

    // ----- eyes -----

    private static readonly string[] LidBones = [LidL, LidR];
    /// <summary>
    /// Rest positions of the eye bones that clips move, in eye radii. They must match where
    /// AnimalBodies.Build puts the bones: pupils at PupilRest, drops hidden at the eye's centre.
    /// </summary>
    private static readonly Dictionary<string, Vector3> EyeRest = new()
    {
        [PupilL] = PupilRest, [PupilR] = PupilRest, [TearL] = Vector3.Zero, [TearR] = Vector3.Zero, [SweatL] = Vector3.Zero, [SweatR] = Vector3.Zero,
    };

    /// <summary>Lids (degrees: −100 open, 0 half, 90 shut), an inner-corner tilt, and where both pupils look.</summary>
    private static PoseKey Eyes(float lid, Vector3 pupilL, Vector3 pupilR, float tilt = 0) =>
        K().R(LidL, lid, 0, -tilt).R(LidR, lid, 0, tilt).P(PupilL, pupilL.X, pupilL.Y, pupilL.Z).P(PupilR, pupilR.X, pupilR.Y, pupilR.Z);

    /// <summary>
    /// One look direction, mirrored in x for the right eye, so a sideways value turns both pupils
    /// inward or both outward. Looking to one side with both eyes needs the overload that takes two
    /// vectors.
    /// </summary>
    private static PoseKey Eyes(float lid, Vector3 pupil, float tilt = 0) => Eyes(lid, pupil, new Vector3(-pupil.X, pupil.Y, pupil.Z), tilt);

    /// <summary>
    /// Keeps the pupil's centre on a sphere of radius 0.66, so it slides over the eyeball.
    /// Look(0.42, 0) gives z = √(0.4356 − 0.1764) ≈ 0.51, and Look(0, 0) gives PupilRest. The floor
    /// of 0.1 keeps z at about 0.316 or more and the root real when x and y are too large.
    /// </summary>
    private static Vector3 Look(float x, float y) => new(x, y, MathF.Sqrt(MathF.Max(0.1f, 0.66f * 0.66f - x * x - y * y)));

    private static AnimationClip Eye(AnimalsEyesAnimation state, float length, params PoseKey[] keys) =>
        PoseKeys.Clip("Eyes/" + AnimalAnimatorController.EnumToString(state), length, true, LidBones, EyeRest, keys);

    // Drops slide from under the eye down the cheek; the sweat from the brow at the outer side.
    private static PoseKey Tear(PoseKey k, string bone, float t) => k.P(bone, 0, -0.9f - 1.4f * t, 0.45f);
    /// <summary>
    /// Measured in eye radii: side sets the drop 1.15 out, beyond the white ball, and t from 0 to 1
    /// slides it from y 1.1 down to −0.1.
    /// </summary>
    private static PoseKey Sweat(PoseKey k, string bone, float side, float t) => k.P(bone, side * 1.15f, 1.1f - 1.2f * t, 0.2f);

    public static IEnumerable<(AnimalsEyesAnimation, AnimationClip)> EyeClips()
    {
        var ahead = Look(0, 0);
        var down = Look(0, -0.25f);
        yield return (AnimalsEyesAnimation.EyesExcited, Eye(AnimalsEyesAnimation.EyesExcited, 0.5f,
            Eyes(-110, Look(0, 0.08f)), Eyes(-110, Look(0, 0.16f))));
        // Keys are given without times, so the open pose is repeated eleven times against one shut
        // key to make the blink a small part of the cycle.
        yield return (AnimalsEyesAnimation.EyesBlink, Eye(AnimalsEyesAnimation.EyesBlink, 3f,
            Eyes(-100, ahead), Eyes(-100, ahead), Eyes(-100, ahead), Eyes(-100, ahead), Eyes(-100, ahead), Eyes(-100, ahead),
            Eyes(-100, ahead), Eyes(-100, ahead), Eyes(-100, ahead), Eyes(-100, ahead), Eyes(-100, ahead), Eyes(90, ahead)));
        yield return (AnimalsEyesAnimation.EyesHappy, Eye(AnimalsEyesAnimation.EyesHappy, 1f, Eyes(20, Look(0, 0.3f)), Eyes(15, Look(0, 0.32f))));
        yield return (AnimalsEyesAnimation.EyesSad, Eye(AnimalsEyesAnimation.EyesSad, 2f, Eyes(-20, down, -25), Eyes(-14, Look(0, -0.3f), -25)));
        yield return (AnimalsEyesAnimation.EyesAnnoyed, Eye(AnimalsEyesAnimation.EyesAnnoyed, 2f, Eyes(5, Look(0.15f, -0.1f)), Eyes(8, Look(0.2f, -0.1f))));
        yield return (AnimalsEyesAnimation.EyesSleep, Eye(AnimalsEyesAnimation.EyesSleep, 2.5f, Eyes(90, down), Eyes(86, down)));
        yield return (AnimalsEyesAnimation.EyesSquint, Eye(AnimalsEyesAnimation.EyesSquint, 1.5f, Eyes(65, ahead, 10), Eyes(62, ahead, 10)));
        yield return (AnimalsEyesAnimation.EyesLookUp, Eye(AnimalsEyesAnimation.EyesLookUp, 1.5f, Eyes(-115, Look(0, 0.42f)), Eyes(-115, Look(0.04f, 0.42f))));
        yield return (AnimalsEyesAnimation.EyesLookDown, Eye(AnimalsEyesAnimation.EyesLookDown, 1.5f, Eyes(-40, Look(0, -0.42f)), Eyes(-40, Look(0.04f, -0.42f))));
        // The left eye sits at −x: in toward the nose is +x for it, and −x for the right eye.
        yield return (AnimalsEyesAnimation.EyesLookIn, Eye(AnimalsEyesAnimation.EyesLookIn, 1.5f, Eyes(-100, Look(0.42f, 0)), Eyes(-100, Look(0.4f, -0.04f))));
        yield return (AnimalsEyesAnimation.EyesLookOut, Eye(AnimalsEyesAnimation.EyesLookOut, 1.5f, Eyes(-100, Look(-0.42f, 0)), Eyes(-100, Look(-0.4f, 0.04f))));
        // With their centres at zero the pupils vanish inside the white ball, which leaves blank
        // eyes.
        yield return (AnimalsEyesAnimation.EyesDead, Eye(AnimalsEyesAnimation.EyesDead, 2f, Eyes(-10, Vector3.Zero), Eyes(-12, Vector3.Zero)));
        // Skips Look and sets the pupils back to z 0.6. They then reach 1.02 and not 1.08, so the
        // disc that shows through the white shrinks from about 0.30 to 0.17 of the eye's radius.
        yield return (AnimalsEyesAnimation.EyesShrink, Eye(AnimalsEyesAnimation.EyesShrink, 1f, Eyes(-115, new Vector3(0, 0, 0.6f)), Eyes(-115, new Vector3(0, 0.03f, 0.6f))));
        yield return (AnimalsEyesAnimation.EyesTrauma, Eye(AnimalsEyesAnimation.EyesTrauma, 0.16f,
            Eyes(-115, new Vector3(0.06f, 0, 0.6f)), Eyes(-115, new Vector3(-0.06f, 0.03f, 0.6f))));
        yield return (AnimalsEyesAnimation.EyesRabid, Eye(AnimalsEyesAnimation.EyesRabid, 0.2f,
            Eyes(10, Look(0.06f, -0.05f), 25), Eyes(12, Look(-0.06f, -0.02f), 25)));
        yield return (AnimalsEyesAnimation.EyesSpin, Eye(AnimalsEyesAnimation.EyesSpin, 0.6f,
            Eyes(-100, Look(0.32f, 0), Look(-0.32f, 0)), Eyes(-100, Look(0, 0.32f), Look(0, -0.32f)),
            Eyes(-100, Look(-0.32f, 0), Look(0.32f, 0)), Eyes(-100, Look(0, -0.32f), Look(0, 0.32f))));
        // Tear's return value is dropped here, which works because P changes k itself. t is the
        // drop's progress; a side that is switched off gets no key, and its drop has the hidden
        // rest position in EyeRest.
        PoseKey Cry(float t, bool left, bool right)
        {
            var k = Eyes(-18, down, -25);
            if (left) Tear(k, TearL, t);
            if (right) Tear(k, TearR, t);
            return k;
        }
        yield return (AnimalsEyesAnimation.EyesCry, Eye(AnimalsEyesAnimation.EyesCry, 1.2f, Cry(0, true, true), Cry(0.5f, true, true), Cry(1, true, true)));
        yield return (AnimalsEyesAnimation.TeardropL, Eye(AnimalsEyesAnimation.TeardropL, 1.4f, Cry(0, true, false), Cry(0.5f, true, false), Cry(1, true, false)));
        yield return (AnimalsEyesAnimation.TeardropR, Eye(AnimalsEyesAnimation.TeardropR, 1.4f, Cry(0, false, true), Cry(0.5f, false, true), Cry(1, false, true)));
        PoseKey Sweating(float t, bool left, bool right)
        {
            var k = Eyes(-60, Look(0.1f, -0.05f));
            if (left) Sweat(k, SweatL, -1, t);
            if (right) Sweat(k, SweatR, 1, t);
            return k;
        }
        yield return (AnimalsEyesAnimation.SweatL, Eye(AnimalsEyesAnimation.SweatL, 1.3f, Sweating(0, true, false), Sweating(0.5f, true, false), Sweating(1, true, false)));
        yield return (AnimalsEyesAnimation.SweatR, Eye(AnimalsEyesAnimation.SweatR, 1.3f, Sweating(0, false, true), Sweating(0.5f, false, true), Sweating(1, false, true)));
    }

    public static AnimatorController BuildController(AnimalKind kind)
    {
        var c = new AnimatorController(ControllerName(kind));
        var body = c.AddLayer("Body");
        AnimatorState? idle = null;
        // Adding the states in enum order makes their sequence in the layer independent of the
        // order in which the clips are yielded.
        foreach (var (state, clip) in new BodyClips(kind).All().OrderBy(x => (int)x.Item1))
        {
            var s = body.AddState(AnimalAnimatorController.EnumToString(state), clip);
            if (state == AnimalsAnimation.IdleA) idle = s;
        }
        // Relies on All yielding IdleA, since idle stays null otherwise. It is also the target of
        // the transitions below, which only Clicked and Hit receive; the other body states get no
        // way back in this method.
        body.DefaultState = idle;
        // One-shot reactions return to idle when they have played through.
        foreach (var once in new[] { AnimalsAnimation.Clicked, AnimalsAnimation.Hit })
            body.AddTransition(body.FindState(AnimalAnimatorController.EnumToString(once)), idle!, exitTime: 2f, duration: 0.3f);

        var eyes = c.AddLayer("Eyes", 1);
        foreach (var (state, clip) in EyeClips().OrderBy(x => (int)x.Item1))
            eyes.AddState(AnimalAnimatorController.EnumToString(state), clip);
        // FindState looks the state up by name, so this has to follow the loop, and the constant
        // must equal what EnumToString gives for EyesExcited.
        eyes.DefaultState = eyes.FindState(AnimalsAnimations.EyesExcited);
        return c;
    }
}
