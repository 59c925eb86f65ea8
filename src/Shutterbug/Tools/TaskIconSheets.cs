using System.CommandLine;
using Shutterbug.Content;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Tools;

/// <summary>
/// Sheets of every task icon, for the docs: at full size, and at the size the phone camera's top strip
/// shows them, sampled the way the window does. <c>Shutterbug task-icons DIR</c>.
/// </summary>
public static class TaskIconSheets
{
    /// <summary>The icons' size in the camera's top strip, in pixels.</summary>
    public const int StripSize = 38;

    private static readonly Color Strip = Color.White;
    private static readonly Color Backdrop = Color.FromHex("#C8C8C8");

    public static Command Create()
    {
        var dir = new Argument<string>("DIR") { Description = "Folder to write task-icons.png and task-icons-38px.png to" };
        var command = new Command("task-icons", "Write sheets of the task icons at full size and at the camera strip's size") { dir };
        command.Hidden = true;
        command.SetAction(p =>
        {
            foreach (var f in Write(p.GetValue(dir)!)) Console.WriteLine(f);
            return Program.ExitOk;
        });
        return command;
    }

    public static IReadOnlyList<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var kinds = TaskIcons.Kinds.ToList();
        var set = UiAssets.CreateTaskIconSet();
        Texture2D Icon(int column, int row)
        {
            set.TryGet((row == 1 ? TaskIcons.NoPrefix : "") + kinds[column], out var sprite);
            return sprite.Texture;
        }
        var full = Sheet(kinds.Count, TaskIcons.Size, 16, Backdrop, (c, r) => Icon(c, r));
        var small = Sheet(kinds.Count, StripSize, 12, Strip, (c, r) => AtStripSize(Icon(c, r)));
        var written = new List<string>();
        foreach (var (name, sheet) in new[] { ("task-icons.png", full), ($"task-icons-{StripSize}px.png", small) })
        {
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path, IconFiles.Encode(sheet));
            written.Add(path);
        }
        return written;
    }

    /// <summary>
    /// An icon at the strip's size over the strip's white, as the window draws a bigger texture small:
    /// one bilinear sample at each pixel's middle (no mipmaps), straight colours filtered and then laid over by their alpha.
    /// </summary>
    public static Texture2D AtStripSize(Texture2D icon, int size = StripSize)
    {
        var small = new Texture2D(size, size) { Name = icon.Name };
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var fx = (x + 0.5f) / size * icon.Width - 0.5f;
            var fy = (y + 0.5f) / size * icon.Height - 0.5f;
            int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
            float ax = fx - x0, ay = fy - y0;
            var c = Texel(icon, x0, y0) * ((1 - ax) * (1 - ay)) + Texel(icon, x0 + 1, y0) * (ax * (1 - ay))
                  + Texel(icon, x0, y0 + 1) * ((1 - ax) * ay) + Texel(icon, x0 + 1, y0 + 1) * (ax * ay);
            var a = c.W;
            small.SetPixel(x, y, new Color(c.X * a + Strip.R * (1 - a), c.Y * a + Strip.G * (1 - a), c.Z * a + Strip.B * (1 - a)));
        }
        small.Apply();
        return small;
    }

    private static System.Numerics.Vector4 Texel(Texture2D t, int x, int y)
    {
        var c = t.GetPixel(Math.Clamp(x, 0, t.Width - 1), Math.Clamp(y, 0, t.Height - 1));
        return new(c.R, c.G, c.B, c.A);
    }

    // Two rows (each kind, then its "No"), the cells a gap apart on a plain ground.
    private static Texture2D Sheet(int columns, int cell, int gap, Color ground, Func<int, int, Texture2D> icon)
    {
        var sheet = new Texture2D(columns * (cell + gap) + gap, 2 * (cell + gap) + gap);
        for (var y = 0; y < sheet.Height; y++)
        for (var x = 0; x < sheet.Width; x++) sheet.SetPixel(x, y, ground);
        for (var row = 0; row < 2; row++)
        for (var column = 0; column < columns; column++)
        {
            var t = icon(column, row);
            var left = gap + column * (cell + gap);
            var bottom = sheet.Height - (row + 1) * (cell + gap);
            for (var y = 0; y < cell; y++)
            for (var x = 0; x < cell; x++)
            {
                var c = t.GetPixel(x * t.Width / cell, y * t.Height / cell);
                var under = sheet.GetPixel(left + x, bottom + y);
                sheet.SetPixel(left + x, bottom + y, new Color(c.R * c.A + under.R * (1 - c.A), c.G * c.A + under.G * (1 - c.A), c.B * c.A + under.B * (1 - c.A)));
            }
        }
        sheet.Apply();
        return sheet;
    }
}
