/*
 * Builds toy figures facing +z from balls, cylinders, boxes and cones. Register pairs each name
 * with a builder delegate and passes both to Add, which puts them in Assets for lazy building.
 * Human, Animal and Bird are shared shapes varied by colour and proportion, while the turtle is
 * assembled in place because it has no legs.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Content;

/// <summary>
/// Simple toy bodies for the scene's people and animals, registered under "StandIn/…", so every task
/// item has a shape in view and in a photo even where no rigged model is placed.
/// </summary>
public static class StandIns
{
    public const string Prefix = "StandIn/";

    private static readonly Color Skin = Color.FromHex("#f1c27d");
    private static readonly Color Ink = Color.FromHex("#2b2d42");

    public static void Register()
    {
        Add("Man", () => Human(Color.FromHex("#2d7dd2"), Color.FromHex("#3b2a20"), longHair: false));
        Add("Woman", () => Human(Color.FromHex("#d64f9a"), Color.FromHex("#8b4a2b"), longHair: true));
        Add("Pig", () => Animal(Color.FromHex("#f9b4c3"), new(0.35f, 0.3f, 0.5f), 0.22f, 0.25f));
        Add("Dog", () => Animal(Color.FromHex("#c68b59"), new(0.25f, 0.25f, 0.45f), 0.2f, 0.35f));
        Add("Cat", () => Animal(Color.FromHex("#f2a541"), new(0.18f, 0.18f, 0.35f), 0.16f, 0.22f));
        Add("Turtle", () => new MeshBuilder()
            .Ball(new(0, 0.15f, 0), new(0.4f, 0.2f, 0.5f), Color.FromHex("#3e8e41"))
            .Ball(new(0, 0.15f, 0.55f), new(0.13f), Color.FromHex("#8cc665"))
            .ToMesh(Prefix + "Turtle"));
        Add("Pigeon", () => Bird(Color.FromHex("#9aa5b8"), Color.FromHex("#f2a541")));
        Add("Parrot", () => Bird(Color.FromHex("#2ec24a"), Color.FromHex("#e63946")));
    }

    /// <summary>
    /// Skips a name that is already registered, so an earlier asset under the same key wins and
    /// calling Register again adds nothing.
    /// </summary>
    private static void Add(string name, Func<Mesh> build)
    {
        if (!Assets.Contains(Prefix + name)) Assets.RegisterLazy(Prefix + name, build);
    }

    /// <summary>
    /// The shirt starts at 0.8, just below the leg tops at 0.85, so no gap shows at the waist. Long
    /// hair also widens the hem and selects the mesh name.
    /// </summary>
    private static Mesh Human(Color shirt, Color hair, bool longHair)
    {
        var b = new MeshBuilder()
            .Cylinder(new(-0.12f, 0, 0), 0.09f, 0.08f, 0.85f, 8, Ink)
            .Cylinder(new(0.12f, 0, 0), 0.09f, 0.08f, 0.85f, 8, Ink)
            .Cylinder(new(0, 0.8f, 0), longHair ? 0.34f : 0.28f, 0.24f, 0.65f, 10, shirt)
            .Ball(new(0, 1.62f, 0), new(0.2f, 0.23f, 0.2f), Skin)
            .Ball(new(0, 1.72f, -0.02f), new(0.21f, 0.14f, 0.21f), hair);
        if (longHair) b.Box(new(0, 1.5f, -0.14f), new(0.4f, 0.4f, 0.1f), hair);
        b.Ball(new(-0.07f, 1.63f, 0.18f), new(0.035f), Ink).Ball(new(0.07f, 1.63f, 0.18f), new(0.035f), Ink);
        return b.ToMesh(Prefix + (longHair ? "Woman" : "Man"));
    }

    /// <summary>
    /// Legs rise to height + 0.1, which must reach into the body. For the pig that is 0.35, just
    /// under the body centre at 0.25 + 0.3 * 0.6 = 0.43.
    /// </summary>
    private static Mesh Animal(Color body, Vector3 size, float head, float height)
    {
        var b = new MeshBuilder()
            .Ball(new(0, height + size.Y * 0.6f, 0), size, body)
            .Ball(new(0, height + size.Y * 1.2f, size.Z * 0.9f), new(head), body);
        foreach (var x in new[] { -1f, 1f })
        foreach (var z in new[] { -1f, 1f })
            b.Cylinder(new(x * size.X * 0.6f, 0, z * size.Z * 0.6f), 0.05f, 0.05f, height + 0.1f, 6, body);
        return b.ToMesh(Prefix + "Animal");
    }

    /// <summary>
    /// The beak is turned a quarter about its own base point, so it tips from +y to +z without
    /// leaving the front of the head.
    /// </summary>
    private static Mesh Bird(Color body, Color beak) => new MeshBuilder()
        .Ball(new(0, 0.25f, 0), new(0.15f, 0.15f, 0.22f), body)
        .Ball(new(0, 0.42f, 0.14f), new(0.1f), body)
        .Cone(new(0, 0.42f, 0.24f), 0.04f, 0.1f, 6, beak, Matrix4x4.CreateRotationX(MathF.PI / 2, new Vector3(0, 0.42f, 0.24f)))
        .ToMesh(Prefix + "Bird");
}
