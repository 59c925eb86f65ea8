namespace Shutterbug.Platform.Serialization;

/// <summary>A scene file that cannot be loaded; the message names the file, the line and the problem (line 0: the file as a whole).</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string file, int line, int column, string problem, Exception? inner = null)
        : base(line > 0 ? $"{file}:{line}:{column}: {problem}" : $"{file}: {problem}", inner)
    {
        File = file;
        Line = line;
        Column = column;
        Problem = problem;
    }

    public string File { get; }
    public int Line { get; }
    public int Column { get; }
    public string Problem { get; }
}

/// <summary>Marks a non-public field as an editor value that scene files may set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EditorFieldAttribute : Attribute { }
