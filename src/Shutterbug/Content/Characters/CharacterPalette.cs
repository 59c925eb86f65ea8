/*
 * Supplies the colours from which HumanBody.Build dresses a person, each array indexed by a seeded
 * random number. Resizing or reordering an array therefore changes the look that existing seeds
 * give. Shade derives trims such as cuffs, brows and soles from the picked colours.
 */
using Shutterbug.Platform.Core;

namespace Shutterbug.Content;

/// <summary>The characters' one bright, friendly palette: saturated but soft, readable on a phone.</summary>
public static class CharacterPalette
{
    /// <summary>
    /// PersonOptions.SkinTone indexes this directly, so it must be 0 to 5.
    /// </summary>
    public static readonly Color[] Skin =
    [
        Color.FromHex("#F9D9C4"), Color.FromHex("#F2C9A0"), Color.FromHex("#E3B07E"),
        Color.FromHex("#C98E5E"), Color.FromHex("#9B6642"), Color.FromHex("#6B4430"),
    ];

    /// <summary>
    /// Order matters: photographers draw from the first two entries only, and men from all but the
    /// last, so pink must stay last.
    /// </summary>
    public static readonly Color[] Hair =
    [
        Color.FromHex("#2E1E14"), Color.FromHex("#5B3A24"), Color.FromHex("#A8552E"), Color.FromHex("#E8C46A"),
        Color.FromHex("#1E1C22"), Color.FromHex("#B9B4AE"), Color.FromHex("#F28CB1"),
    ];

    /// <summary>
    /// Also colours the caps of people who are not photographers, by a separate draw.
    /// </summary>
    public static readonly Color[] Tops =
    [
        Color.FromHex("#FF6F61"), Color.FromHex("#FFC93C"), Color.FromHex("#2EC4B6"), Color.FromHex("#4EA8DE"),
        Color.FromHex("#7BC950"), Color.FromHex("#9B5DE5"), Color.FromHex("#F15BB5"), Color.FromHex("#FF9F1C"),
        Color.FromHex("#F7F4EA"),
    ];

    public static readonly Color[] Bottoms =
    [
        Color.FromHex("#2B3A67"), Color.FromHex("#3E6FB0"), Color.FromHex("#C9B37E"), Color.FromHex("#3A3A44"),
        Color.FromHex("#6C4F8C"), Color.FromHex("#E85D75"), Color.FromHex("#3F8F6B"),
    ];

    /// <summary>
    /// Only #F5F5F0 has R + G above 1.5, so its sole is darkened; the others get lighter soles.
    /// </summary>
    public static readonly Color[] Shoes =
    [
        Color.FromHex("#2A2A30"), Color.FromHex("#F5F5F0"), Color.FromHex("#8A4B2A"), Color.FromHex("#E94F37"),
    ];

    public static readonly Color Eye = Color.FromHex("#1F1A24");
    /// <summary>
    /// Colours the small glint on each eye.
    /// </summary>
    public static readonly Color EyeWhite = Color.FromHex("#FBFBF8");
    /// <summary>
    /// Women's lips; men's are darkened skin. Cheeks blend 35% of it into the skin.
    /// </summary>
    public static readonly Color Mouth = Color.FromHex("#B5474E");
    public static readonly Color Tear = Color.FromHex("#7FD3F7");
    public static readonly Color Beak = Color.FromHex("#F4A93B");
    public static readonly Color Dark = Color.FromHex("#2A2730");
    public static readonly Color Lens = Color.FromHex("#3B4A63");

    /// <summary>A colour a little lighter (k &gt; 0) or darker (k &lt; 0).</summary>
    public static Color Shade(Color c, float k) =>
        k >= 0 ? Color.Lerp(c, Color.White, k) : Color.Lerp(c, Color.Black, -k);
}
