/*
 * Holds the colours that the prop builders paint with, each parsed from a hex string when the type
 * is initialised. PropMeshes reads them while it builds a mesh, and PropLibrary passes the two car
 * paints in as arguments. Single colours are picked by name, but the arrays are indexed by a
 * counter or a variant number, so their length and order matter too. Some colours serve several
 * props, so a change made for one can show on another.
 */
using Shutterbug.Platform.Core;

namespace Shutterbug.Content;

/// <summary>The park's one bright, friendly palette.</summary>
public static class Palette
{
    public static readonly Color GrassLight = Color.FromHex("#93d36b");
    public static readonly Color GrassDark = Color.FromHex("#6cbd57");
    public static readonly Color Sand = Color.FromHex("#efd9a5");
    public static readonly Color SandEdge = Color.FromHex("#d8bd84");
    public static readonly Color Soil = Color.FromHex("#8b6444");
    /// <summary>
    /// Shared with the palm, whose seven trunk rings alternate PalmBark (0, 2, 4, 6) with this
    /// colour (1, 3, 5).
    /// </summary>
    public static readonly Color Bark = Color.FromHex("#8a5a3b");
    public static readonly Color Leaf = Color.FromHex("#5bbb4e");
    public static readonly Color LeafDark = Color.FromHex("#3f9c4a");
    public static readonly Color Pine = Color.FromHex("#2f8f5e");
    public static readonly Color PineDark = Color.FromHex("#237a50");
    public static readonly Color BirchBark = Color.FromHex("#f3efe4");
    public static readonly Color BirchMark = Color.FromHex("#3d3a38");
    public static readonly Color BirchLeaf = Color.FromHex("#a9da58");
    public static readonly Color Wood = Color.FromHex("#cf8f4f");
    public static readonly Color WoodDark = Color.FromHex("#a86e3a");
    public static readonly Color Metal = Color.FromHex("#4b5666");
    public static readonly Color LampGlow = Color.FromHex("#fff3c4");
    public static readonly Color CarYellow = Color.FromHex("#ffc933");
    public static readonly Color CarRed = Color.FromHex("#e8453c");
    public static readonly Color Glass = Color.FromHex("#a3d8f7");
    public static readonly Color Tyre = Color.FromHex("#2c2c33");
    public static readonly Color Chrome = Color.FromHex("#dfe4ea");
    public static readonly Color Headlight = Color.FromHex("#fff8d6");
    public static readonly Color TailLight = Color.FromHex("#ff5a4f");
    public static readonly Color Bush = Color.FromHex("#4fae4a");
    public static readonly Color Stone = Color.FromHex("#cfc9c0");
    /// <summary>
    /// Also the edge colour that Paving hands to Ground, so it has to suit the two cobble colours.
    /// </summary>
    public static readonly Color StoneDark = Color.FromHex("#b3ada4");
    public static readonly Color Water = Color.FromHex("#5cc6f0");
    public static readonly Color Stem = Color.FromHex("#4a9a3c");
    /// <summary>
    /// The market stall takes entry i % Length for its five balls, so five entries give each ball
    /// its own colour; an empty array would make that remainder divide by zero.
    /// </summary>
    public static readonly Color[] Flowers =
    [
        Color.FromHex("#ff6fa8"), Color.FromHex("#ffd23f"), Color.FromHex("#ffffff"),
        Color.FromHex("#b57cf2"), Color.FromHex("#ff8a3d"),
    ];

    // Seaside
    public static readonly Color SandLight = Color.FromHex("#f4e2b4");
    public static readonly Color SandDark = Color.FromHex("#e6cd92");
    public static readonly Color SeaLight = Color.FromHex("#4fc3e8");
    public static readonly Color SeaDeep = Color.FromHex("#2a9fd1");
    public static readonly Color Foam = Color.FromHex("#f2fbff");
    public static readonly Color PalmBark = Color.FromHex("#a9794d");
    public static readonly Color PalmLeaf = Color.FromHex("#3fae57");
    public static readonly Color PalmLeafDark = Color.FromHex("#2e9048");
    public static readonly Color Coconut = Color.FromHex("#6b4a2e");
    /// <summary>
    /// Indexed with i % 2, so two entries are required and a third would not be reached. The
    /// parasol's ten sides are an even number, so the colours still alternate where the last side
    /// meets the first.
    /// </summary>
    public static readonly Color[] Stripes = [Color.FromHex("#ff6b6b"), Color.FromHex("#fff6e8")];
    // Town
    public static readonly Color CobbleLight = Color.FromHex("#d9d2c5");
    public static readonly Color CobbleDark = Color.FromHex("#c4bcad");
    public static readonly Color Roof = Color.FromHex("#c8553d");
    public static readonly Color WindowGlass = Color.FromHex("#8fd0f2");
    public static readonly Color WindowFrame = Color.FromHex("#ffffff");
    public static readonly Color Door = Color.FromHex("#7a4b2e");
    /// <summary>
    /// House(n) takes entry n % Length, and PropLibrary ties 0, 1 and 2 to HouseBlue, HouseOrange
    /// and HousePink: reordering these would give a house a colour its name denies.
    /// </summary>
    public static readonly Color[] Plaster = [Color.FromHex("#8ec9e6"), Color.FromHex("#ffb36b"), Color.FromHex("#f59ab5")];
}
