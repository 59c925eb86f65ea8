using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Content;

public enum Gender { Any, Female, Male }

/// <summary>What a procedural person may be asked to be; everything left open comes from the seed.</summary>
public sealed record PersonOptions
{
    public Gender Gender { get; init; } = Gender.Any;
    /// <summary>The player's photographer: cap, camera bag, bright jacket.</summary>
    public bool Photographer { get; init; }
    public int? SkinTone { get; init; }
    public Color? Top { get; init; }
}

/// <summary>The humanoid rig: bone names, and a deterministic body for a seed.</summary>
public static class HumanBody
{
    public const string Model = "Model";
    public const string Pelvis = "Pelvis";
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Chest = "Chest";
    public const string Neck = "Neck";
    public const string Head = "Head";
    public const string Smile = "Smile", Frown = "Frown";
    /// <summary>The eyes' bone, at their height: no clip moves it; a blink squashes it.</summary>
    public const string Eyes = "Eyes";
    public const string UpperArmL = "UpperArm.L", LowerArmL = "LowerArm.L", HandL = "Hand.L";
    public const string UpperArmR = "UpperArm.R", LowerArmR = "LowerArm.R", HandR = "Hand.R";
    public const string UpperLegL = "UpperLeg.L", LowerLegL = "LowerLeg.L", FootL = "Foot.L";
    public const string UpperLegR = "UpperLeg.R", LowerLegR = "LowerLeg.R", FootR = "Foot.R";

    /// <summary>Every bone that the human clips animate.</summary>
    public static readonly string[] AnimatedBones =
    [
        Hips, Spine, Chest, Neck, Head, Smile, Frown, UpperArmL, LowerArmL, HandL, UpperArmR, LowerArmR, HandR,
        UpperLegL, LowerLegL, FootL, UpperLegR, LowerLegR, FootR,
    ];

    public const float HeadScale = 1.7f;
    /// <summary>How far a sad clip pushes the smile into the head and pulls the frown out (bone units).</summary>
    public const float MouthSwap = 0.02f;
    public const float LegLength = 0.87f;
    public const float UpperArm = 0.26f, LowerArm = 0.23f, UpperLeg = 0.375f, LowerLeg = 0.355f;

    private enum HairStyle { Bald, Short, Spiky, Bob, Long, Ponytail, Bun }

    /// <summary>What the seed picked, for tests and descriptions.</summary>
    public readonly record struct Look(Gender Gender, float Height, float Girth, Color Skin, Color Top, Color Bottom, Color Hair, string HairStyle, bool Skirt, bool Beard);

    /// <summary>Builds the rig and its parts under <paramref name="parent"/>; returns the model root.</summary>
    public static GameObject Build(Transform parent, int seed, PersonOptions options, out Look look)
    {
        var rnd = new Random(seed * 7919 + 17);
        var gender = options.Gender != Gender.Any ? options.Gender : rnd.Next(2) == 0 ? Gender.Female : Gender.Male;
        var female = gender == Gender.Female;
        var height = (female ? 0.93f : 0.98f) + (float)rnd.NextDouble() * 0.1f;
        var girth = 1f + (float)rnd.NextDouble() * 0.35f;
        var skin = CharacterPalette.Skin[options.SkinTone ?? rnd.Next(CharacterPalette.Skin.Length)];
        var top = options.Top ?? CharacterPalette.Tops[rnd.Next(CharacterPalette.Tops.Length)];
        var bottom = CharacterPalette.Bottoms[rnd.Next(CharacterPalette.Bottoms.Length)];
        // Pink hair only on women: on a bearded man it reads as a helmet.
        var hairColor = CharacterPalette.Hair[rnd.Next(options.Photographer ? 2 : female ? CharacterPalette.Hair.Length : CharacterPalette.Hair.Length - 1)];
        var shoes = CharacterPalette.Shoes[rnd.Next(CharacterPalette.Shoes.Length)];
        HairStyle[] styles = female
            ? [HairStyle.Bob, HairStyle.Long, HairStyle.Ponytail, HairStyle.Bun, HairStyle.Ponytail, HairStyle.Short]
            : [HairStyle.Short, HairStyle.Spiky, HairStyle.Bald, HairStyle.Short, HairStyle.Spiky];
        var hair = styles[rnd.Next(styles.Length)];
        var skirt = female && !options.Photographer && rnd.Next(2) == 0;
        var shorts = !skirt && rnd.Next(4) == 0;
        var longSleeves = options.Photographer || rnd.Next(3) == 0;
        var beard = !female && !options.Photographer && rnd.Next(4) == 0;
        var glasses = rnd.Next(4) == 0;
        var hat = options.Photographer || (!female && hair == HairStyle.Bald && rnd.Next(2) == 0);
        if (hat && hair == HairStyle.Spiky) hair = HairStyle.Short; // spikes would poke through a cap
        if (options.Photographer) { top = options.Top ?? Color.FromHex("#FF8A3D"); bottom = Color.FromHex("#3E6FB0"); }
        look = new Look(gender, height, girth, skin, top, bottom, hairColor, hair.ToString(), skirt, beard);

        var shoulder = (female ? 0.16f : 0.19f) * girth;
        var hipHalf = (female ? 0.14f : 0.125f) * girth;
        var waist = (female ? 0.115f : 0.135f) * girth;
        var depth = female ? 0.7f : 0.66f; // torso depth over width: round, not a board
        var flat = Matrix4x4.CreateScale(1, 1, depth);

        var model = Parts.Bone(Model, parent, Vector3.Zero);
        model.Transform.LocalScale = new Vector3(height);
        var pelvis = Parts.Bone(Pelvis, model.Transform, new Vector3(0, LegLength, 0));
        var hips = Parts.Bone(Hips, pelvis.Transform, Vector3.Zero);
        var hipsMesh = new MeshBuilder()
            .Cylinder(new Vector3(0, -0.11f, 0), hipHalf + 0.025f, waist + 0.01f, 0.2f, 10, bottom, flat)
            .Cylinder(new Vector3(0, 0.055f, 0), waist + 0.018f, waist + 0.018f, 0.03f, 10, CharacterPalette.Shade(bottom, -0.3f), flat); // waistband
        if (skirt) hipsMesh.Cylinder(new Vector3(0, -0.33f, 0), hipHalf + 0.09f, waist + 0.02f, 0.39f, 12, bottom, Matrix4x4.CreateScale(1, 1, 0.8f));
        Parts.Attach(hips.Transform, hipsMesh.ToMesh("hips"), shadow: true);

        // A short, rounded torso: belly narrowing to the waist, chest widening to the shoulders.
        var spine = Parts.Bone(Spine, hips.Transform, new Vector3(0, 0.08f, 0));
        Parts.Attach(spine.Transform, new MeshBuilder().Cylinder(new Vector3(0, -0.01f, 0), waist + 0.012f, waist + 0.03f, 0.18f, 10, top, flat, caps: false).ToMesh("belly"));
        var chest = Parts.Bone(Chest, spine.Transform, new Vector3(0, 0.16f, 0));
        var chestMesh = new MeshBuilder()
            .Cylinder(new Vector3(0, 0, 0), waist + 0.03f, shoulder, 0.19f, 10, top, flat)
            .Cylinder(new Vector3(0, 0.19f, 0), shoulder, 0.07f, 0.035f, 10, top, flat)
            .Cylinder(new Vector3(0, 0.2f, 0), 0.062f, 0.055f, 0.03f, 8, CharacterPalette.Shade(top, female ? 0.25f : -0.18f)); // collar
        if (options.Photographer)
        {
            // Camera strap across the chest and back.
            chestMesh.Box(new Vector3(0, 0.1f, 0.101f * girth), new Vector3(0.045f, 0.3f, 0.012f), CharacterPalette.Dark, Matrix4x4.CreateRotationZ(0.65f));
            chestMesh.Box(new Vector3(0, 0.1f, -0.101f * girth), new Vector3(0.045f, 0.3f, 0.012f), CharacterPalette.Dark, Matrix4x4.CreateRotationZ(-0.65f));
        }
        else if (!female && rnd.Next(3) == 0)
        {
            // Buttons down a shirt front.
            for (var i = 0; i < 3; i++)
                chestMesh.Box(new Vector3(0, 0.04f + i * 0.055f, (waist + 0.03f + (shoulder - waist - 0.03f) * (0.04f + i * 0.055f) / 0.19f) * depth + 0.002f),
                    new Vector3(0.016f, 0.016f, 0.01f), CharacterPalette.Shade(top, 0.45f));
        }
        Parts.Attach(chest.Transform, chestMesh.ToMesh("chest"));

        var neck = Parts.Bone(Neck, chest.Transform, new Vector3(0, 0.21f, 0));
        Parts.Attach(neck.Transform, new MeshBuilder().Cylinder(new Vector3(0, -0.03f, 0), 0.048f, 0.044f, 0.1f, 8, skin, caps: false).ToMesh("neck"));
        var head = Parts.Bone(Head, neck.Transform, new Vector3(0, 0.04f, 0));
        // Toy proportions: a big friendly head.
        var face = new Face(skin, hairColor, hair, beard, !female && rnd.Next(3) == 0, glasses, hat, options.Photographer ? top : CharacterPalette.Tops[rnd.Next(CharacterPalette.Tops.Length)], female);
        Parts.Attach(head.Transform, HeadMesh(face)).Transform.LocalScale = new Vector3(HeadScale);
        // Two mouths: the smile shows, the frown waits inside the head until a sad clip swaps them.
        var smile = Parts.Bone(Smile, head.Transform, Vector3.Zero);
        Parts.Attach(smile.Transform, MouthMesh(face, frown: false, sink: 0)).Transform.LocalScale = new Vector3(HeadScale);
        var frown = Parts.Bone(Frown, head.Transform, Vector3.Zero);
        Parts.Attach(frown.Transform, MouthMesh(face, frown: true, sink: MouthSwap / HeadScale)).Transform.LocalScale = new Vector3(HeadScale);
        var eyes = Parts.Bone(Eyes, head.Transform, new Vector3(0, EyeHeight * HeadScale, 0));
        Parts.Attach(eyes.Transform, EyesMesh()).Transform.LocalScale = new Vector3(HeadScale);

        var sleeveUpper = longSleeves || rnd.Next(2) == 0 ? top : skin;
        var sleeveLower = longSleeves ? top : skin;
        foreach (var side in new[] { -1, 1 })
        {
            var s = side < 0 ? ".L" : ".R";
            var upper = Parts.Bone("UpperArm" + s, chest.Transform, new Vector3(side * (shoulder + 0.03f), 0.18f, 0));
            Parts.Attach(upper.Transform, new MeshBuilder()
                .Ball(new Vector3(-side * 0.008f, -0.005f, 0), new Vector3(0.06f, 0.055f, 0.058f), top)
                .Cylinder(new Vector3(0, -UpperArm, 0), 0.046f, 0.055f, UpperArm, 8, sleeveUpper, caps: false).ToMesh("upperArm"));
            var lower = Parts.Bone("LowerArm" + s, upper.Transform, new Vector3(0, -UpperArm, 0));
            var lowerMesh = new MeshBuilder().Cylinder(new Vector3(0, -LowerArm, 0), 0.04f, 0.047f, LowerArm, 8, sleeveLower, caps: false);
            if (longSleeves) lowerMesh.Cylinder(new Vector3(0, -LowerArm, 0), 0.04f, 0.04f, 0.025f, 8, CharacterPalette.Shade(top, -0.15f)); // cuff
            Parts.Attach(lower.Transform, lowerMesh.ToMesh("lowerArm"));
            var hand = Parts.Bone("Hand" + s, lower.Transform, new Vector3(0, -LowerArm, 0));
            // A mitten with a thumb toward the front, big enough to read at photo distance.
            var handMesh = new MeshBuilder()
                .Ball(new Vector3(0, -0.05f, 0), new Vector3(0.038f, 0.058f, 0.045f), skin)
                .Ball(new Vector3(-side * 0.012f, -0.03f, 0.038f), new Vector3(0.016f, 0.026f, 0.016f), skin);
            if (options.Photographer && side > 0)
                handMesh.Box(new Vector3(0, -0.06f, 0.05f), new Vector3(0.075f, 0.13f, 0.012f), CharacterPalette.Dark); // the phone
            Parts.Attach(hand.Transform, handMesh.ToMesh("hand"));

            var thigh = Parts.Bone("UpperLeg" + s, hips.Transform, new Vector3(side * (hipHalf - 0.05f), -0.04f, 0));
            Parts.Attach(thigh.Transform, new MeshBuilder().Cylinder(new Vector3(0, -UpperLeg, 0), 0.064f, 0.082f * girth, UpperLeg, 8, skirt ? skin : bottom, caps: false).ToMesh("thigh"));
            var shin = Parts.Bone("LowerLeg" + s, thigh.Transform, new Vector3(0, -UpperLeg, 0));
            var shinMesh = new MeshBuilder().Cylinder(new Vector3(0, -LowerLeg, 0), 0.05f, 0.064f, LowerLeg, 8, skirt || shorts ? skin : bottom, caps: false);
            if (shorts) shinMesh.Cylinder(new Vector3(0, -0.02f, 0), 0.066f, 0.066f, 0.06f, 8, bottom);
            shinMesh.Cylinder(new Vector3(0, -LowerLeg, 0), 0.054f, 0.054f, 0.05f, 8, CharacterPalette.Shade(shoes, 0.5f)); // sock
            Parts.Attach(shin.Transform, shinMesh.ToMesh("shin"));
            var foot = Parts.Bone("Foot" + s, shin.Transform, new Vector3(0, -LowerLeg, 0));
            // A chunky toy shoe: a rounded toe cap over a flat sole.
            Parts.Attach(foot.Transform, new MeshBuilder()
                .Box(new Vector3(0, -0.052f, 0.01f), new Vector3(0.1f, 0.075f, 0.15f), shoes)
                .Ball(new Vector3(0, -0.06f, 0.085f), new Vector3(0.05f, 0.038f, 0.07f), shoes)
                .Box(new Vector3(0, -0.088f, 0.04f), new Vector3(0.108f, 0.022f, 0.235f), CharacterPalette.Shade(shoes, shoes.R + shoes.G > 1.5f ? -0.25f : 0.55f)).ToMesh("foot"));
        }
        return model;
    }

    /// <summary>A smile or, upside down, a frown: a curved strip under the nose, sunk into the face by <paramref name="sink"/>.</summary>
    private static Mesh MouthMesh(Face f, bool frown, float sink)
    {
        var b = new MeshBuilder();
        var mouth = f.Female ? CharacterPalette.Mouth : CharacterPalette.Shade(f.Skin, -0.45f);
        var bend = frown ? -20f : 20f;
        var y = C.Y - (frown ? 0.068f : 0.062f);
        for (var i = 0; i < 4; i++)
        {
            float x0 = -0.026f + i * 0.013f, x1 = x0 + 0.013f;
            float y0 = y + bend * x0 * x0, y1 = y + bend * x1 * x1;
            const float w = 0.0045f;
            var lift = 0.003f - sink;
            b.Quad(OnFace(x1, y1 - w, lift), OnFace(x1, y1 + w, lift), OnFace(x0, y0 + w, lift), OnFace(x0, y0 - w, lift), mouth);
        }
        return b.ToMesh(frown ? "frown" : "smile");
    }

    private readonly record struct Face(Color Skin, Color Hair, HairStyle Style, bool Beard, bool Moustache, bool Glasses, bool Hat, Color HatColor, bool Female);

    // The head is an ellipsoid around C with radii R; features sit on its surface.
    private static readonly Vector3 C = new(0, 0.125f, 0.0f);
    private static readonly Vector3 R = new(0.118f, 0.13f, 0.115f);

    /// <summary>A point on the skin of the head mesh's ball: x right, y up and z forward as fractions of its radii.</summary>
    internal static Vector3 OnHead(float x, float y) => C + R * new Vector3(x, y, MathF.Sqrt(MathF.Max(0, 1 - x * x - y * y)));

    /// <summary>A point on the front of the head at (x, y), pushed out by <paramref name="lift"/>.</summary>
    private static Vector3 OnFace(float x, float y, float lift = 0)
    {
        float u = x / R.X, v = (y - C.Y) / R.Y;
        return new Vector3(x, y, C.Z + R.Z * MathF.Sqrt(MathF.Max(0, 1 - u * u - v * v)) + lift);
    }

    private static readonly float EyeHeight = C.Y - 0.002f;

    /// <summary>
    /// Turns a flat feature at <paramref name="p"/> on the front of the head to lie along the face (its ends
    /// follow the head round, instead of floating off it), after tilting it by <paramref name="roll"/>.
    /// </summary>
    private static Matrix4x4 AlongFace(Vector3 p, float roll)
    {
        float u = p.X / R.X, v = (p.Y - C.Y) / R.Y;
        var w = MathF.Sqrt(MathF.Max(0.05f, 1 - u * u - v * v));
        var yaw = MathF.Atan(R.Z * u / (R.X * w));
        return Matrix4x4.CreateTranslation(-p) * Matrix4x4.CreateRotationZ(roll) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(p);
    }

    /// <summary>A thin four-sided bar from <paramref name="a"/> to <paramref name="b"/> at one height, open at its ends (they sit in the head).</summary>
    private static void Bar(MeshBuilder mb, Vector3 a, Vector3 b, float thickness, Color color)
    {
        var d = b - a;
        var lay = Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateRotationY(MathF.Atan2(-d.Z, d.X)) * Matrix4x4.CreateTranslation(a);
        mb.Cylinder(Vector3.Zero, thickness * 0.7f, thickness * 0.7f, d.Length(), 4, color, lay, caps: false);
    }

    /// <summary>Big dark toy eyes with a glint, around the eyes' bone at <see cref="EyeHeight"/>.</summary>
    private static Mesh EyesMesh()
    {
        var b = new MeshBuilder();
        var down = new Vector3(0, -EyeHeight, 0);
        foreach (var x in new[] { -0.043f, 0.043f })
        {
            var eye = OnFace(x, EyeHeight, -0.004f) + down;
            b.Ball(eye, new Vector3(0.016f, 0.022f, 0.01f), CharacterPalette.Eye);
            b.Ball(eye + new Vector3(0.006f, 0.008f, 0.008f), new Vector3(0.0055f, 0.0055f, 0.003f), CharacterPalette.EyeWhite, 0);
        }
        return b.ToMesh("eyes");
    }

    private static Mesh HeadMesh(Face f)
    {
        var b = new MeshBuilder();
        b.Ball(C, R, f.Skin, 2);
        var dark = CharacterPalette.Eye;
        foreach (var x in new[] { -0.043f, 0.043f })
        {
            // Lashes and brows (the eyes are a mesh of their own), ears at the sides.
            if (f.Female)
            {
                // Lashes flick up at the outer corner: a toy's quickest sign of a woman's face.
                var lash = OnFace(x * 1.45f, C.Y + 0.014f, 0.001f);
                b.Box(lash, new Vector3(0.016f, 0.006f, 0.008f), dark, AlongFace(lash, MathF.Sign(x) * 0.6f));
            }
            var brow = OnFace(x, C.Y + 0.04f, -0.001f);
            b.Box(brow, new Vector3(0.034f, 0.008f, 0.01f), CharacterPalette.Shade(f.Hair, -0.25f), AlongFace(brow, x * (f.Female ? -2.5f : -1.2f)));
            // Hair worn over the ears hides them, all but a tip that would poke through it.
            if (f.Style is not (HairStyle.Bob or HairStyle.Long))
                b.Ball(new Vector3(x * 2.65f, C.Y - 0.01f, C.Z - 0.005f), new Vector3(0.016f, 0.028f, 0.022f), f.Skin, 0);
            // Rosy cheeks.
            b.Ball(OnFace(x * 1.55f, C.Y - 0.04f, -0.006f), new Vector3(0.018f, 0.011f, 0.008f), Color.Lerp(f.Skin, CharacterPalette.Mouth, 0.35f), 0);
        }
        b.Ball(OnFace(0, C.Y - 0.028f, 0.0f), new Vector3(0.011f, 0.012f, 0.012f), CharacterPalette.Shade(f.Skin, -0.08f)); // nose
        if (f.Glasses)
            foreach (var x in new[] { -0.043f, 0.043f })
            {
                var e = OnFace(x, C.Y - 0.002f, 0.012f);
                var m = AlongFace(e, 0);
                b.Box(e + new Vector3(0, 0.019f, 0), new Vector3(0.044f, 0.007f, 0.006f), CharacterPalette.Dark, m)
                 .Box(e - new Vector3(0, 0.019f, 0), new Vector3(0.044f, 0.007f, 0.006f), CharacterPalette.Dark, m)
                 .Box(e + new Vector3(0.021f * MathF.Sign(x), 0, 0), new Vector3(0.007f, 0.045f, 0.006f), CharacterPalette.Dark, m)
                 .Box(e - new Vector3(0.021f * MathF.Sign(x), 0, 0), new Vector3(0.007f, 0.045f, 0.006f), CharacterPalette.Dark, m);
                // Arms back to the ears, so from the side the frames sit on the head instead of floating before it.
                var hinge = Vector3.Transform(e + new Vector3(0.021f * MathF.Sign(x), 0.017f, 0), m);
                var temple = new Vector3(MathF.Sign(x) * (R.X + 0.004f), hinge.Y, C.Z + 0.045f);
                var ear = new Vector3(MathF.Sign(x) * (R.X + 0.004f), hinge.Y, C.Z - 0.01f);
                Bar(b, hinge, temple, 0.006f, CharacterPalette.Dark);
                Bar(b, temple, ear, 0.006f, CharacterPalette.Dark);
            }
        if (f.Beard)
        {
            // Jaw and chin only, up to the ears at the sides: the mouth and eyes stay clear.
            b.Shell(C + new Vector3(0, -0.008f, 0.004f), R * 1.07f, f.Hair, d =>
            {
                var h = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                var z = h > 1e-4f ? d.Z / h : 0;
                return z > -0.2f && d.Y < -0.05f - 0.5f * MathF.Max(0, z) && d.Y > -0.98f;
            });
        }
        if (f.Moustache && !f.Female)
            foreach (var x in new[] { -0.015f, 0.015f })
            {
                // Two halves, each lying along the face, so the ends do not stick out past the cheeks.
                var half = OnFace(x, C.Y - 0.046f, 0.004f);
                b.Box(half, new Vector3(0.031f, 0.014f, 0.012f), CharacterPalette.Shade(f.Hair, -0.1f), AlongFace(half, 0));
            }

        // Hair hugs the crown and the back; the face below the forehead stays clear.
        // No cell of hair reaches over the brows, eyes, cheeks or mouth, seen from any side.
        static void Hair(MeshBuilder b, Vector3 radius, Color color, Func<Vector3, bool> keep)
        {
            var centre = C + new Vector3(0, 0.004f, -0.004f);
            b.Shell(centre, radius, color, keep, clear: Shells.OverFace);
            // The hair's cells are coarse: the first row kept clear of the brows starts well above them and
            // leaves a pale band that reads as a bald forehead. A fine band of cells brings it down to the brows.
            // Its cells lie a hair outside the coarse ones and run on under them, so no crack between the two shows the sky.
            var band = radius * 1.008f;
            b.Shell(centre, band, color, d => d.Z > 0 && d.Y > 0.4f && d.Y < 0.54f && keep(d with { Y = 0.99f }), sides: 10, rings: 30, clear: Shells.OverFace);
            // The same at the temples, where coarse cells were left out beside the face: pale skin there reads as a bald patch.
            b.Shell(centre, band, color, d => d.Z > 0 && MathF.Abs(d.X) > 0.55f && d.Y > -0.4f && d.Y < 0.55f && keep(d)
                && !Shells.Covers(d, keep, clear: Shells.OverFace), sides: 28, rings: 18, clear: Shells.OverFace);
        }
        switch (f.Style)
        {
            case HairStyle.Bald:
                Hair(b, R * 1.05f, f.Hair, d => d.Y < 0.25f && d.Y > -0.45f && d.Z < 0.25f);
                break;
            case HairStyle.Short:
                Hair(b, R * 1.07f, f.Hair, Shells.Hairline(0.42f, 0.1f, -0.55f));
                break;
            case HairStyle.Spiky:
                Hair(b, R * 1.07f, f.Hair, Shells.Hairline(0.42f, 0.1f, -0.55f));
                for (var i = 0; i < 5; i++)
                    b.Cone(C + new Vector3(-0.06f + i * 0.03f, 0.1f, 0.03f - i % 2 * 0.05f), 0.035f, 0.08f, 5, f.Hair);
                break;
            case HairStyle.Bob:
                Hair(b, R * 1.12f, f.Hair, Shells.Hairline(0.4f, -0.25f, -0.7f));
                break;
            case HairStyle.Long:
                Hair(b, R * 1.1f, f.Hair, Shells.Hairline(0.42f, -0.15f, -0.85f));
                b.Cylinder(C + new Vector3(0, -0.25f, -0.07f), 0.1f, 0.09f, 0.23f, 8, f.Hair, Matrix4x4.CreateScale(1, 1, 0.45f) * Matrix4x4.CreateTranslation(0, 0, -0.04f));
                break;
            case HairStyle.Ponytail:
                Hair(b, R * 1.07f, f.Hair, Shells.Hairline(0.42f, 0.05f, -0.6f));
                b.Ball(C + new Vector3(0, 0.02f, -0.135f), new Vector3(0.04f, 0.04f, 0.04f), CharacterPalette.Shade(f.Hair, -0.2f));
                b.Ball(C + new Vector3(0, -0.08f, -0.155f), new Vector3(0.045f, 0.1f, 0.045f), f.Hair);
                break;
            case HairStyle.Bun:
                Hair(b, R * 1.07f, f.Hair, Shells.Hairline(0.42f, 0.05f, -0.6f));
                b.Ball(C + new Vector3(0, 0.145f, -0.03f), new Vector3(0.062f, 0.055f, 0.062f), f.Hair);
                break;
        }
        if (f.Hat)
        {
            // A baseball cap: crown over the hair, peak forward.
            b.Shell(C + new Vector3(0, 0.01f, -0.004f), R * 1.14f, f.HatColor, d => d.Y > 0.3f);
            b.Ball(C + new Vector3(0, R.Y * 1.14f + 0.01f, 0), new Vector3(0.014f, 0.008f, 0.014f), CharacterPalette.Shade(f.HatColor, -0.2f), 0);
            b.Box(C + new Vector3(0, 0.052f, 0.15f), new Vector3(0.19f, 0.014f, 0.1f), CharacterPalette.Shade(f.HatColor, -0.15f));
        }
        return b.ToMesh("head", head => FaceForward(head, f.Skin));
    }

    /// <summary>
    /// The head is a ball, so its lower half faces the ground and, with the sun high, gets only the dim
    /// ground ambient: a band across mouth and chin that reads as a beard, and as grey on pale skin. A
    /// face is flatter than that: skin turned down is lit as if it faced further forward, the chin's
    /// underside keeping some shade. Both renderers light by these normals.
    /// </summary>
    private static void FaceForward(Mesh head, Color skin)
    {
        var colors = head.Colors;
        var normals = head.Normals;
        if (colors.Length != normals.Length) return;
        for (var i = 0; i < normals.Length; i++)
        {
            var n = normals[i];
            if (colors[i] != skin || n.Y >= 0) continue;
            normals[i] = Vector3.Normalize(n with { Y = n.Y * JawTilt });
        }
        head.Normals = normals;
    }

    // The share of its downward turn that skin below the eyes keeps in the light.
    private const float JawTilt = 0.35f;
}
