using System.Collections;
using System.Reflection;

namespace Shutterbug.Platform.Serialization;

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
