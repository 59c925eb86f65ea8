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
    public const string UpperArmL = "UpperArm.L", LowerArmL = "LowerArm.L", HandL = "Hand.L";
    public const string UpperArmR = "UpperArm.R", LowerArmR = "LowerArm.R", HandR = "Hand.R";
    public const string UpperLegL = "UpperLeg.L", LowerLegL = "LowerLeg.L", FootL = "Foot.L";
    public const string UpperLegR = "UpperLeg.R", LowerLegR = "LowerLeg.R", FootR = "Foot.R";

    /// <summary>Every bone that the human clips animate.</summary>
    public static readonly string[] AnimatedBones =
    [
        Hips, Spine, Chest, Neck, Head, UpperArmL, LowerArmL, HandL, UpperArmR, LowerArmR, HandR,
        UpperLegL, LowerLegL, FootL, UpperLegR, LowerLegR, FootR,
    ];

    public const float LegLength = 0.94f;
    public const float UpperArm = 0.28f, LowerArm = 0.25f, UpperLeg = 0.41f, LowerLeg = 0.39f;

    private enum HairStyle { Bald, Short, Spiky, Bob, Long, Ponytail, Bun }

    /// <summary>What the seed picked, for tests and descriptions.</summary>
    public readonly record struct Look(Gender Gender, float Height, float Girth, Color Skin, Color Top, Color Bottom, Color Hair, string HairStyle, bool Skirt);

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
        var hairColor = CharacterPalette.Hair[rnd.Next(options.Photographer ? 2 : CharacterPalette.Hair.Length)];
        var shoes = CharacterPalette.Shoes[rnd.Next(CharacterPalette.Shoes.Length)];
        HairStyle[] styles = female
            ? [HairStyle.Bob, HairStyle.Long, HairStyle.Ponytail, HairStyle.Bun, HairStyle.Long, HairStyle.Short]
            : [HairStyle.Short, HairStyle.Spiky, HairStyle.Bald, HairStyle.Short, HairStyle.Bob];
        var hair = styles[rnd.Next(styles.Length)];
        var skirt = female && !options.Photographer && rnd.Next(2) == 0;
        var shorts = !skirt && rnd.Next(4) == 0;
        var longSleeves = options.Photographer || rnd.Next(3) == 0;
        var beard = !female && !options.Photographer && rnd.Next(4) == 0;
        var glasses = rnd.Next(4) == 0;
        var hat = options.Photographer || (!female && hair == HairStyle.Bald && rnd.Next(2) == 0);
        if (options.Photographer) { top = options.Top ?? Color.FromHex("#FF8A3D"); bottom = Color.FromHex("#3E6FB0"); }
        look = new Look(gender, height, girth, skin, top, bottom, hairColor, hair.ToString(), skirt);

        var shoulder = (female ? 0.16f : 0.19f) * girth;
        var hipHalf = (female ? 0.125f : 0.11f) * girth;
        var waist = (female ? 0.12f : 0.13f) * girth;

        var model = Parts.Bone(Model, parent, Vector3.Zero);
        model.Transform.LocalScale = new Vector3(height);
        var pelvis = Parts.Bone(Pelvis, model.Transform, new Vector3(0, LegLength, 0));
        var hips = Parts.Bone(Hips, pelvis.Transform, Vector3.Zero);
        var hipsMesh = new MeshBuilder().Box(new Vector3(0, -0.02f, 0), new Vector3(hipHalf * 2 + 0.02f, 0.16f, 0.19f * girth), bottom);
        if (skirt) hipsMesh.Cylinder(new Vector3(0, -0.36f, 0), hipHalf + 0.11f, hipHalf + 0.02f, 0.38f, 10, bottom);
        Parts.Attach(hips.Transform, hipsMesh.ToMesh("hips"), shadow: true);

        var spine = Parts.Bone(Spine, hips.Transform, new Vector3(0, 0.08f, 0));
        Parts.Attach(spine.Transform, new MeshBuilder().Box(new Vector3(0, 0.1f, 0), new Vector3(waist * 2 + 0.04f, 0.22f, 0.18f * girth), top).ToMesh("belly"));
        var chest = Parts.Bone(Chest, spine.Transform, new Vector3(0, 0.2f, 0));
        var chestMesh = new MeshBuilder().Box(new Vector3(0, 0.12f, 0), new Vector3(shoulder * 2 + 0.04f, 0.26f, 0.2f * girth), top);
        if (female) chestMesh.Ball(new Vector3(0, 0.1f, 0.08f * girth), new Vector3(0.13f * girth, 0.06f, 0.055f), top);
        if (options.Photographer)
        {
            // Camera strap across the chest and a bag at the hip.
            chestMesh.Box(new Vector3(0, 0.12f, 0.105f * girth), new Vector3(0.05f, 0.3f, 0.01f), CharacterPalette.Dark, Matrix4x4.CreateRotationZ(0.6f));
            chestMesh.Box(new Vector3(0, 0.12f, -0.105f * girth), new Vector3(0.05f, 0.3f, 0.01f), CharacterPalette.Dark, Matrix4x4.CreateRotationZ(-0.6f));
        }
        Parts.Attach(chest.Transform, chestMesh.ToMesh("chest"));

        var neck = Parts.Bone(Neck, chest.Transform, new Vector3(0, 0.26f, 0));
        Parts.Attach(neck.Transform, new MeshBuilder().Cylinder(new Vector3(0, -0.02f, 0), 0.05f, 0.045f, 0.1f, 8, skin).ToMesh("neck"));
        var head = Parts.Bone(Head, neck.Transform, new Vector3(0, 0.07f, 0));
        // Toy proportions: a big friendly head.
        Parts.Attach(head.Transform, HeadMesh(skin, hairColor, hair, beard, glasses, hat, options.Photographer ? top : CharacterPalette.Tops[rnd.Next(CharacterPalette.Tops.Length)], female))
            .Transform.LocalScale = new Vector3(1.32f);

        var sleeve = longSleeves ? top : skin;
        foreach (var side in new[] { -1, 1 })
        {
            var s = side < 0 ? ".L" : ".R";
            var upper = Parts.Bone("UpperArm" + s, chest.Transform, new Vector3(side * (shoulder + 0.035f), 0.22f, 0));
            Parts.Attach(upper.Transform, new MeshBuilder()
                .Ball(Vector3.Zero, new Vector3(0.055f), top)
                .Cylinder(new Vector3(0, -UpperArm, 0), 0.04f, 0.05f, UpperArm, 8, longSleeves || rnd.Next(2) == 0 ? top : skin).ToMesh("upperArm"));
            var lower = Parts.Bone("LowerArm" + s, upper.Transform, new Vector3(0, -UpperArm, 0));
            Parts.Attach(lower.Transform, new MeshBuilder().Cylinder(new Vector3(0, -LowerArm, 0), 0.034f, 0.04f, LowerArm, 8, sleeve).ToMesh("lowerArm"));
            var hand = Parts.Bone("Hand" + s, lower.Transform, new Vector3(0, -LowerArm, 0));
            var handMesh = new MeshBuilder().Ball(new Vector3(0, -0.045f, 0), new Vector3(0.042f, 0.055f, 0.03f), skin);
            if (options.Photographer && side > 0)
                handMesh.Box(new Vector3(0, -0.06f, 0.04f), new Vector3(0.075f, 0.13f, 0.012f), CharacterPalette.Dark); // the phone
            Parts.Attach(hand.Transform, handMesh.ToMesh("hand"));

            var thigh = Parts.Bone("UpperLeg" + s, hips.Transform, new Vector3(side * (hipHalf - 0.045f), -0.04f, 0));
            Parts.Attach(thigh.Transform, new MeshBuilder().Cylinder(new Vector3(0, -UpperLeg, 0), 0.055f, 0.07f * girth, UpperLeg, 8, skirt ? skin : bottom).ToMesh("thigh"));
            var shin = Parts.Bone("LowerLeg" + s, thigh.Transform, new Vector3(0, -UpperLeg, 0));
            Parts.Attach(shin.Transform, new MeshBuilder().Cylinder(new Vector3(0, -LowerLeg, 0), 0.042f, 0.055f, LowerLeg, 8, skirt || shorts ? skin : bottom).ToMesh("shin"));
            var foot = Parts.Bone("Foot" + s, shin.Transform, new Vector3(0, -LowerLeg, 0));
            Parts.Attach(foot.Transform, new MeshBuilder().Box(new Vector3(0, -0.06f, 0.04f), new Vector3(0.095f, 0.075f, 0.22f), shoes)
                .Box(new Vector3(0, -0.093f, 0.04f), new Vector3(0.1f, 0.014f, 0.23f), CharacterPalette.Shade(shoes, -0.35f)).ToMesh("foot"));
        }
        return model;
    }

    private static Mesh HeadMesh(Color skin, Color hair, HairStyle style, bool beard, bool glasses, bool hat, Color hatColor, bool female)
    {
        var b = new MeshBuilder();
        var c = new Vector3(0, 0.12f, 0.005f);
        // A rounded block: the flat front keeps the face evenly lit, the ball rounds the back and crown.
        b.Ball(c, new Vector3(0.118f, 0.135f, 0.112f), skin, 2);
        b.Box(c + new Vector3(0, -0.012f, 0.025f), new Vector3(0.205f, 0.2f, 0.19f), skin);
        // Face: eyes, brows, nose, mouth, ears.
        foreach (var x in new[] { -0.045f, 0.045f })
        {
            b.Ball(new Vector3(x, 0.135f, 0.125f), new Vector3(0.018f, 0.024f, 0.008f), CharacterPalette.Eye);
            b.Box(new Vector3(x, 0.172f, 0.124f), new Vector3(0.04f, 0.009f, 0.01f), CharacterPalette.Shade(hair, -0.2f));
            b.Ball(new Vector3(x * 2.4f, 0.12f, 0.01f), new Vector3(0.018f, 0.03f, 0.02f), skin);
        }
        b.Ball(new Vector3(0, 0.11f, 0.127f), new Vector3(0.016f, 0.02f, 0.016f), CharacterPalette.Shade(skin, -0.08f));
        b.Box(new Vector3(0, 0.075f, 0.124f), new Vector3(0.045f, 0.011f, 0.008f), female ? CharacterPalette.Mouth : CharacterPalette.Shade(skin, -0.35f));
        if (glasses)
            foreach (var x in new[] { -0.045f, 0.045f })
                b.Box(new Vector3(x, 0.135f, 0.131f), new Vector3(0.05f, 0.036f, 0.006f), CharacterPalette.Lens);
        if (beard) b.Box(new Vector3(0, 0.045f, 0.09f), new Vector3(0.19f, 0.07f, 0.08f), hair);

        // Hair: a cap over the top of the head (the face stays clear), and the style's own pieces.
        void Cap(float grow = 1) =>
            b.Dome(c + new Vector3(0, 0.005f, -0.012f), new Vector3(0.124f, 0.15f, 0.135f) * grow, hair, 12, 4)
             .Ball(c + new Vector3(0, 0.0f, -0.045f), new Vector3(0.115f, 0.12f, 0.095f) * grow, hair, 2);
        switch (style)
        {
            case HairStyle.Short:
                Cap();
                break;
            case HairStyle.Spiky:
                Cap();
                for (var i = 0; i < 5; i++)
                    b.Cone(c + new Vector3(-0.06f + i * 0.03f, 0.11f, 0.02f - i % 2 * 0.04f), 0.035f, 0.09f, 5, hair);
                break;
            case HairStyle.Bob:
                Cap(1.08f);
                b.Box(c + new Vector3(0, -0.06f, -0.045f), new Vector3(0.27f, 0.11f, 0.16f), hair);
                break;
            case HairStyle.Long:
                Cap(1.05f);
                b.Box(c + new Vector3(0, -0.13f, -0.075f), new Vector3(0.25f, 0.3f, 0.09f), hair);
                break;
            case HairStyle.Ponytail:
                Cap();
                b.Ball(c + new Vector3(0, 0.03f, -0.16f), new Vector3(0.05f, 0.05f, 0.05f), hair);
                b.Ball(c + new Vector3(0, -0.07f, -0.175f), new Vector3(0.045f, 0.1f, 0.045f), hair);
                break;
            case HairStyle.Bun:
                Cap();
                b.Ball(c + new Vector3(0, 0.16f, -0.04f), new Vector3(0.065f, 0.06f, 0.065f), hair);
                break;
        }
        if (hat)
        {
            b.Cylinder(c + new Vector3(0, 0.05f, -0.005f), 0.128f, 0.11f, 0.085f, 10, hatColor);
            b.Box(c + new Vector3(0, 0.055f, 0.13f), new Vector3(0.2f, 0.015f, 0.12f), CharacterPalette.Shade(hatColor, -0.15f));
        }
        return b.ToMesh("head");
    }
}
