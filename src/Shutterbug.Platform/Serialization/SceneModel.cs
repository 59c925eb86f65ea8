using System.Collections;
using System.Numerics;
using System.Reflection;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Serialization;

// A scene file read and checked, but not yet built: every type, member, value and reference is known
// to be good before a single live object is made.

internal sealed class ObjectSpec
{
    public string Name = "GameObject";
    public bool Active = true;
    public string? Tag;
    public Vector3? Position;
    public Vector3? Euler;
    public Vector3? Scale;
    public readonly List<ComponentSpec> Components = new();
    public readonly List<ObjectSpec> Children = new();
    public int Line;
    public SourceSpot Spot;

    public ObjectSpec? FindChild(string path)
    {
        var spec = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            spec = spec.Children.Find(c => c.Name == part);
            if (spec is null) return null;
        }
        return spec;
    }
}

/// <summary>A prefab's object mapping and the file it was written in (errors inside it name that file).</summary>
internal sealed record PrefabTemplate(YamlDotNet.RepresentationModel.YamlMappingNode Node, string File);

internal sealed class ComponentSpec(Type type, int line)
{
    public Type Type { get; } = type;
    public int Line { get; } = line;
    public bool? Enabled;
    public SourceSpot Spot { get; init; }
    public readonly List<Assign> Assigns = new();
}

internal sealed record Assign(MemberInfo Member, ValueSpec Value, SourceSpot Spot = default);

internal abstract class ValueSpec
{
    /// <summary>The value to store into a member whose current value is <paramref name="current"/>.</summary>
    public abstract object? Make(object? current, BuildContext ctx);
}

internal sealed class ConstValue(object? value) : ValueSpec
{
    public object? Value => value;

    public override object? Make(object? current, BuildContext ctx) => value;
}

internal sealed class ListValue(Type listType, Type elementType, List<ValueSpec> items) : ValueSpec
{
    public override object? Make(object? current, BuildContext ctx)
    {
        if (listType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i].Make(null, ctx), i);
            return array;
        }
        var concrete = listType.IsInterface ? typeof(List<>).MakeGenericType(elementType) : listType;
        var list = (IList)Activator.CreateInstance(concrete)!;
        foreach (var item in items) list.Add(item.Make(null, ctx));
        return list;
    }
}

/// <summary>A struct or plain object given member by member; members not named keep their current values.</summary>
internal sealed class CompositeValue(Type type, List<Assign> assigns) : ValueSpec
{
    public IReadOnlyList<Assign> Assigns => assigns;

    public override object? Make(object? current, BuildContext ctx)
    {
        var target = current ?? Activator.CreateInstance(type)!; // boxed copy for structs
        foreach (var a in assigns)
            TypeCatalog.Set(a.Member, target, a.Value.Make(TypeCatalog.Get(a.Member, target), ctx));
        return target;
    }
}

internal sealed class RefValue(string id, Type fieldType, Type? componentType, string file, int line, int column, Scope scope) : ValueSpec
{
    public string Id { get; } = id;
    public string File { get; } = file;
    public int Line { get; } = line;
    public int Column { get; } = column;
    public Scope Scope { get; } = scope;
    public Type FieldType { get; } = fieldType;
    public Type? ComponentType { get; } = componentType;
    public ObjectSpec? Target;
    public ComponentSpec? TargetComponent;

    /// <summary>Finds what the reference points at; null when all is well, else the problem.</summary>
    public string? Resolve()
    {
        Target = Scope.Lookup(Id);
        if (Target is null) return $"dangling reference: no object with id '{Id}'";
        if (FieldType == typeof(GameObject) && ComponentType is null) return null;
        var wanted = ComponentType ?? FieldType;
        if (wanted == typeof(Transform)) return FieldType.IsAssignableFrom(typeof(Transform)) ? null : $"a Transform does not fit a field of type {FieldType.Name}";
        TargetComponent = Target.Components.Find(c => wanted.IsAssignableFrom(c.Type));
        if (TargetComponent is null) return $"dangling reference: object '{Id}' has no {wanted.Name} component";
        return FieldType.IsAssignableFrom(TargetComponent.Type) ? null : $"a {TargetComponent.Type.Name} does not fit a field of type {FieldType.Name}";
    }

    public override object? Make(object? current, BuildContext ctx)
    {
        var go = ctx.Objects[Target!];
        if (TargetComponent is not null) return ctx.Components[TargetComponent];
        var wanted = ComponentType ?? FieldType;
        return wanted == typeof(Transform) ? go.Transform : go;
    }
}

/// <summary>Object ids visible to references; a prefab instance has its own scope over the scene's.</summary>
internal sealed class Scope(Scope? parent)
{
    private readonly Dictionary<string, ObjectSpec> _ids = new(StringComparer.Ordinal);

    public bool TryAdd(string id, ObjectSpec spec) => _ids.TryAdd(id, spec);

    public IEnumerable<KeyValuePair<string, ObjectSpec>> Own => _ids;

    public ObjectSpec? Lookup(string id) => _ids.TryGetValue(id, out var s) ? s : parent?.Lookup(id);
}

internal sealed class BuildContext
{
    public readonly Dictionary<ObjectSpec, GameObject> Objects = new(ReferenceEqualityComparer.Instance);
    public readonly Dictionary<ComponentSpec, Component> Components = new(ReferenceEqualityComparer.Instance);
}

/// <summary>Makes live objects from checked specs, in three steps so references between them always land.</summary>
internal static class SceneBuilder
{
    public static List<GameObject> Build(IReadOnlyList<ObjectSpec> roots, Transform? parent, SceneSource? source = null)
    {
        var ctx = new BuildContext();
        var made = new List<GameObject>(roots.Count);
        foreach (var r in roots) made.Add(CreateObjects(r, parent, ctx));
        source?.Record(ctx);
        // Editor values go in before the components join their objects, so Awake sees them.
        foreach (var (spec, component) in ctx.Components)
        {
            if (spec.Enabled is { } enabled && component is Behaviour b) b.Enabled = enabled;
            foreach (var a in spec.Assigns)
                TypeCatalog.Set(a.Member, component, a.Value.Make(TypeCatalog.Get(a.Member, component), ctx));
        }
        foreach (var (spec, go) in ctx.Objects)
            foreach (var c in spec.Components)
                go.AddComponent(ctx.Components[c]);
        return made;
    }

    private static GameObject CreateObjects(ObjectSpec spec, Transform? parent, BuildContext ctx)
    {
        var go = new GameObject(spec.Name, parent);
        if (spec.Tag is not null) go.Tag = spec.Tag;
        if (spec.Position is { } p) go.Transform.LocalPosition = p;
        if (spec.Euler is { } e) go.Transform.LocalRotation = MathUtil.Euler(e);
        if (spec.Scale is { } s) go.Transform.LocalScale = s;
        if (!spec.Active) go.SetActive(false);
        ctx.Objects[spec] = go;
        foreach (var c in spec.Components) ctx.Components[c] = (Component)Activator.CreateInstance(c.Type)!;
        foreach (var child in spec.Children) CreateObjects(child, go.Transform, ctx);
        return go;
    }
}
