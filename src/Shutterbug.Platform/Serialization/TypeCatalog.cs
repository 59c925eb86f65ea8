using System.Reflection;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Serialization;

/// <summary>Component types that scene files may name, from the game's own assemblies.</summary>
internal static class TypeCatalog
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>>? _byName;
    private static int _assemblyCount;

    // The game and the app may not be loaded yet when the first scene is read.
    private static readonly string[] KnownAssemblies = ["Shutterbug.Game", "Shutterbug"];

    public static IReadOnlyList<Type> Find(string name)
    {
        lock (Gate)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (_byName is null)
            {
                foreach (var known in KnownAssemblies)
                {
                    try { Assembly.Load(known); }
                    catch (IOException) { }
                    catch (BadImageFormatException) { }
                }
                assemblies = AppDomain.CurrentDomain.GetAssemblies();
            }
            if (_byName is null || assemblies.Length != _assemblyCount) Scan(assemblies);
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

    private static void Scan(Assembly[] assemblies)
    {
        _assemblyCount = assemblies.Length;
        _byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic || asm.GetName().Name?.StartsWith("Shutterbug", StringComparison.Ordinal) != true) continue;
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
    public static MemberInfo? FindMember(Type type, string name)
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

    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static object? Get(MemberInfo m, object target) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }
}
