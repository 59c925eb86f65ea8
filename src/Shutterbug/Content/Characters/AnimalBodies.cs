/*
 * Builds a toy animal as a tree of named bones with small meshes attached, and holds the
 * proportions that the animation clips share with it. Build looks up a kind's Spec, picks a coat
 * colour from the seed, then creates Model, Anchor and Body, hangs head, tail and limbs from Body,
 * and puts the eyes under Head. Clips reach the bones by the name constants declared here, so
 * names, bone lists and rest positions must stay in step with what Build creates. The class keeps
 * no state between calls.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Content;

/// <summary>
/// The number of each kind feeds the random seed in Build and its name goes into mesh, clip and
/// controller names, so reordering the kinds changes the coats that a given seed yields.
/// </summary>
public enum AnimalKind { Pigeon, Pig, Cat, Parrot, Dog, Turtle }

/// <summary>Six toy animals on one small rig: body, head with two cartoon eyes, tail, four legs or two legs and wings.</summary>
public static class AnimalBodies
{
    public const string Model = "Model", Anchor = "Anchor", Body = "Body", Head = "Head", Tail = "Tail";
    public const string LegFL = "Leg.FL", LegFR = "Leg.FR", LegBL = "Leg.BL", LegBR = "Leg.BR";
    public const string LegL = "Leg.L", LegR = "Leg.R", WingL = "Wing.L", WingR = "Wing.R";
    /// <summary>
    /// Build spells the eye bone names itself, as a prefix such as "Lid." plus "L" or "R", so a
    /// change to these strings or to the tear and sweat names below must be repeated there.
    /// </summary>
    public const string EyeL = "Eye.L", EyeR = "Eye.R", LidL = "Lid.L", LidR = "Lid.R", PupilL = "Pupil.L", PupilR = "Pupil.R";
    public const string TearL = "Tear.L", TearR = "Tear.R", SweatL = "Sweat.L", SweatR = "Sweat.R";

    /// <summary>
    /// Bones that the body clips of a four-legged kind drive. Model and Anchor are left out, so
    /// those clips leave alone the placement and the standing height that the two carry.
    /// </summary>
    public static readonly string[] QuadrupedBones = [Body, Head, Tail, LegFL, LegFR, LegBL, LegBR];
    public static readonly string[] BirdBones = [Body, Head, Tail, LegL, LegR, WingL, WingR];
    public static readonly string[] EyeBones = [LidL, LidR, PupilL, PupilR, TearL, TearR, SweatL, SweatR];

    /// <summary>Eye parts in units of the eye's radius (the eye bone is scaled by it).</summary>
    public static readonly Vector3 PupilRest = new(0, 0, 0.66f);
    /// <summary>
    /// Lid pitch in degrees that turns the dome back off the front of the eye. Build starts the
    /// lids here, and several eye clips write the same −100 as a literal.
    /// </summary>
    public const float LidOpen = -100f;

    /// <summary>
    /// Decides both which limbs Build creates and which bones the clips drive. The two must agree,
    /// or clips would name wings or legs that the model lacks.
    /// </summary>
    public static bool IsBird(AnimalKind kind) => kind is AnimalKind.Pigeon or AnimalKind.Parrot;

    /// <summary>Size factor of a kind: clips scale their body offsets by it.</summary>
    public static float Size(AnimalKind kind) => kind switch
    {
        AnimalKind.Dog => 1f, AnimalKind.Pig => 0.9f, AnimalKind.Cat => 0.72f, AnimalKind.Turtle => 0.45f,
        AnimalKind.Pigeon => 0.5f, _ => 0.6f,
    };

    /// <summary>How far the body's centre drops when the animal lies on its side.</summary>
    public static float LyingDrop(AnimalKind kind)
    {
        // A body rolled on its side rests on half its width, so the drop is the standing height
        // minus that half. The dog gives 0.42 − 0.13 = 0.29; the turtle gives 0.12 − 0.13 = −0.01,
        // which lifts it slightly instead.
        var s = SpecOf(kind);
        return s.BodyHeight - s.BodySize.X * 0.5f;
    }

    private readonly record struct Spec(
        Color Main, Color Accent, float BodyHeight, Vector3 BodySize, bool RoundBody, float HeadRadius, Vector3 HeadAt,
        float EyeRadius, float LegLength, float LegRadius, Vector3 LegSpread);

    /// <summary>
    /// The parrot is the default arm, here and in Size and in Build's switch, so a new kind takes
    /// the parrot's values until it gets its own arm in all three.
    /// </summary>
    private static Spec SpecOf(AnimalKind kind) => kind switch
    {
        AnimalKind.Dog => new(Color.FromHex("#D9A05B"), Color.FromHex("#FFF3E0"), 0.42f, new(0.26f, 0.26f, 0.52f), false, 0.14f, new(0, 0.17f, 0.3f), 0.046f, 0.3f, 0.045f, new(0.09f, 0, 0.18f)),
        AnimalKind.Cat => new(Color.FromHex("#F2994A"), Color.FromHex("#FFF1E0"), 0.28f, new(0.18f, 0.17f, 0.38f), false, 0.11f, new(0, 0.13f, 0.22f), 0.042f, 0.2f, 0.03f, new(0.065f, 0, 0.13f)),
        AnimalKind.Pig => new(Color.FromHex("#F7A8C4"), Color.FromHex("#E97FA5"), 0.25f, new(0.27f, 0.24f, 0.36f), true, 0.14f, new(0, 0.06f, 0.32f), 0.036f, 0.16f, 0.05f, new(0.12f, 0, 0.17f)),
        AnimalKind.Turtle => new(Color.FromHex("#A8C66C"), Color.FromHex("#4E8F4E"), 0.12f, new(0.26f, 0.14f, 0.34f), true, 0.075f, new(0, 0.03f, 0.27f), 0.028f, 0.07f, 0.045f, new(0.18f, 0, 0.16f)),
        AnimalKind.Pigeon => new(Color.FromHex("#9AA6BD"), Color.FromHex("#6E8F7E"), 0.135f, new(0.12f, 0.12f, 0.18f), true, 0.075f, new(0, 0.13f, 0.11f), 0.026f, 0.09f, 0.012f, new(0.045f, 0, 0)),
        _ => new(Color.FromHex("#E63946"), Color.FromHex("#2F80ED"), 0.165f, new(0.12f, 0.16f, 0.15f), true, 0.085f, new(0, 0.2f, 0.05f), 0.03f, 0.1f, 0.013f, new(0.05f, 0, 0)),
    };

    public static GameObject Build(Transform parent, AnimalKind kind, int seed)
    {
        var s = SpecOf(kind);
        // The same seed and kind give the same coat. The shade draw comes first and spans −0.08 to
        // 0.08; cats and dogs then draw once more and, one time in three, replace the shaded
        // colour with a fixed one. Adding or moving a draw changes the coats of existing seeds.
        var rnd = new Random(seed * 31 + (int)kind);
        var main = CharacterPalette.Shade(s.Main, ((float)rnd.NextDouble() - 0.5f) * 0.16f);
        if (kind == AnimalKind.Cat && rnd.Next(3) == 0) main = Color.FromHex("#8C8C96");
        if (kind == AnimalKind.Dog && rnd.Next(3) == 0) main = Color.FromHex("#6B4A3A");

        var model = Parts.Bone(Model, parent, Vector3.Zero);
        // Anchor holds the standing height, which leaves Body at zero. Clips can then key Body as
        // a plain offset from standing, whatever the kind's height.
        var anchor = Parts.Bone(Anchor, model.Transform, new Vector3(0, s.BodyHeight, 0));
        var body = Parts.Bone(Body, anchor.Transform, Vector3.Zero);
        var head = Parts.Bone(Head, body.Transform, s.HeadAt);
        var tail = Parts.Bone(Tail, body.Transform, new Vector3(0, s.BodySize.Y * 0.2f, -s.BodySize.Z * 0.5f));

        var bodyMesh = new MeshBuilder();
        var headMesh = new MeshBuilder().Ball(Vector3.Zero, new Vector3(s.HeadRadius), main, 2);
        var tailMesh = new MeshBuilder();
        var bird = IsBird(kind);
        switch (kind)
        {
            case AnimalKind.Dog:
                bodyMesh.Ball(Vector3.Zero, s.BodySize * 0.56f, main, 2).Ball(new Vector3(0, -0.02f, 0.19f), new Vector3(0.1f, 0.1f, 0.08f), s.Accent);
                headMesh.Box(new Vector3(0, -0.04f, 0.13f), new Vector3(0.12f, 0.09f, 0.13f), s.Accent)
                    .Ball(new Vector3(0, -0.01f, 0.2f), new Vector3(0.03f, 0.025f, 0.02f), CharacterPalette.Dark)
                    .Box(new Vector3(-0.13f, -0.02f, -0.01f), new Vector3(0.035f, 0.16f, 0.09f), CharacterPalette.Shade(main, -0.35f), Matrix4x4.CreateRotationZ(-0.2f))
                    .Box(new Vector3(0.13f, -0.02f, -0.01f), new Vector3(0.035f, 0.16f, 0.09f), CharacterPalette.Shade(main, -0.35f), Matrix4x4.CreateRotationZ(0.2f));
                tailMesh.Cylinder(Vector3.Zero, 0.03f, 0.015f, 0.2f, 6, main, Matrix4x4.CreateRotationX(-0.7f));
                break;
            case AnimalKind.Cat:
                bodyMesh.Ball(Vector3.Zero, s.BodySize * 0.55f, main, 2).Ball(new Vector3(0, -0.02f, 0.1f), new Vector3(0.07f, 0.07f, 0.08f), s.Accent);
                headMesh.Cone(new Vector3(-0.06f, 0.07f, 0), 0.04f, 0.08f, 4, main).Cone(new Vector3(0.06f, 0.07f, 0), 0.04f, 0.08f, 4, main)
                    .Ball(new Vector3(0, -0.03f, 0.09f), new Vector3(0.05f, 0.035f, 0.035f), s.Accent)
                    .Ball(new Vector3(0, -0.01f, 0.11f), new Vector3(0.014f, 0.01f, 0.01f), Color.FromHex("#E97F94"));
                for (var i = -1; i <= 1; i += 2)
                    headMesh.Box(new Vector3(i * 0.075f, -0.03f, 0.1f), new Vector3(0.07f, 0.004f, 0.004f), CharacterPalette.Dark);
                tailMesh.Cylinder(Vector3.Zero, 0.022f, 0.018f, 0.3f, 6, main, Matrix4x4.CreateRotationX(-0.35f));
                break;
            case AnimalKind.Pig:
                bodyMesh.Ball(Vector3.Zero, s.BodySize * 0.6f, main, 2);
                // The rotation stands first in the product, so the snout turns from upright to
                // facing forward and is then moved to the face. Swapped, the turn would also swing
                // the offset (0, −0.02, 0.11) round to (0, −0.11, −0.02), under the head.
                headMesh.Cylinder(Vector3.Zero, 0.055f, 0.055f, 0.06f, 8, s.Accent, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, -0.02f, 0.11f))
                    .Ball(new Vector3(-0.02f, -0.02f, 0.17f), new Vector3(0.01f), CharacterPalette.Dark).Ball(new Vector3(0.02f, -0.02f, 0.17f), new Vector3(0.01f), CharacterPalette.Dark)
                    .Cone(new Vector3(-0.08f, 0.1f, 0), 0.045f, 0.07f, 3, s.Accent).Cone(new Vector3(0.08f, 0.1f, 0), 0.045f, 0.07f, 3, s.Accent);
                tailMesh.Ball(new Vector3(0, 0.02f, -0.02f), new Vector3(0.025f), s.Accent);
                break;
            case AnimalKind.Turtle:
                // The turtle, like the two birds, has its body mesh sized by literals. BodySize
                // still places its legs and tail and enters LyingDrop, so a change to one needs a
                // matching change to the other.
                bodyMesh.Dome(new Vector3(0, -0.02f, 0), 0.2f, s.Accent, 8, 3).Box(new Vector3(0, -0.03f, 0), new Vector3(0.3f, 0.03f, 0.36f), CharacterPalette.Shade(s.Accent, 0.25f));
                for (var i = 0; i < 5; i++)
                {
                    var a = i * MathF.Tau / 5;
                    bodyMesh.Ball(new Vector3(MathF.Cos(a) * 0.1f, 0.13f, MathF.Sin(a) * 0.1f), new Vector3(0.05f, 0.05f, 0.05f), CharacterPalette.Shade(s.Accent, -0.25f));
                }
                bodyMesh.Ball(new Vector3(0, 0.18f, 0), new Vector3(0.05f, 0.03f, 0.05f), CharacterPalette.Shade(s.Accent, -0.25f));
                headMesh.Cylinder(Vector3.Zero, 0.04f, 0.04f, 0.1f, 6, main, Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0, -0.02f, 0));
                tailMesh.Cone(Vector3.Zero, 0.02f, 0.05f, 4, main, Matrix4x4.CreateRotationX(-MathF.PI / 2));
                break;
            case AnimalKind.Pigeon:
                bodyMesh.Ball(Vector3.Zero, new Vector3(0.1f, 0.1f, 0.15f), main, 2).Ball(new Vector3(0, 0.06f, 0.07f), new Vector3(0.075f, 0.07f, 0.07f), Color.FromHex("#7B6BA8"));
                headMesh.Ball(new Vector3(0, -0.05f, 0.02f), new Vector3(0.06f, 0.04f, 0.06f), s.Accent)
                    .Cone(new Vector3(0, 0, 0.065f), 0.018f, 0.05f, 4, CharacterPalette.Beak, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, -0.005f, 0.065f));
                tailMesh.Box(new Vector3(0, 0, -0.06f), new Vector3(0.09f, 0.02f, 0.12f), CharacterPalette.Shade(main, -0.3f));
                break;
            default: // parrot
                bodyMesh.Ball(Vector3.Zero, new Vector3(0.1f, 0.14f, 0.11f), main, 2).Ball(new Vector3(0, -0.04f, 0.05f), new Vector3(0.07f, 0.08f, 0.06f), Color.FromHex("#FFC93C"));
                headMesh.Ball(new Vector3(0, -0.045f, 0.05f), new Vector3(0.03f, 0.03f, 0.035f), Color.FromHex("#F4E3C1"))
                    .Cone(new Vector3(0, 0, 0.09f), 0.028f, 0.05f, 4, CharacterPalette.Dark, Matrix4x4.CreateRotationX(2.2f) * Matrix4x4.CreateTranslation(0, -0.01f, 0.09f));
                tailMesh.Box(new Vector3(0, -0.08f, -0.03f), new Vector3(0.06f, 0.2f, 0.02f), s.Accent, Matrix4x4.CreateRotationX(-0.35f));
                break;
        }
        Parts.Attach(body.Transform, bodyMesh.ToMesh(kind + ".body"), shadow: true);
        Parts.Attach(head.Transform, headMesh.ToMesh(kind + ".head"));
        Parts.Attach(tail.Transform, tailMesh.ToMesh(kind + ".tail"));

        var legColor = bird ? Color.FromHex("#E07A6A") : kind == AnimalKind.Pig ? s.Accent : kind == AnimalKind.Turtle ? main : CharacterPalette.Shade(main, -0.08f);
        // One mesh serves all legs of the animal. It hangs below the bone's origin so that
        // rotating the bone swings the leg from the hip. For the dog the leg ends near the ground:
        // 0.42 − 0.091 − 0.3 = 0.029 above the model's origin, before the thickness of the paw.
        var legMesh = kind == AnimalKind.Turtle
            ? new MeshBuilder().Ball(new Vector3(0, -0.02f, 0), new Vector3(0.055f, 0.04f, 0.065f), legColor).ToMesh(kind + ".leg")
            : new MeshBuilder().Cylinder(new Vector3(0, -s.LegLength, 0), s.LegRadius * 0.9f, s.LegRadius, s.LegLength, 6, legColor)
                .Box(new Vector3(0, -s.LegLength, s.LegRadius * 0.6f), new Vector3(s.LegRadius * (bird ? 3.5f : 2.2f), s.LegRadius * 0.8f, s.LegRadius * (bird ? 3.5f : 2.6f)), CharacterPalette.Shade(legColor, -0.1f))
                .ToMesh(kind + ".leg");
        var legTop = bird ? -s.BodySize.Y * 0.35f : -s.BodySize.Y * 0.35f;
        if (bird)
        {
            foreach (var (name, x) in new[] { (LegL, -s.LegSpread.X), (LegR, s.LegSpread.X) })
                Parts.Attach(Parts.Bone(name, body.Transform, new Vector3(x, legTop, 0)).Transform, legMesh);
            var wingColor = kind == AnimalKind.Parrot ? s.Accent : CharacterPalette.Shade(main, -0.15f);
            // Here x is only the side, −1 or 1, and is scaled by the body width to place the
            // joint. The mesh is built per wing because its offset from the joint is mirrored too.
            foreach (var (name, x) in new[] { (WingL, -1f), (WingR, 1f) })
            {
                var wing = Parts.Bone(name, body.Transform, new Vector3(x * s.BodySize.X * 0.8f, s.BodySize.Y * 0.3f, 0.01f));
                Parts.Attach(wing.Transform, new MeshBuilder()
                    .Ball(new Vector3(x * 0.01f, -0.06f, -0.04f), new Vector3(0.025f, 0.08f, 0.11f), wingColor)
                    .Box(new Vector3(x * 0.01f, -0.1f, -0.1f), new Vector3(0.015f, 0.05f, 0.08f), CharacterPalette.Shade(wingColor, -0.2f)).ToMesh(kind + ".wing"));
            }
        }
        else
        {
            foreach (var (name, x, z) in new[] { (LegFL, -1, 1), (LegFR, 1, 1), (LegBL, -1, -1), (LegBR, 1, -1) })
                Parts.Attach(Parts.Bone(name, body.Transform, new Vector3(x * s.LegSpread.X, legTop, z * s.LegSpread.Z)).Transform, legMesh);
        }

        // Cartoon eyes: white ball, pupil, an upper lid that swings from behind the eye over its front, hidden tear and sweat drops.
        var eyeMesh = new MeshBuilder().Ball(Vector3.Zero, Vector3.One, CharacterPalette.EyeWhite, 2).ToMesh("animal.eye");
        var pupilMesh = new MeshBuilder().Ball(Vector3.Zero, new Vector3(0.42f), CharacterPalette.Eye, 1)
            .Ball(new Vector3(0.12f, 0.14f, 0.36f), new Vector3(0.1f), Color.White).ToMesh("animal.pupil");
        var lidMesh = new MeshBuilder().Dome(Vector3.Zero, 1.1f, main, 10, 3).ToMesh(kind + ".lid");
        var dropMesh = new MeshBuilder().Ball(Vector3.Zero, new Vector3(0.3f, 0.4f, 0.3f), CharacterPalette.Tear, 1).ToMesh("animal.drop");
        // The eye centre lies at 0.5, 0.3 and 0.8 of the head radius in x, y and z, a distance of
        // about 0.99 of it, so the eyeball sits on the head's surface with roughly half showing.
        var eyeX = s.HeadRadius * 0.5f;
        foreach (var (side, x) in new[] { ("L", -eyeX), ("R", eyeX) })
        {
            var eye = Parts.Bone("Eye." + side, head.Transform, new Vector3(x, s.HeadRadius * 0.3f, s.HeadRadius * 0.8f));
            // Everything under the eye bone is in eye radii because of this scale. A pupil at 0.66
            // with radius 0.42 reaches 1.08, just proud of the white, and the lid's radius of 1.1
            // clears it.
            eye.Transform.LocalScale = new Vector3(s.EyeRadius);
            eye.Transform.LocalRotation = MathUtil.Euler(0, x < 0 ? -18 : 18, 0);
            Parts.Attach(eye.Transform, eyeMesh);
            Parts.Attach(Parts.Bone("Pupil." + side, eye.Transform, PupilRest).Transform, pupilMesh);
            var lid = Parts.Bone("Lid." + side, eye.Transform, Vector3.Zero);
            lid.Transform.LocalRotation = MathUtil.Euler(LidOpen, 0, 0);
            Parts.Attach(lid.Transform, lidMesh);
            // The drops rest at the eye's centre, where their largest radius of 0.4 keeps them
            // inside the white ball of radius 1. They show once a clip moves them out, so no
            // visibility switch is needed.
            Parts.Attach(Parts.Bone("Tear." + side, eye.Transform, Vector3.Zero).Transform, dropMesh);
            Parts.Attach(Parts.Bone("Sweat." + side, eye.Transform, Vector3.Zero).Transform, dropMesh);
        }
        return model;
    }
}
