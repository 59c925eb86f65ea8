using System.Reflection;
using System.Xml.Linq;

namespace Shutterbug.Architecture.Tests;

/// <summary>
/// The layers hold only if nothing reaches past them: the engine knows neither the game nor the window,
/// and Raylib is seen by the desktop assembly alone. Checked twice, in what each project declares and in
/// what each compiled assembly actually references, so neither a stray project line nor a transitive
/// call slips through.
/// </summary>
public class AssemblyReferenceTests
{
    private const string Raylib = "Raylib-cs";

    // Each of our assemblies and what it must never reference.
    public static TheoryData<string, string> Forbidden => new()
    {
        { "Shutterbug.Platform", "Shutterbug.Game" },
        { "Shutterbug.Platform", "Shutterbug.Platform.Desktop" },
        { "Shutterbug.Platform", "Shutterbug" },
        { "Shutterbug.Platform", Raylib },
        { "Shutterbug.Game", Raylib },
        { "Shutterbug.Game", "Shutterbug.Platform.Desktop" },
        { "Shutterbug.Game", "Shutterbug" },
        { "Shutterbug.Platform.Desktop", "Shutterbug.Game" },
        { "Shutterbug.Platform.Desktop", "Shutterbug" },
        { "Shutterbug", Raylib },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void An_assembly_neither_declares_nor_compiles_against_what_its_layer_forbids(string assembly, string forbidden)
    {
        Assert.DoesNotContain(forbidden, Declared(assembly));
        Assert.DoesNotContain(forbidden, Compiled(assembly));
    }

    [Fact]
    public void Only_the_desktop_assembly_declares_Raylib()
    {
        var declaring = Directory.GetFiles(Path.Combine(RepoRoot, "src"), "*.csproj", SearchOption.AllDirectories)
            .Select(p => Path.GetFileNameWithoutExtension(p))
            .Where(name => Declared(name).Contains(Raylib))
            .ToArray();
        Assert.Equal(["Shutterbug.Platform.Desktop"], declaring);
    }

    [Fact]
    public void The_desktop_assembly_really_is_the_one_on_Raylib()
    {
        // Guards the checks above against passing vacuously (a renamed package, a moved project).
        Assert.Contains(Raylib, Declared("Shutterbug.Platform.Desktop"));
        Assert.Contains(Raylib, Compiled("Shutterbug.Platform.Desktop"));
        Assert.Contains("Shutterbug.Platform", Compiled("Shutterbug.Game"));
    }

    private static string[] Compiled(string assembly) =>
        Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name!).ToArray();

    /// <summary>Package and project names a project file references.</summary>
    private static string[] Declared(string project)
    {
        var path = Path.Combine(RepoRoot, "src", project, project + ".csproj");
        Assert.True(File.Exists(path), $"no project file at {path}");
        var xml = XDocument.Load(path);
        return xml.Descendants()
            .Where(e => e.Name.LocalName is "PackageReference" or "ProjectReference")
            .Select(e => e.Attribute("Include")?.Value ?? "")
            .Select(v => v.EndsWith(".csproj", StringComparison.Ordinal) ? Path.GetFileNameWithoutExtension(v.Replace('\\', '/')) : v)
            .ToArray();
    }

    private static string RepoRoot { get; } = FindRepoRoot();

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Shutterbug.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Shutterbug.slnx not found above " + AppContext.BaseDirectory);
    }
}
