using System.Runtime.CompilerServices;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Game.Photo;

/// <summary>
/// Pixel arrays of photos and their copies, kept for the next one of the same size. A photo's pixels are
/// a large object (1.5 MB at 540×960, the album's half copy 0.4 MB); a new array every shot would, photo
/// after photo, bring on a full collection. Only arrays handed out here go back, each once; any thread may
/// rent and return (the PNG writer returns from its own).
/// </summary>
public static class PicturePool
{
    /// <summary>Free arrays kept at most; more are left to the collector (a window resized often).</summary>
    public const int MaxFree = 12;

    /// <summary>
    /// Bytes the free arrays may hold together (a dozen photos at 1080p would be 75 MB); the oldest go
    /// first, but the one just given back always stays, so the next shot of its size still finds it.
    /// </summary>
    public const long MaxFreeBytes = 24L << 20;

    private static readonly object Gate = new();
    private static readonly List<byte[]> Free = new();
    // Rented arrays, held weakly: one its holder dropped without giving back is simply collected.
    private static readonly ConditionalWeakTable<byte[], object> Out = new();
    private static readonly object Rented = new();

    /// <summary>An array of exactly this length, its old pixels left in (the caller overwrites every one).</summary>
    public static byte[] Rent(int length)
    {
        lock (Gate)
        {
            byte[]? found = null;
            for (var i = Free.Count - 1; i >= 0; i--)
            {
                if (Free[i].Length != length) continue;
                found = Free[i];
                Free.RemoveAt(i);
                break;
            }
            found ??= new byte[length];
            Out.AddOrUpdate(found, Rented);
            return found;
        }
    }

    /// <summary>A texture over a rented array.</summary>
    public static Texture2D RentTexture(int width, int height, TextureFormat format, string name)
    {
        var bpp = format == TextureFormat.RGB24 ? 3 : 4;
        return new Texture2D(width, height, format, Rent(width * height * bpp)) { Name = name };
    }

    /// <summary>Gives a rented array back; arrays from elsewhere, or given back already, are ignored.</summary>
    public static void Return(byte[]? pixels)
    {
        if (pixels is null) return;
        lock (Gate)
        {
            if (!Out.Remove(pixels)) return;
            Keep(Free, pixels);
        }
    }

    /// <summary>Adds a spare to the list, oldest first, then drops the oldest past the count and byte caps (never the one just added).</summary>
    internal static void Keep(List<byte[]> free, byte[] pixels)
    {
        free.Add(pixels);
        var bytes = 0L;
        foreach (var f in free) bytes += f.Length;
        while (free.Count > 1 && (free.Count > MaxFree || bytes > MaxFreeBytes))
        {
            bytes -= free[0].Length;
            free.RemoveAt(0);
        }
    }

    /// <summary>Whether the array is rented and not yet given back.</summary>
    public static bool IsRented(byte[] pixels)
    {
        lock (Gate) return Out.TryGetValue(pixels, out _);
    }
}
