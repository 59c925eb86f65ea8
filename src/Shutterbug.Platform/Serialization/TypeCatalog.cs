using System.Reflection;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Serialization;

/// <summary>
/// Component types that scene files may name: the engine's own, and those of the assemblies the app (or a
/// test) gives with <see cref="Include"/>. The engine knows no assembly above it by name.
/// </summary>
public static class TypeCatalog
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Assemblies = [typeof(TypeCatalog).Assembly];
    private static Dictionary<string, List<Type>>? _byName;

    /// <summary>Lets scene files name the components of these assemblies; giving one twice does nothing.</summary>
    public static void Include(params Assembly[] assemblies)
    {
        lock (Gate)
        {
            foreach (var asm in assemblies)
            {
                if (Assemblies.Contains(asm)) continue;
                Assemblies.Add(asm);
                _byName = null;
            }
        }
    }

    internal static IReadOnlyList<Type> Find(string name)
    {
        lock (Gate)
        {
            if (_byName is null) Scan();
            return _byName!.TryGetValue(name, out var list) ? list : [];
        }
    }

    /// <summary>Every component type of <paramref name="assemblies"/> a scene may name, by name.</summary>
    public static IReadOnlyList<Type> All(IReadOnlyCollection<Assembly> assemblies)
    {
        Find("");
        lock (Gate)
            return _byName!.Values.SelectMany(l => l).Distinct().Where(t => assemblies.Contains(t.Assembly))
                .OrderBy(t => t.Name, StringComparer.Ordinal).ToArray();
    }

    /// <summary>The members a scene file may set on <paramref name="type"/>, in declaration order, base types first.</summary>
    public static IReadOnlyList<MemberInfo> Members(Type type)
    {
        var chain = new List<Type>();
        // The engine's own bases (name, enabled) are not editor values: 'enabled' has its own key.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType) chain.Insert(0, t);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var members = new List<MemberInfo>();
        foreach (var t in chain)
        foreach (var m in t.GetMembers(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(m => m.MetadataToken))
            if (m is FieldInfo or PropertyInfo && FindMember(type, m.Name) is { } found && found.DeclaringType == t && seen.Add(m.Name))
                members.Add(found);
        return members;
    }

    private static void Scan()
    {
        _byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in Assemblies)
        {
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                Add(t.Name, t);
                if (t.FullName is { } full) Add(full.Replace('+', '.'), t);
            }
        }
    }

    private static void Add(string key, Type t)
    {
        if (!_byName!.TryGetValue(key, out var list)) _byName[key] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }

    /// <summary>A settable editor member: a public field, a public settable property, or a field marked as editor field.</summary>
    internal static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags pub = BindingFlags.Public | BindingFlags.Instance;
        if (type.GetField(name, pub) is { IsInitOnly: false, IsLiteral: false } f) return f;
        if (type.GetProperty(name, pub) is { CanWrite: true } p && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0) return p;
        for (var t = type; t is not null; t = t.BaseType)
        {
            var hidden = t.GetField(name, BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (hidden is not null && hidden.IsDefined(typeof(EditorFieldAttribute))) return hidden;
        }
        return null;
    }

    private static readonly Dictionary<Type, MemberInfo[]> Settable = new();

    /// <summary>
    /// The members a file may set that rules can sit on: public and editor fields, and public settable
    /// properties that declare a rule (other properties are code's business, and reading them may do work).
    /// </summary>
    internal static MemberInfo[] SettableMembers(Type type)
    {
        lock (Settable)
        {
            if (Settable.TryGetValue(type, out var known)) return known;
            var list = new List<MemberInfo>();
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!f.IsInitOnly && !f.IsLiteral) list.Add(f);
            for (var t = type; t is not null; t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                    if (f.IsDefined(typeof(EditorFieldAttribute))) list.Add(f);
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (p is { CanWrite: true, CanRead: true } && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0
                    && (p.IsDefined(typeof(RequiredAttribute)) || p.IsDefined(typeof(ValueRangeAttribute))))
                    list.Add(p);
            return Settable[type] = list.ToArray();
        }
    }

    internal static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    internal static object? Get(MemberInfo m, object target) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    internal static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }
}
