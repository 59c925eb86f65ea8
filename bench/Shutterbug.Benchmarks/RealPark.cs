using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Shutterbug.Content;
using static Shutterbug.Benchmarks.FrameTime.HarnessText;

namespace Shutterbug.Benchmarks;

/// <summary>
/// The shipped park tiled N times: every person, animal, tree, car and prop of the scene file copied onto
/// a grid of park-sized tiles, the ground grown to cover them; the game objects (screens, camera, player)
/// stay single. Tile 0 is the shipped park itself, so scale 1 is the scene file unchanged.
/// </summary>
public static partial class RealPark
{
    /// <summary>Edge of one tile: the shipped ground.</summary>
    public const float TileSize = 40;

    // Top-level objects that exist once however large the park.
    private static readonly HashSet<string> Single = ["Game", "GlobalSingleton", "Speaker", "Screens", "Main Camera", "Ground", "Player", "Player Rig"];

    public static string ShippedYaml => File.ReadAllText(Path.Combine(GameContent.ScenesFolder, GameContent.MainScene));

    /// <summary>Loads the park at <paramref name="scale"/>× as the game loads its scene.</summary>
    public static void Load(int scale)
    {
        GameContent.RegisterAssets();
        Platform.Serialization.SceneFile.LoadFromString(Yaml(scale), $"park ×{scale}");
    }

    public static (int Cols, int Rows) Grid(int scale)
    {
        var cols = (int)Math.Ceiling(Math.Sqrt(scale));
        return (cols, (scale + cols - 1) / cols);
    }

    public static string Yaml(int scale) => Tile(ShippedYaml, scale);

    public static string Tile(string yaml, int scale)
    {
        if (scale <= 1) return yaml;
        var lines = yaml.Replace("\r\n", "\n").Split('\n');
        var start = Array.IndexOf(lines, "objects:");
        if (start < 0) throw new InvalidOperationException("scene has no objects list");
        var head = new StringBuilder();
        for (var i = 0; i <= start; i++) head.Append(lines[i]).Append('\n');

        // Cut the object list into its top-level items.
        var items = new List<List<string>>();
        for (var i = start + 1; i < lines.Length; i++)
        {
            if (lines[i].StartsWith("  - ", StringComparison.Ordinal)) items.Add([]);
            if (items.Count > 0) items[^1].Add(lines[i]);
        }

        var (cols, rows) = Grid(scale);
        var body = new StringBuilder();
        foreach (var item in items)
        {
            var name = NameOf(item);
            if (name == "Ground") { body.Append(GrowGround(item, cols, rows)); continue; }
            if (Single.Contains(name)) { Append(body, item); continue; }
            for (var k = 0; k < scale; k++) body.Append(CopyAt(item, k, k % cols * TileSize, k / cols * TileSize));
        }
        return head.Append(body).ToString();
    }

    private static string NameOf(List<string> item)
    {
        foreach (var l in item)
        {
            var m = TopField().Match(l);
            if (m.Success && m.Groups[1].Value == "name") return m.Groups[2].Value.Trim();
        }
        return "";
    }

    private static void Append(StringBuilder sb, List<string> item)
    {
        foreach (var l in item) sb.Append(l).Append('\n');
    }

    // The ground is centred under the grid and scaled to cover it; its collider and nav surface scale with it.
    private static string GrowGround(List<string> item, int cols, int rows)
    {
        var sb = new StringBuilder();
        var cx = (cols - 1) * TileSize / 2;
        var cz = (rows - 1) * TileSize / 2;
        foreach (var l in item)
        {
            var m = TopField().Match(l);
            if (m.Success && m.Groups[1].Value == "position")
            {
                var p = Vec(m.Groups[2].Value);
                sb.Append(Inv($"    position: [{p[0] + cx}, {p[1]}, {p[2] + cz}]\n"));
                sb.Append(Inv($"    scale: [{cols}, 1, {rows}]\n"));
            }
            else sb.Append(l).Append('\n');
        }
        return sb.ToString();
    }

    private static string CopyAt(List<string> item, int k, float dx, float dz)
    {
        if (k == 0)
        {
            var sb0 = new StringBuilder();
            Append(sb0, item);
            return sb0.ToString();
        }
        var ids = new List<string>();
        foreach (var l in item)
        {
            var m = TopField().Match(l);
            if (m.Success && m.Groups[1].Value == "id") ids.Add(m.Groups[2].Value.Trim());
        }
        var sb = new StringBuilder();
        var placed = false;
        for (var i = 0; i < item.Count; i++)
        {
            var l = item[i];
            var m = TopField().Match(l);
            if (m.Success)
            {
                var (key, value) = (m.Groups[1].Value, m.Groups[2].Value.Trim());
                var lead = l[..m.Groups[1].Index];
                if (key == "name") l = $"{lead}name: {value} {k + 1}";
                else if (key == "id") l = $"{lead}id: {value}_{k}";
                else if (key == "position")
                {
                    var p = Vec(value);
                    l = Inv($"{lead}position: [{p[0] + dx}, {p[1]}, {p[2] + dz}]");
                    placed = true;
                }
            }
            foreach (var id in ids) l = l.Replace($"{{ ref: {id} }}", $"{{ ref: {id}_{k} }}");
            sb.Append(l).Append('\n');
            if (i == 0 && !item.Exists(x => TopField().Match(x) is { Success: true } mm && mm.Groups[1].Value == "position"))
            {
                sb.Append(Inv($"    position: [{dx}, 0, {dz}]\n"));
                placed = true;
            }
        }
        if (!placed) throw new InvalidOperationException("an object could not be placed");
        return sb.ToString();
    }

    private static float[] Vec(string s) =>
        s.Trim().TrimStart('[').TrimEnd(']').Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();

    // A field of a top-level object: "  - key: value" or "    key: value".
    [GeneratedRegex(@"^(?:  - |    )([a-z]+):(.*)$")]
    private static partial Regex TopField();
}
