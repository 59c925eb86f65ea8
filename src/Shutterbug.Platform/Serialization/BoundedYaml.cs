using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Shutterbug.Platform.Serialization;

/// <summary>How much a YAML text may hold: nesting depth, and nodes counted with every alias expanded.</summary>
public readonly record struct YamlLimits(int MaxDepth, long MaxNodes);

/// <summary>A YAML text that does not read: where (1-based line and column) and why.</summary>
public sealed class YamlFault(int line, int column, string problem, Exception? inner = null)
    : Exception($"{line}:{column}: {problem}", inner)
{
    public int Line { get; } = line;
    public int Column { get; } = column;
    public string Problem { get; } = problem;
}

/// <summary>
/// Reads YAML into a document tree only after a cheap pass over its events showed it fits the limits.
/// The tree and the code that walks it recurse, so depth is bounded; aliases share nodes, so walking
/// them multiplies work (a few lines can stand for billions of nodes), so their expanded size is
/// bounded; an alias inside the node it names would make the walk endless, so it is refused.
/// </summary>
public static class BoundedYaml
{
    public static YamlStream Load(string text, YamlLimits limits)
    {
        Check(text, limits);
        var stream = new YamlStream();
        try { stream.Load(new StringReader(text)); }
        catch (YamlException e) { throw Fault(e); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            throw new YamlFault(1, 1, "bad YAML: " + e.Message, e);
        }
        return stream;
    }

    private sealed class Frame(string? anchor, bool mapping, Mark start)
    {
        public readonly string? Anchor = anchor;
        public readonly bool Mapping = mapping;
        public readonly Mark Start = start;
        public long Nodes = 1;
        public int Items;
        public HashSet<string>? Keys;
    }

    private static void Check(string text, YamlLimits limits)
    {
        var parser = new Parser(new StringReader(text));
        var open = new List<Frame>();
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        long total = 0;
        var last = Mark.Empty;
        try
        {
            while (parser.MoveNext())
            {
                var e = parser.Current!;
                last = e.Start;
                switch (e)
                {
                    case Scalar s:
                        AddKeyCheck(open, s);
                        Add(1, s, s.Anchor);
                        break;
                    case MappingStart m:
                        AddKeyCheck(open, null);
                        Open(m.Anchor, mapping: true, m);
                        break;
                    case SequenceStart q:
                        AddKeyCheck(open, null);
                        Open(q.Anchor, mapping: false, q);
                        break;
                    case MappingEnd or SequenceEnd:
                        var done = open[^1];
                        open.RemoveAt(open.Count - 1);
                        if (!done.Anchor.IsEmpty()) sizes[done.Anchor!] = done.Nodes;
                        if (open.Count > 0) open[^1].Nodes = Math.Min(open[^1].Nodes + done.Nodes, limits.MaxNodes + 1);
                        break;
                    case AnchorAlias a:
                        AddKeyCheck(open, null);
                        var name = a.Value.Value;
                        if (open.Exists(f => f.Anchor == name))
                            throw Fail(a.Start, $"alias '*{name}' is inside the node it names (it would never end)");
                        if (!sizes.TryGetValue(name, out var size)) throw Fail(a.Start, $"alias '*{name}' names no anchor before it");
                        Add(size, a, null);
                        break;
                }
            }
        }
        catch (YamlException e) { throw Fault(e); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            throw Fail(last, "bad YAML: " + e.Message);
        }

        void Open(AnchorName anchor, bool mapping, ParsingEvent at)
        {
            if (open.Count >= limits.MaxDepth) throw Fail(at.Start, $"nested deeper than {limits.MaxDepth} levels");
            Count(1, at);
            open.Add(new Frame(anchor.IsEmpty ? null : anchor.Value, mapping, at.Start));
        }

        void Add(long nodes, ParsingEvent at, AnchorName? anchor)
        {
            Count(nodes, at);
            if (anchor is { IsEmpty: false } an) sizes[an.Value] = nodes;
            if (open.Count > 0) open[^1].Nodes = Math.Min(open[^1].Nodes + nodes, limits.MaxNodes + 1);
        }

        void Count(long nodes, ParsingEvent at)
        {
            total += nodes;
            if (total > limits.MaxNodes)
                throw Fail(at.Start, $"holds more than {limits.MaxNodes:N0} values (aliases counted as often as they are used)");
        }
    }

    // A repeated key would make the tree builder throw without a position; here it gets one.
    private static void AddKeyCheck(List<Frame> open, Scalar? node)
    {
        if (open.Count == 0 || !open[^1].Mapping) return;
        var f = open[^1];
        var isKey = f.Items++ % 2 == 0;
        if (!isKey || node is null) return;
        f.Keys ??= new HashSet<string>(StringComparer.Ordinal);
        if (!f.Keys.Add(node.Value)) throw Fail(node.Start, $"duplicate key '{node.Value}'");
    }

    private static bool IsEmpty(this string? s) => string.IsNullOrEmpty(s);

    private static YamlFault Fail(Mark at, string problem) => new((int)Math.Max(at.Line, 1), (int)Math.Max(at.Column, 1), problem);

    internal static YamlFault Fault(YamlException e)
    {
        // The library wraps the scanner's own message; the inner one is the plain problem.
        var message = e.InnerException is YamlException inner ? inner.Message : e.Message;
        var at = e.Start.Line > 0 ? e.Start : e.End;
        return new YamlFault((int)Math.Max(at.Line, 1), (int)Math.Max(at.Column, 1), "bad YAML: " + Trim(message), e);
    }

    // YamlDotNet repeats the position in its message: "(Line: 3, Col: 1, Idx: 20) - (…): problem".
    private static string Trim(string message)
    {
        var i = message.LastIndexOf("): ", StringComparison.Ordinal);
        return i >= 0 && message.StartsWith('(') ? message[(i + 3)..] : message;
    }
}
