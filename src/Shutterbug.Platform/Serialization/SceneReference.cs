/*
 * Builds one Markdown page in a single pass: Write walks the component types and, for each member,
 * asks Describe for the accepted wording and Default for the starting value. Describe also records
 * the enums and named lists it mentions in the two dictionaries Write hands it, so the closing
 * lists can be written only after the component tables. The asset section reflects the Assets
 * registry at the moment of the call, so assets must be registered beforehand. Nothing is kept
 * between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Serialization;

/// <summary>
/// The scene format's reference page, made from the catalogue the loader reads: every component and its
/// fields with their defaults, the value lists, the named lists (poses…) and every registered asset.
/// The committed copy is docs/scene-reference.md; a test fails when it is out of date.
/// </summary>
public static class SceneReference
{
    public static string Write(string regenerate, IReadOnlyCollection<Assembly> assemblies)
    {
        var md = new StringBuilder();
        // Filled by Describe while the tables are written. Ordinal sorting keeps the order
        // independent of the machine's culture and of which component mentions a list first.
        var enums = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        var lists = new SortedDictionary<string, OneOfAttribute>(StringComparer.Ordinal);
        md.Append("# Scene reference\n\n");
        md.Append("Every component type, field, value list and asset a scene or prefab file can name. Made by the game itself\n");
        md.Append($"(`{regenerate}`); edit the code, not this page. The format is described in\n");
        md.Append("`src/Shutterbug.Platform/Serialization/README.md`; `Shutterbug schema` writes the same catalogue as a JSON Schema.\n\n");
        md.Append("## Components\n\n");
        var types = TypeCatalog.All(assemblies);
        md.Append(string.Join(" · ", types.Select(t => $"[{t.Name}](#{t.Name.ToLowerInvariant()})"))).Append("\n\n");
        foreach (var t in types)
        {
            md.Append($"### {t.Name}\n\n");
            md.Append($"`{t.FullName}` ({Layer(t)}){(typeof(Behaviour).IsAssignableFrom(t) ? ", a behaviour: `enabled` switches it" : "")}.\n\n");
            var members = TypeCatalog.Members(t);
            if (members.Count == 0) { md.Append("No fields.\n\n"); continue; }
            object? sample = null;
            // The sample exists only to read defaults from. A type that has no public
            // parameterless constructor, or whose constructor throws, leaves it null and gets a
            // blank default column instead of stopping the page.
            try { sample = Activator.CreateInstance(t); } catch (Exception) { }
            md.Append("| field | written as | default |\n|---|---|---|\n");
            foreach (var m in members)
            {
                var type = TypeCatalog.MemberType(m);
                md.Append($"| `{m.Name}` | {Describe(type, m, enums, lists, 0)} | {Default(m, sample)} |\n");
            }
            md.Append('\n');
        }
        md.Append("## Value lists\n\n");
        foreach (var (name, e) in enums) md.Append($"- **{name}**: {string.Join(", ", Enum.GetNames(e).Select(n => $"`{n}`"))}\n");
        if (lists.Count > 0)
        {
            md.Append("\n## Named lists\n\n");
            foreach (var (name, l) in lists) md.Append($"- **{name}**: {string.Join(", ", l.Names.Select(n => $"`{n}`"))}\n");
        }
        md.Append("\n## Assets\n\nWritten `{ asset: name }`.\n\n");
        // Names that resolve to nothing are dropped. The rest are grouped by the simple name of
        // the asset's runtime type, which may be more derived than the type a field asks for.
        foreach (var group in Assets.Names.Distinct().Select(n => (Name: n, Asset: Assets.TryGet<object>(n, out var a) ? a : null))
                     .Where(p => p.Asset is not null).GroupBy(p => p.Asset!.GetType().Name).OrderBy(g => g.Key, StringComparer.Ordinal))
            md.Append($"- **{group.Key}**: {string.Join(", ", group.Select(p => $"`{p.Name}`").Order(StringComparer.Ordinal))}\n");
        return md.ToString();
    }

    private static string Layer(Type t) => t.Assembly.GetName().Name switch
    {
        "Shutterbug.Platform" => "engine",
        "Shutterbug.Game" => "game",
        _ => "content",
    };

    /// <summary>
    /// The first matching test decides the wording, so the order matters. Nullable types are
    /// unwrapped with the member still attached: an int? with a range of 0 to 5 reads "whole number
    /// from 0 to 5 or `~`".
    /// </summary>
    private static string Describe(Type type, MemberInfo? member, IDictionary<string, Type> enums, IDictionary<string, OneOfAttribute> lists, int depth)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner) return Describe(inner, member, enums, lists, depth) + " or `~`";
        if (member?.GetCustomAttribute<OneOfAttribute>() is { } oneOf)
        {
            var key = oneOf.What + " names";
            // Fields whose attributes have the same What share one entry, and the last one met
            // supplies its names.
            lists[key] = oneOf;
            return $"one of the {key}";
        }
        if (type == typeof(string)) return "text";
        if (type == typeof(bool)) return "`true` or `false`";
        var range = member?.GetCustomAttribute<ValueRangeAttribute>() is { } r
            ? $" from {r.Min.ToString(CultureInfo.InvariantCulture)} to {r.Max.ToString(CultureInfo.InvariantCulture)}" : "";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "number" + range;
        if (type.IsPrimitive) return "whole number" + range;
        // The range applies to each element: a Vector2 limited to 0 and 1 reads "`[x, y]`, each
        // from 0 to 1". The inner call passes no member, so it sees no attributes and cannot enter
        // this branch again.
        if (range.Length > 0 && (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)))
            return Describe(type, null, enums, lists, depth) + ", each" + range;
        if (member?.GetCustomAttribute<RequiredAttribute>() is not null)
            return Describe(type, null, enums, lists, depth) + " (required)";
        if (type.IsEnum) { enums[type.Name] = type; return $"{type.Name}"; }
        if (type == typeof(Vector2)) return "`[x, y]`";
        if (type == typeof(Vector3)) return "`[x, y, z]`";
        if (type == typeof(Vector4)) return "`[x, y, z, w]`";
        if (type == typeof(Quaternion)) return "`[x, y, z]` degrees";
        if (type == typeof(Color)) return "`\"#RRGGBB\"` or `[r, g, b, a]`";
        if (type == typeof(Rect)) return "`[x, y, width, height]`";
        // Must stay ahead of the interface test below, or a member declared as IReadOnlyList<T>
        // would be described as a reference to an object.
        if (type.IsArray || type.IsGenericType && typeof(IEnumerable).IsAssignableFrom(type))
            return "list of " + Describe(type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0], null, enums, lists, depth);
        if (type == typeof(GameObject)) return "`{ ref: id }`";
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface) return $"`{{ ref: id }}` to a {type.Name}";
        // A type that cannot be created with a public parameterless constructor cannot be written
        // out field by field, so it is named as an asset. Value types are exempt because they can
        // be created without one.
        if (type.IsAbstract || !type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null) return $"`{{ asset: name }}`, a {type.Name}";
        // Stops a type that contains itself from recursing forever. Depths 0, 1 and 2 are spelled
        // out field by field; at depth 3 only the type name is given.
        if (depth > 2) return type.Name;
        var fields = TypeCatalog.Members(type).Select(m => $"`{m.Name}`: {Describe(TypeCatalog.MemberType(m), m, enums, lists, depth + 1)}");
        return "{ " + string.Join("; ", fields) + " }";
    }

    /// <summary>
    /// Gives a blank cell for null, an empty string, a type not in the switch or a getter that
    /// throws. Floating-point values keep at most three decimals, so 0.12345 shows as 0.123.
    /// </summary>
    private static string Default(MemberInfo m, object? sample)
    {
        if (sample is null) return "";
        try
        {
            return TypeCatalog.Get(m, sample) switch
            {
                null => "",
                bool b => b ? "`true`" : "`false`",
                float f => $"`{f.ToString("0.###", CultureInfo.InvariantCulture)}`",
                double d => $"`{d.ToString("0.###", CultureInfo.InvariantCulture)}`",
                int i => $"`{i}`",
                string s => s.Length == 0 ? "" : $"`{s}`",
                Enum e => $"`{e}`",
                Vector2 v => Vec(v.X, v.Y),
                Vector3 v => Vec(v.X, v.Y, v.Z),
                Color c => Vec(c.R, c.G, c.B, c.A),
                _ => "",
            };
        }
        catch (Exception) { return ""; }
    }

    private static string Vec(params float[] v) => $"`[{string.Join(", ", v.Select(x => x.ToString("0.###", CultureInfo.InvariantCulture)))}]`";
}
