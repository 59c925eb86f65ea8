/*
 * Compares the generated scene schema and reference page with the committed ones, then tries the
 * schema on good and bad YAML. The schema command runs once, in a child process, when the class is
 * first used, and its two outputs are shared by the tests through static fields. YAML goes through
 * `ToJson` before evaluation because the schema library works on JSON. The shipped files must pass
 * and the small faulty snippets must be refused.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Json.Schema;
using Shutterbug.Content;
using Shutterbug.Tools;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Shutterbug.Game.Tests.Tools;

/// <summary>The JSON Schema and the reference page: current, and the schema accepts the parks and catches mistakes.</summary>
public class SceneSchemaTests
{
    /// <summary>
    /// Must stay above `Schema`: static fields are initialised in the order they are written, and
    /// `Schema` parses the text held here.
    /// </summary>
    private static readonly (string Schema, string Reference) Made = RunSchemaCommand();
    private static readonly JsonSchema Schema = JsonSchema.FromText(Made.Schema);

    // The command in a process of its own, as a level maker runs it: what other tests registered in this one
    // (prefabs of the scenes they loaded, their own assets) stays out of the lists.
    private static (string, string) RunSchemaCommand()
    {
        var dir = Directory.CreateTempSubdirectory("shutterbug-schema-");
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            // Each argument is added separately, so a temp or build path with spaces needs no
            // quoting.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Shutterbug.dll"), "schema", "--out", Path.Combine(dir.FullName, "s.json"), "--reference", Path.Combine(dir.FullName, "r.md") })
                start.ArgumentList.Add(a);
            using var process = System.Diagnostics.Process.Start(start)!;
            // Errors are read in the background while standard output is drained. Reading one pipe
            // to its end first could leave the child stuck writing to the other once that is full.
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(60_000)) process.Kill();
            Assert.True(process.ExitCode == 0, "Shutterbug schema failed: " + errors.Result);
            // Both files are read into strings before the finally block deletes their folder.
            return (File.ReadAllText(Path.Combine(dir.FullName, "s.json")), File.ReadAllText(Path.Combine(dir.FullName, "r.md")));
        }
        finally { dir.Delete(recursive: true); }
    }

    private static string RepoFile(string relative)
    {
        // Climbs from the build output until a folder holds the solution file, so the test does
        // not depend on how deep the output lies.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Shutterbug.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("docs/scene.schema.json", true)]
    [InlineData("docs/scene-reference.md", false)]
    public void The_committed_schema_and_reference_are_up_to_date(string file, bool schema)
    {
        var committed = File.ReadAllText(RepoFile(file));
        var made = schema ? Made.Schema : Made.Reference;

        // The message is built even when the texts match, so `FirstDifference` must cope with
        // equal input. The slice drops the leading program name from the stored command, because
        // `dotnet run` supplies the program itself.
        Assert.True(committed == made,
            $"{file} is out of date ({FirstDifference(committed, made)}): run `dotnet run --project src/Shutterbug -- {SchemaCommand.RegenerateReference["Shutterbug ".Length..]}`");
    }

    private static string FirstDifference(string committed, string made)
    {
        var a = committed.Split('\n');
        var b = made.Split('\n');
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
            if (i >= a.Length || i >= b.Length || a[i] != b[i])
                return $"line {i + 1}: committed '{Cut(i < a.Length ? a[i] : "")}', now '{Cut(i < b.Length ? b[i] : "")}'";
        return "same lines";
    }

    private static string Cut(string line) => line.Length <= 120 ? line : line[..120] + "…";

    [Fact]
    public void Every_shipped_park_and_prefab_file_passes_the_schema()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "Content");
        var files = Directory.GetFiles(Path.Combine(content, "Scenes"), "*.yaml").Concat(Directory.GetFiles(Path.Combine(content, "Prefabs"), "*.yaml")).ToArray();
        // These two checks make sure both folders gave files of the expected kind. Without them,
        // an empty listing would pass the loop with nothing checked.
        Assert.Contains(files, f => f.EndsWith(GameContent.MainScene, StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith(".prefab.yaml", StringComparison.Ordinal));
        foreach (var file in files)
        {
            // The list format puts the results into one flat `Details` collection, which is what
            // `Describe` reads.
            var result = Schema.Evaluate(ToJson(File.ReadAllText(file)), new EvaluationOptions { OutputFormat = OutputFormat.List });
            Assert.True(result.IsValid, $"{file}: {Describe(result)}");
        }
    }

    /// <summary>
    /// Each snippet carries one mistake: an unknown component, a misspelt field, an unknown kind,
    /// an unknown pose, a position with two numbers, an unknown asset, an absolute include path,
    /// and a word where an override needs a number.
    /// </summary>
    [Theory]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: NoSuchThing\n")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: Camera\n        fieldOfViw: 40\n")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: CharacterModel\n        kind: Unicorn\n")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: PosingAnimationProvider\n        data: { Value: Joyfull Jump }\n")]
    [InlineData("objects:\n  - name: A\n    position: [1, 2]\n")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: MeshFilter\n        mesh: { asset: Props/Castle }\n")]
    [InlineData("include: [/etc/passwd.prefab.yaml]\n")]
    [InlineData("objects:\n  - prefab: Person\n    overrides:\n      - component: Camera\n        fieldOfView: wide\n")]
    public void The_schema_catches_what_the_loader_refuses(string yaml)
    {
        // Only the refusal is checked, not its reason, so a new snippet must be valid apart from
        // its one mistake or it would pass for the wrong cause.
        Assert.False(Schema.Evaluate(ToJson(yaml)).IsValid);
    }

    /// <summary>
    /// Keeps the first five results that carry errors, so a badly broken file still gives a
    /// readable message.
    /// </summary>
    private static string Describe(EvaluationResults r) =>
        string.Join("; ", (r.Details ?? []).Where(d => d.Errors is { Count: > 0 }).Take(5)
            .Select(d => $"{d.InstanceLocation}: {string.Join(", ", d.Errors!.Values)}"));

    /// <summary>YAML as the loader reads it, as JSON: plain scalars that read as numbers, booleans or null become those.</summary>
    private static JsonElement ToJson(string yaml)
    {
        var stream = new YamlStream();
        stream.Load(new StringReader(yaml));
        // Takes the first YAML document of the stream, so the text must contain at least one.
        return JsonSerializer.SerializeToElement(Convert(stream.Documents[0].RootNode));
    }

    /// <summary>
    /// The arm for plain scalars must come before the general one. That way 40 becomes a number
    /// while a quoted "40" stays a string, and the schema can tell them apart.
    /// </summary>
    private static JsonNode? Convert(YamlNode node) => node switch
    {
        YamlMappingNode m => new JsonObject(m.Children.Select(kv => KeyValuePair.Create(((YamlScalarNode)kv.Key).Value!, Convert(kv.Value)))),
        YamlSequenceNode s => new JsonArray(s.Children.Select(Convert).ToArray()),
        YamlScalarNode { Style: ScalarStyle.Plain } p => Plain(p.Value ?? ""),
        YamlScalarNode q => JsonValue.Create(q.Value),
        _ => null,
    };

    /// <summary>
    /// Tried in order: null, boolean, number, then text. The invariant culture makes 3.5 a number
    /// on any machine, and "1,2" stays text because the float style allows no thousands separator.
    /// </summary>
    private static JsonNode? Plain(string text) =>
        text is "" or "~" or "null" ? null
        : text is "true" or "false" ? JsonValue.Create(text == "true")
        : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? JsonValue.Create(d)
        : JsonValue.Create(text);
}
