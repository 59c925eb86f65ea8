namespace Shutterbug.Platform.Serialization;

/// <summary>A place in a scene or prefab file (lines and columns from 1).</summary>
public readonly record struct SourceSpot(string File, int Line, int Column)
{
    public bool IsKnown => File is not null;
    public override string ToString() => $"{File}:{Line}:{Column}";
}

/// <summary>
/// Where each object, component and field of a loaded scene was written, for tools that report on a park
/// after it is built (the checker): a finding lands on the line a level maker would edit. An instance's
/// object is the instance's own line; a field set through an override is the override's line.
/// </summary>
public sealed class SceneSource
{
    private readonly Dictionary<object, SourceSpot> _spots = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(object, string), SourceSpot> _fields = new();

    /// <summary>Where the object or component was written; unknown for objects made by code.</summary>
    public SourceSpot Of(object objectOrComponent) => _spots.TryGetValue(objectOrComponent, out var s) ? s : default;

    /// <summary>Where a field of a component was set ("data.Value" for a nested one), else where the component was written.</summary>
    public SourceSpot Of(object component, string member) =>
        _fields.TryGetValue((component, member), out var s) ? s : Of(component);

    internal void Record(BuildContext ctx)
    {
        foreach (var (spec, go) in ctx.Objects) _spots[go] = spec.Spot;
        foreach (var (spec, component) in ctx.Components)
        {
            _spots[component] = spec.Spot;
            Record(component, "", spec.Assigns);
        }
    }

    // Nested values are named by their path, "data.Value"; the last setter wins, as in the build.
    private void Record(object component, string prefix, IReadOnlyList<Assign> assigns)
    {
        foreach (var a in assigns)
        {
            var name = prefix + a.Member.Name;
            if (a.Spot.IsKnown) _fields[(component, name)] = a.Spot;
            if (a.Value is CompositeValue inner) Record(component, name + ".", inner.Assigns);
        }
    }
}
