using System.Globalization;
using System.Numerics;
using System.Reflection;
using Shutterbug.Platform.Core;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Shutterbug.Platform.Serialization;

/// <summary>Reads a scene file into checked specs. Every fault is reported with the file and line.</summary>
internal sealed class SceneParser
{
    private const int MaxPrefabDepth = 16;
    // Prefabs multiply: ten instances of a prefab of ten instances... Depth alone does not bound that.
    public const int MaxObjects = 20_000;
    private static readonly string[] TopKeys = ["scene", "title", "include", "prefabs", "objects"];
    private static readonly string[] PrefabFileKeys = ["include", "prefabs"];
    /// <summary>What an included file's name ends with; it holds only 'include' and 'prefabs'.</summary>
    public const string PrefabFileSuffix = ".prefab.yaml";
    private static readonly string[] ObjectKeys = ["id", "name", "active", "tag", "position", "rotation", "scale", "components", "children", "prefab", "overrides"];
    private static readonly string[] OverrideKeys = ["path", "component", "enabled", "name", "active", "tag", "position", "rotation", "scale"];

    // The file whose nodes are being read: a prefab from an included file names its own file in errors.
    private string _file;
    private readonly Scope _sceneScope = new(null);
    private readonly List<RefValue> _refs = new();
    private readonly List<ComponentSpec> _components = new();
    private readonly Dictionary<string, PrefabTemplate> _prefabs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _included = new(StringComparer.Ordinal);

    private readonly int[] _made;

    public SceneParser(string file) : this(file, [0]) { }

    // Nested parsers of other files' prefabs share the count of objects made.
    private SceneParser(string file, int[] made)
    {
        _file = file;
        _made = made;
    }

    public string? SceneName { get; private set; }
    /// <summary>What players see the park called (menus); the scene name when not given.</summary>
    public string? Title { get; private set; }
    public List<ObjectSpec> Roots { get; } = new();
    public IReadOnlyDictionary<string, PrefabTemplate> Prefabs => _prefabs;
    /// <summary>The prefab files the scene included, directly or through other prefab files.</summary>
    public IReadOnlyCollection<string> Included => _included;

    public static YamlMappingNode ReadDocument(string text, string file)
    {
        if (text.IndexOf('\0') >= 0) throw new SceneLoadException(file, 1, 1, "the file holds NUL bytes: not a text file");
        YamlStream stream;
        try { stream = BoundedYaml.Load(text, SceneFile.Limits); }
        catch (YamlFault e) { throw new SceneLoadException(file, e.Line, e.Column, e.Problem, e); }
        if (stream.Documents.Count == 0) return new YamlMappingNode();
        if (stream.Documents.Count > 1) throw new SceneLoadException(file, (int)stream.Documents[1].RootNode.Start.Line, 1, "a scene file holds one document");
        if (stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new SceneLoadException(file, (int)stream.Documents[0].RootNode.Start.Line, 1, "a scene file is a mapping with 'objects' (and optionally 'scene' and 'prefabs')");
        return root;
    }

    public void ParseScene(YamlMappingNode root)
    {
        CheckKeys(root, TopKeys, "scene file");
        if (Child(root, "scene") is { } n) SceneName = Scalar(n, "scene name");
        if (Child(root, "title") is { } t) Title = Scalar(t, "title");
        ReadPrefabs(root);
        if (Child(root, "objects") is { } objects)
            foreach (var o in Sequence(objects, "objects"))
                Roots.Add(ParseObject(o, _sceneScope, 0));
        ResolveReferences();
        CheckRequired();
    }

    /// <summary>Refuses a scene with nothing in it (an empty or comment-only file reads as a mapping without objects).</summary>
    public void RequireObjects(YamlMappingNode root)
    {
        if (Roots.Count > 0) return;
        var at = Child(root, "objects") is { } o ? o : root;
        throw new SceneLoadException(_file, Math.Max(Line(at), 1), Math.Max(Column(at), 1), "no objects: a scene needs at least one object under 'objects'");
    }

    /// <summary>One instance of a prefab, as code asks for it at run time.</summary>
    public ObjectSpec ParsePrefabInstance(YamlMappingNode template, IReadOnlyDictionary<string, PrefabTemplate> prefabs)
    {
        foreach (var (k, v) in prefabs) _prefabs[k] = v;
        var spec = ParseObject(template, new Scope(_sceneScope), 1);
        ResolveReferences();
        CheckRequired();
        return spec;
    }

    // 'include' first, so a file's own prefabs may place the included ones.
    private void ReadPrefabs(YamlMappingNode root)
    {
        if (Child(root, "include") is { } include)
            foreach (var item in Sequence(include, "include"))
                Include(item);
        if (Child(root, "prefabs") is { } prefabs)
        {
            foreach (var (k, v) in Mapping(prefabs, "prefabs").Children)
            {
                var name = Scalar(k, "prefab name");
                if (v is not YamlMappingNode m) throw Fail(v, $"prefab '{name}' must be an object mapping");
                // A prefab is registered as an asset by its name: it must not take the place of a sprite, a clip or a mesh.
                if (Assets.TryGet<object>(name, out var asset) && asset is not ScenePrefab)
                    throw Fail(k, $"prefab '{name}' has the name of a {asset.GetType().Name} asset; name it otherwise");
                if (_prefabs.TryGetValue(name, out var other))
                    throw Fail(k, other.File == _file ? $"duplicate prefab '{name}'" : $"prefab '{name}' is already defined in {other.File}");
                _prefabs.Add(name, new PrefabTemplate(m, _file));
            }
        }
    }

    private void Include(YamlNode item)
    {
        var path = ContentPaths.Resolve(_file, Scalar(item, "prefab file"), out var problem);
        if (path is null) throw Fail(item, problem!);
        if (!_included.Add(path)) return; // included twice (or by two files): once is enough
        string text;
        try { text = SafeFile.ReadText(path, SceneFile.MaxBytes); }
        catch (FileRefusedException e) { throw Fail(item, e.Problem == "file not found" ? $"prefab file not found: {path}" : $"prefab file {path} {e.Problem}"); }
        var doc = ReadDocument(text, path);
        var outer = _file;
        _file = path;
        try
        {
            CheckKeys(doc, PrefabFileKeys, "prefab file");
            ReadPrefabs(doc);
        }
        finally { _file = outer; }
    }

    private void ResolveReferences()
    {
        foreach (var r in _refs)
            if (r.Resolve() is { } problem)
                throw new SceneLoadException(r.File, r.Line, r.Column, problem);
        _refs.Clear();
    }

    private ObjectSpec ParseObject(YamlNode node, Scope scope, int depth)
    {
        var map = Mapping(node, "object");
        CheckKeys(map, ObjectKeys, "object");
        if (++_made[0] > MaxObjects) throw Fail(map, $"the scene makes more than {MaxObjects:N0} objects (prefabs counted once per copy)");
        ObjectSpec spec;
        if (Child(map, "prefab") is { } prefabNode)
        {
            spec = Instantiate(prefabNode, map, scope, depth);
        }
        else
        {
            if (Child(map, "overrides") is { } o) throw Fail(o, "'overrides' belongs to prefab instances");
            spec = new ObjectSpec { Line = Line(map), Spot = Spot(map) };
            if (Child(map, "id") is { } idNode) AddId(scope, idNode, spec);
            ApplyObjectKeys(map, spec);
            if (Child(map, "components") is { } comps)
                foreach (var c in Sequence(comps, "components"))
                    spec.Components.Add(ParseComponent(c, scope));
        }
        if (Child(map, "children") is { } children)
            foreach (var c in Sequence(children, "children"))
                spec.Children.Add(ParseObject(c, scope, depth));
        return spec;
    }

    private ObjectSpec Instantiate(YamlNode prefabNode, YamlMappingNode map, Scope scope, int depth)
    {
        var name = Scalar(prefabNode, "prefab name");
        if (depth >= MaxPrefabDepth) throw Fail(prefabNode, $"prefab '{name}' nests too deep (a prefab that contains itself?)");
        var local = new Scope(scope);
        ObjectSpec spec;
        if (_prefabs.TryGetValue(name, out var template))
        {
            var outer = _file;
            _file = template.File;
            try { spec = ParseObject(template.Node, local, depth + 1); }
            finally { _file = outer; }
        }
        else if (Assets.TryGet<ScenePrefab>(name, out var asset))
            spec = new SceneParser(asset.File, _made).ParsePrefabInstance(asset.Template, asset.Prefabs);
        else
            throw Fail(prefabNode, $"unknown prefab '{name}'");

        spec.Line = Line(map);
        spec.Spot = Spot(map);
        if (Child(map, "id") is { } idNode)
        {
            AddId(scope, idNode, spec);
            // The instance's inner objects are reachable from outside as "instance/inner".
            var id = Scalar(idNode, "id");
            foreach (var (inner, innerSpec) in local.Own)
                if (!scope.TryAdd($"{id}/{inner}", innerSpec)) throw Fail(idNode, $"duplicate id '{id}/{inner}'");
        }
        ApplyObjectKeys(map, spec);
        if (Child(map, "components") is { } comps)
            foreach (var c in Sequence(comps, "components"))
                spec.Components.Add(ParseComponent(c, local));
        if (Child(map, "overrides") is { } overrides)
            foreach (var o in Sequence(overrides, "overrides"))
                ApplyOverride(Mapping(o, "override"), spec, local);
        return spec;
    }

    private void ApplyOverride(YamlMappingNode o, ObjectSpec root, Scope scope)
    {
        var target = root;
        if (Child(o, "path") is { } pathNode)
        {
            var path = Scalar(pathNode, "path");
            target = root.FindChild(path) ?? throw Fail(pathNode, $"the prefab has no child '{path}'");
        }
        if (Child(o, "component") is { } typeNode)
        {
            var type = ResolveType(typeNode);
            var comp = target.Components.Find(c => c.Type == type) ?? throw Fail(typeNode, $"'{target.Name}' has no {type.Name} to override");
            ApplyComponentKeys(o, comp, scope, ["path", "component"]);
            return;
        }
        CheckKeys(o, OverrideKeys, "override");
        if (Child(o, "enabled") is { } en) throw Fail(en, "'enabled' needs a 'component'");
        ApplyObjectKeys(o, target);
    }

    private void ApplyObjectKeys(YamlMappingNode map, ObjectSpec spec)
    {
        if (Child(map, "name") is { } n) spec.Name = Scalar(n, "name");
        if (Child(map, "active") is { } a) spec.Active = (bool)ParseScalar(a, typeof(bool))!;
        if (Child(map, "tag") is { } t) spec.Tag = Scalar(t, "tag");
        if (Child(map, "position") is { } p) spec.Position = Within((Vector3)ParseVector(p, typeof(Vector3)), MaxCoordinate, p, "a position");
        if (Child(map, "rotation") is { } r) spec.Euler = Within((Vector3)ParseVector(r, typeof(Vector3)), MaxAngle, r, "a rotation");
        if (Child(map, "scale") is { } s) spec.Scale = Within((Vector3)ParseVector(s, typeof(Vector3)), MaxScale, s, "a scale");
    }

    // Far beyond any park, yet small enough that bounds, physics and the nav bake stay finite and quick.
    public const float MaxCoordinate = 10_000, MaxScale = 1_000, MaxAngle = 36_000;

    private Vector3 Within(Vector3 v, float limit, YamlNode node, string what)
    {
        if (MathF.Abs(v.X) > limit || MathF.Abs(v.Y) > limit || MathF.Abs(v.Z) > limit)
            throw Fail(node, $"{what} is from -{limit:0} to {limit:0} in each axis");
        return v;
    }

    private void AddId(Scope scope, YamlNode idNode, ObjectSpec spec)
    {
        var id = Scalar(idNode, "id");
        if (id.Length == 0) throw Fail(idNode, "an id may not be empty");
        if (!scope.TryAdd(id, spec)) throw Fail(idNode, $"duplicate id '{id}'");
    }

    private ComponentSpec ParseComponent(YamlNode node, Scope scope)
    {
        var map = Mapping(node, "component");
        var typeNode = Child(map, "type") ?? throw Fail(map, "a component needs a 'type'");
        var type = ResolveType(typeNode);
        var spec = new ComponentSpec(type, Line(map)) { Spot = Spot(map) };
        _components.Add(spec);
        ApplyComponentKeys(map, spec, scope, ["type"]);
        return spec;
    }

    private void ApplyComponentKeys(YamlMappingNode map, ComponentSpec spec, Scope scope, string[] skip)
    {
        foreach (var (k, v) in map.Children)
        {
            var key = Scalar(k, "field name");
            if (Array.IndexOf(skip, key) >= 0) continue;
            if (key == "enabled" && typeof(Behaviour).IsAssignableFrom(spec.Type) && TypeCatalog.FindMember(spec.Type, key) is null)
            {
                spec.Enabled = (bool)ParseScalar(v, typeof(bool))!;
                continue;
            }
            var member = TypeCatalog.FindMember(spec.Type, key) ?? throw Fail(k, $"unknown field '{key}' on {spec.Type.Name}");
            spec.Assigns.Add(new Assign(member, CheckRules(member, v, ParseValue(v, TypeCatalog.MemberType(member), scope)), Spot(v)));
        }
    }

    // Values known now are checked now; references are known to exist once resolved, so only '~' fails here.
    private ValueSpec CheckRules(MemberInfo member, YamlNode node, ValueSpec value)
    {
        if (value is ConstValue c && FieldRules.CheckValue(member, c.Value) is { } problem) throw Fail(node, problem);
        return value;
    }

    /// <summary>Every component made by the file gives the members its type declares required (overrides included).</summary>
    private void CheckRequired()
    {
        foreach (var c in _components)
            foreach (var missing in FieldRules.MissingRequired(c.Type, c.Assigns))
                throw new SceneLoadException(c.Spot.File ?? _file, c.Spot.Line, c.Spot.Column, $"{c.Type.Name} needs '{missing}' (it cannot work without it)");
        _components.Clear();
    }

    private Type ResolveType(YamlNode node)
    {
        var name = Scalar(node, "component type");
        if (name == nameof(Transform)) throw Fail(node, "the transform is set with 'position', 'rotation' and 'scale'");
        var found = TypeCatalog.Find(name);
        if (found.Count == 0) throw Fail(node, $"unknown component type '{name}'");
        if (found.Count > 1) throw Fail(node, $"component type '{name}' is ambiguous: {string.Join(", ", found.Select(t => t.FullName))}");
        var type = found[0];
        if (type.GetConstructor(Type.EmptyTypes) is null) throw Fail(node, $"{name} has no parameterless constructor");
        return type;
    }

    private ValueSpec ParseValue(YamlNode node, Type type, Scope scope)
    {
        if (node is YamlMappingNode map && (Child(map, "ref") is not null || Child(map, "asset") is not null))
            return ParseReference(map, type, scope);

        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return IsNull(node) ? new ConstValue(null) : ParseValue(node, underlying, scope);

        if (IsNull(node) && !type.IsValueType && type != typeof(string)) return new ConstValue(null);
        if (type == typeof(string) || type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return new ConstValue(ParseScalar(node, type));
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color) || type == typeof(Rect))
            return new ConstValue(ParseVector(node, type));

        if (ElementType(type) is { } element)
        {
            var items = new List<ValueSpec>();
            foreach (var item in Sequence(node, $"list of {element.Name}")) items.Add(ParseValue(item, element, scope));
            return new ListValue(type, element, items);
        }

        if (typeof(Component).IsAssignableFrom(type) || type == typeof(GameObject) || type.IsInterface)
            throw Fail(node, $"a {type.Name} is given as {{ ref: id }}");
        if (type.IsAbstract || !type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null)
            throw Fail(node, $"a {type.Name} can only come from a named asset: {{ asset: name }}");

        var fields = Mapping(node, type.Name);
        var assigns = new List<Assign>();
        foreach (var (k, v) in fields.Children)
        {
            var key = Scalar(k, "field name");
            var member = TypeCatalog.FindMember(type, key) ?? throw Fail(k, $"unknown field '{key}' on {type.Name}");
            assigns.Add(new Assign(member, CheckRules(member, v, ParseValue(v, TypeCatalog.MemberType(member), scope)), Spot(v)));
        }
        return new CompositeValue(type, assigns);
    }

    private ValueSpec ParseReference(YamlMappingNode map, Type type, Scope scope)
    {
        if (Child(map, "asset") is { } assetNode)
        {
            if (map.Children.Count != 1) throw Fail(map, "an asset reference has only 'asset'");
            var name = Scalar(assetNode, "asset name");
            if (!Assets.TryGet<object>(name, out var asset)) throw Fail(assetNode, $"unknown asset '{name}'");
            if (!type.IsInstanceOfType(asset)) throw Fail(assetNode, $"asset '{name}' is a {asset.GetType().Name}, not a {type.Name}");
            return new ConstValue(asset);
        }
        var idNode = Child(map, "ref")!;
        Type? componentType = null;
        foreach (var (k, _) in map.Children)
        {
            var key = Scalar(k, "reference key");
            if (key is not ("ref" or "component")) throw Fail(k, $"unknown key '{key}' in a reference (use 'ref' and 'component')");
        }
        if (Child(map, "component") is { } typeNode) componentType = ResolveTypeAllowTransform(typeNode);
        var ok = type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type) || type.IsInterface || type == typeof(object);
        if (!ok) throw Fail(map, $"a field of type {type.Name} cannot hold an object reference");
        var r = new RefValue(Scalar(idNode, "id"), type, componentType, _file, Line(idNode), Column(idNode), scope);
        _refs.Add(r);
        return r;
    }

    private Type ResolveTypeAllowTransform(YamlNode node) =>
        Scalar(node, "component type") == nameof(Transform) ? typeof(Transform) : ResolveType(node);

    /// <summary>The element type of the list types a scene file may fill, or null.</summary>
    internal static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>) || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>)
            ? type.GetGenericArguments()[0]
            : null;
    }

    private object? ParseScalar(YamlNode node, Type type)
    {
        if (node is not YamlScalarNode s) throw Fail(node, $"expected a {Describe(type)}");
        var text = s.Value ?? "";
        if (type == typeof(string)) return IsNull(node) ? null : text;
        var inv = CultureInfo.InvariantCulture;
        if (type.IsEnum)
        {
            if (Enum.GetNames(type).Contains(text)) return Enum.Parse(type, text);
            throw Fail(node, $"bad value '{text}': {type.Name} is one of {string.Join(", ", Enum.GetNames(type))}");
        }
        object? v = null;
        var ok = Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => TryBool(text, out v),
            TypeCode.Int32 => Try(int.TryParse(text, NumberStyles.Integer, inv, out var i), i, out v),
            TypeCode.Int64 => Try(long.TryParse(text, NumberStyles.Integer, inv, out var l), l, out v),
            TypeCode.Int16 => Try(short.TryParse(text, NumberStyles.Integer, inv, out var sh), sh, out v),
            TypeCode.Byte => Try(byte.TryParse(text, NumberStyles.Integer, inv, out var b), b, out v),
            TypeCode.UInt32 => Try(uint.TryParse(text, NumberStyles.Integer, inv, out var ui), ui, out v),
            TypeCode.Single => Try(float.TryParse(text, NumberStyles.Float, inv, out var f) && float.IsFinite(f), f, out v),
            TypeCode.Double => Try(double.TryParse(text, NumberStyles.Float, inv, out var d) && double.IsFinite(d), d, out v),
            TypeCode.Decimal => Try(decimal.TryParse(text, NumberStyles.Float, inv, out var m), m, out v),
            TypeCode.Char => Try(text.Length == 1, text.Length == 1 ? text[0] : '\0', out v),
            _ => throw Fail(node, $"fields of type {type.Name} cannot be set from a scene file"),
        };
        if (!ok) throw Fail(node, $"bad value '{text}': expected a {Describe(type)}");
        return v;
    }

    private static bool Try<T>(bool ok, T value, out object? v)
    {
        v = value;
        return ok;
    }

    private static bool TryBool(string text, out object? v)
    {
        var ok = bool.TryParse(text, out var b);
        v = b;
        return ok;
    }

    private object ParseVector(YamlNode node, Type type)
    {
        if (type == typeof(Color) && node is YamlScalarNode hex)
        {
            try { return Color.FromHex(hex.Value ?? ""); }
            catch (FormatException e) { throw Fail(node, "bad value: " + e.Message); }
        }
        var n = type == typeof(Vector2) ? 2 : type == typeof(Vector4) || type == typeof(Rect) ? 4 : 3;
        var v = new float[4];
        var count = 0;
        if (node is YamlSequenceNode seq)
        {
            foreach (var item in seq)
            {
                if (count == 4) throw Fail(node, $"too many numbers for a {type.Name}");
                v[count++] = (float)ParseScalar(item, typeof(float))!;
            }
        }
        else if (node is YamlMappingNode map)
        {
            string[] names = type == typeof(Color) ? ["r", "g", "b", "a"] : type == typeof(Rect) ? ["x", "y", "width", "height"] : ["x", "y", "z", "w"];
            foreach (var (k, item) in map.Children)
            {
                var key = Scalar(k, "component name");
                var i = Array.IndexOf(names, key);
                if (i < 0) throw Fail(k, $"unknown key '{key}' for a {type.Name} (use {string.Join(", ", names)})");
                v[i] = (float)ParseScalar(item, typeof(float))!;
                count = Math.Max(count, i + 1);
            }
        }
        else throw Fail(node, $"expected a {Describe(type)}");

        if (type == typeof(Color))
        {
            if (count is not (3 or 4)) throw Fail(node, "a Color has 3 or 4 numbers (r, g, b[, a]) in 0..1");
            return new Color(v[0], v[1], v[2], count == 4 ? v[3] : 1f);
        }
        if (type == typeof(Quaternion))
        {
            if (count == 3) return MathUtil.Euler(v[0], v[1], v[2]);
            if (count == 4) return Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
            throw Fail(node, "a rotation is 3 Euler angles in degrees (or 4 quaternion numbers)");
        }
        if (count != n && node is YamlSequenceNode) throw Fail(node, $"a {type.Name} has {n} numbers, got {count}");
        return type == typeof(Vector2) ? new Vector2(v[0], v[1])
            : type == typeof(Vector3) ? new Vector3(v[0], v[1], v[2])
            : type == typeof(Vector4) ? new Vector4(v[0], v[1], v[2], v[3])
            : new Rect(v[0], v[1], v[2], v[3]);
    }

    private static string Describe(Type t) =>
        t == typeof(float) || t == typeof(double) ? "number"
        : t == typeof(int) || t == typeof(long) ? "whole number"
        : t == typeof(bool) ? "true or false"
        : t == typeof(Vector3) ? "[x, y, z]"
        : t == typeof(Vector2) ? "[x, y]"
        : t.Name;

    private static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s && (s.Value is null or "" or "~" or "null" or "Null" or "NULL");

    private static YamlNode? Child(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    private void CheckKeys(YamlMappingNode map, string[] allowed, string what)
    {
        foreach (var (k, _) in map.Children)
        {
            var key = Scalar(k, "key");
            if (Array.IndexOf(allowed, key) < 0) throw Fail(k, $"unknown key '{key}' in {what} (expected {string.Join(", ", allowed)})");
        }
    }

    private string Scalar(YamlNode node, string what) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw Fail(node, $"expected a {what}");

    private YamlMappingNode Mapping(YamlNode node, string what) =>
        node as YamlMappingNode ?? throw Fail(node, $"expected a mapping for {what}");

    private YamlSequenceNode Sequence(YamlNode node, string what) =>
        node as YamlSequenceNode ?? throw Fail(node, $"expected a list for {what}");

    private static int Line(YamlNode n) => (int)n.Start.Line;
    private SourceSpot Spot(YamlNode n) => new(_file, Line(n), Column(n));
    private static int Column(YamlNode n) => (int)n.Start.Column;

    private SceneLoadException Fail(YamlNode node, string problem) => new(_file, Line(node), Column(node), problem);
}
