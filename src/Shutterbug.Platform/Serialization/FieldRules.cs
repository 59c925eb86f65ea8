using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Shutterbug.Platform.Serialization;

/// <summary>
/// The range a number set from a scene file must lie in, inclusive; on a vector, each of its numbers.
/// Written next to the field, so the loader and the park checker read the same rule.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ValueRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}

/// <summary>
/// A string field that takes one of a fixed list of names (pose names, say), read from a static member
/// of <paramref name="owner"/>. Scene loads refuse other names at their line, and the schema and the
/// reference list them, so the list is written once, next to the code that needs it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class OneOfAttribute(Type owner, string member) : Attribute
{
    /// <summary>What one such name is called in messages ("pose").</summary>
    public string What { get; init; } = "name";

    public IReadOnlyList<string> Names
    {
        get
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
            var value = owner.GetField(member, flags)?.GetValue(null) ?? owner.GetProperty(member, flags)?.GetValue(null);
            return value is IEnumerable names ? names.Cast<object>().Select(n => n.ToString()!).ToArray() : [];
        }
    }
}

/// <summary>A reference or asset the component cannot work without: a scene file must give it, and not as <c>~</c>.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RequiredAttribute : Attribute { }

/// <summary>
/// Checks editor values against the rules declared on their fields (<see cref="ValueRangeAttribute"/>,
/// <see cref="RequiredAttribute"/>). The loader refuses a file that breaks one; tools call
/// <see cref="Check(object)"/> on live components to report the same.
/// </summary>
public static class FieldRules
{
    /// <summary>Why <paramref name="value"/> may not go into <paramref name="member"/>, or null.</summary>
    public static string? CheckValue(MemberInfo member, object? value)
    {
        if (member.GetCustomAttribute<RequiredAttribute>() is not null && value is null)
            return $"'{member.Name}' is required and may not be ~";
        if (member.GetCustomAttribute<OneOfAttribute>() is { } oneOf && value is string name && !oneOf.Names.Contains(name))
            return $"unknown {oneOf.What} '{name}' (one of: {string.Join(", ", oneOf.Names)})";
        if (member.GetCustomAttribute<ValueRangeAttribute>() is not { } range) return null;
        foreach (var x in Numbers(value))
            if (!(x >= range.Min && x <= range.Max))
                return $"'{member.Name}' must be from {Fmt(range.Min)} to {Fmt(range.Max)}, not {Fmt(x)}";
        return null;
    }

    /// <summary>The required members of <paramref name="type"/> (and of the structs it holds) that <paramref name="given"/> leaves out, as paths like "data.Value".</summary>
    internal static IEnumerable<string> MissingRequired(Type type, IReadOnlyList<Assign> given, string prefix = "", int depth = 0)
    {
        if (depth > 4) yield break;
        foreach (var member in TypeCatalog.SettableMembers(type))
        {
            var assign = given.LastOrDefault(a => a.Member == member);
            if (assign is null)
            {
                if (member.GetCustomAttribute<RequiredAttribute>() is not null) yield return prefix + member.Name;
                else if (HoldsRules(TypeCatalog.MemberType(member)))
                    foreach (var inner in MissingRequired(TypeCatalog.MemberType(member), [], $"{prefix}{member.Name}.", depth + 1))
                        yield return inner;
            }
            else if (assign.Value is CompositeValue composite)
            {
                foreach (var inner in MissingRequired(TypeCatalog.MemberType(member), composite.Assigns, $"{prefix}{member.Name}.", depth + 1))
                    yield return inner;
            }
        }
    }

    /// <summary>Every rule a live component's values break, as (member path, problem): what the park checker reports.</summary>
    public static IEnumerable<(string Member, string Problem)> Check(object component) => Check(component, "", 0);

    private static IEnumerable<(string, string)> Check(object target, string prefix, int depth)
    {
        if (depth > 4) yield break;
        foreach (var member in TypeCatalog.SettableMembers(target.GetType()))
        {
            var value = TypeCatalog.Get(member, target);
            if (CheckValue(member, value) is { } problem) yield return (prefix + member.Name, problem);
            else if (value is not null && HoldsRules(TypeCatalog.MemberType(member)))
                foreach (var inner in Check(value, $"{prefix}{member.Name}.", depth + 1))
                    yield return inner;
        }
    }

    // Only structs and plain classes of our own carry nested rules; engine objects are references, not walked.
    private static bool HoldsRules(Type type) =>
        (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
        && !type.IsPrimitive && !type.IsEnum && type != typeof(string) && !typeof(Core.EngineObject).IsAssignableFrom(type)
        && type.Namespace?.StartsWith("Shutterbug", StringComparison.Ordinal) == true
        && TypeCatalog.SettableMembers(type).Any(m => m.IsDefined(typeof(RequiredAttribute)) || m.IsDefined(typeof(ValueRangeAttribute)) || HoldsRulesShallow(TypeCatalog.MemberType(m)));

    private static bool HoldsRulesShallow(Type type) =>
        type.IsValueType && !type.IsPrimitive && !type.IsEnum && type.Namespace?.StartsWith("Shutterbug", StringComparison.Ordinal) == true
        && TypeCatalog.SettableMembers(type).Any(m => m.IsDefined(typeof(RequiredAttribute)) || m.IsDefined(typeof(ValueRangeAttribute)));

    private static IEnumerable<double> Numbers(object? value)
    {
        switch (value)
        {
            case float f: yield return f; break;
            case double d: yield return d; break;
            case int i: yield return i; break;
            case long l: yield return l; break;
            case Vector2 v: yield return v.X; yield return v.Y; break;
            case Vector3 v: yield return v.X; yield return v.Y; yield return v.Z; break;
            case Vector4 v: yield return v.X; yield return v.Y; yield return v.Z; yield return v.W; break;
        }
    }

    private static string Fmt(double x) => x.ToString("G6", System.Globalization.CultureInfo.InvariantCulture).ToLowerInvariant();
}
