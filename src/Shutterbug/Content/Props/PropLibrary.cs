/*
 * Maps asset names to functions that build the prop meshes, and hands each pair to the asset
 * registry. The constants are the names, All pairs them with builders from PropMeshes, and
 * Register walks All. Registration happens first as the assembly's module initialiser runs and
 * again from GameContent.RegisterAssets. Only delegates are passed on, so registering builds no
 * geometry.
 */
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Content;

/// <summary>Registers the park's prop meshes as named assets; each is built the first time it is asked for.</summary>
public static class PropLibrary
{
    /// <summary>
    /// A name becomes an asset only through its entry in All; a constant added here alone is not
    /// registered.
    /// </summary>
    public const string Ground = "Props/Ground";
    /// <summary>
    /// Inside this class the plain name Path means this constant, so the System.IO class would have
    /// to be written in full.
    /// </summary>
    public const string Path = "Props/Path";
    public const string Plaza = "Props/Plaza";
    public const string RoundTree = "Props/RoundTree";
    public const string PineTree = "Props/PineTree";
    public const string BirchTree = "Props/BirchTree";
    public const string Bench = "Props/Bench";
    public const string LampPost = "Props/LampPost";
    public const string YellowCar = "Props/YellowCar";
    public const string RedCar = "Props/RedCar";
    public const string Bush = "Props/Bush";
    public const string FlowerBed = "Props/FlowerBed";
    public const string Fence = "Props/Fence";
    public const string Fountain = "Props/Fountain";
    public const string Sand = "Props/Sand";
    public const string Sea = "Props/Sea";
    public const string PalmTree = "Props/PalmTree";
    public const string Parasol = "Props/Parasol";
    public const string Boardwalk = "Props/Boardwalk";
    public const string Paving = "Props/Paving";
    /// <summary>
    /// The three houses share one builder and differ by the index into Palette.Plaster: 0 here,
    /// then 1 and 2.
    /// </summary>
    public const string HouseBlue = "Props/HouseBlue";
    public const string HouseOrange = "Props/HouseOrange";
    public const string HousePink = "Props/HousePink";
    public const string MarketStall = "Props/MarketStall";
    /// <summary>
    /// Its builder is given the targeting system's ReachRadius, so the drawn ring follows that
    /// value when it changes.
    /// </summary>
    public const string ReachRing = "Props/ReachRing";

    /// <summary>Every prop's asset name with its builder.</summary>
    public static IReadOnlyList<(string Name, Func<Mesh> Build)> All { get; } =
    [
        (Ground, () => PropMeshes.Ground()),
        (Path, () => PropMeshes.Path()),
        (Plaza, () => PropMeshes.Plaza()),
        (RoundTree, PropMeshes.RoundTree),
        (PineTree, PropMeshes.PineTree),
        (BirchTree, PropMeshes.BirchTree),
        (Bench, PropMeshes.Bench),
        (LampPost, PropMeshes.LampPost),
        (YellowCar, () => PropMeshes.Car(Palette.CarYellow, "YellowCar")),
        (RedCar, () => PropMeshes.Car(Palette.CarRed, "RedCar")),
        (Bush, PropMeshes.Bush),
        (FlowerBed, () => PropMeshes.FlowerBed()),
        (Fence, () => PropMeshes.Fence()),
        (Fountain, () => PropMeshes.Fountain()),
        (Sand, () => PropMeshes.Sand()),
        (Sea, () => PropMeshes.Sea()),
        (PalmTree, PropMeshes.PalmTree),
        (Parasol, PropMeshes.Parasol),
        (Boardwalk, () => PropMeshes.Boardwalk()),
        (Paving, () => PropMeshes.Paving()),
        (HouseBlue, () => PropMeshes.House(0)),
        (HouseOrange, () => PropMeshes.House(1)),
        (HousePink, () => PropMeshes.House(2)),
        (MarketStall, PropMeshes.MarketStall),
        (ReachRing, () => PropMeshes.ReachRing(Shutterbug.Game.Persons.MarkPersonAsTargetSystem.ReachRadius)),
    ];

#pragma warning disable CA2255 // registered as the app loads, so scene files can name props from the start
    /// <summary>
    /// The runtime calls this once, before other code in the assembly is used, which requires a
    /// static, parameterless method returning void. Reading All from here also initialises this
    /// class.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => Register();

    /// <summary>Registers every prop as shared content (each mesh made once, when first asked for).</summary>
    public static void Register()
    {
        // Runs more than once in a process, with the same names and no Contains check, so it
        // relies on RegisterShared accepting a repeated name.
        foreach (var (name, build) in All) Assets.RegisterShared(name, build);
    }
}
