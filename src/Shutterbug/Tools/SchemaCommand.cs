/*
 * Builds the schema command, which prints or saves a JSON Schema of the scene format and can save
 * a Markdown reference page as well. Create only wires the options to an action. When the command
 * runs, that action calls Make once for both texts and then writes them, turning a failed write
 * into an exit code.
 */
using System.CommandLine;
using Shutterbug.Content;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Tools;

/// <summary><c>Shutterbug schema</c>: the scene format as a JSON Schema for editors, and its reference page.</summary>
public static class SchemaCommand
{
    /// <summary>
    /// SceneReference.Write receives this text, so its option names have to stay in step with those
    /// declared in Create.
    /// </summary>
    public const string RegenerateReference = "Shutterbug schema --out docs/scene.schema.json --reference docs/scene-reference.md";

    public static Command Create()
    {
        var output = new Option<string?>("--out") { Description = "Write the JSON Schema to this file (default: standard output)" };
        var reference = new Option<string?>("--reference") { Description = "Also write the Markdown reference of components, fields and assets to this file" };
        var command = new Command("schema", "Write the JSON Schema of scene and prefab files (for YAML editors), and optionally the reference page") { output, reference };
        command.SetAction(p =>
        {
            // Both texts are complete before a file is opened, so a failure while making them
            // leaves earlier output files untouched.
            var (schema, page) = Make();
            try
            {
                if (p.GetValue(output) is { } file) File.WriteAllText(file, schema);
                else Console.Out.Write(schema);
                if (p.GetValue(reference) is { } md) File.WriteAllText(md, page);
                return Program.ExitOk;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cannot write: {e.Message}");
                return Program.ExitUsage;
            }
        });
        return command;
    }

    /// <summary>The schema and the reference page, with the game's assets registered as a scene load would.</summary>
    private static (string Schema, string Reference) Make()
    {
        // The returned strings are built before this host is disposed, as the return expression
        // runs first.
        using var host = new HeadlessHost();
        GameContent.RegisterAssets();
        var assemblies = new[] { typeof(Platform.Core.Component).Assembly, typeof(Game.Photo.TaskItem).Assembly, typeof(Program).Assembly };
        return (SceneSchema.Write(assemblies), SceneReference.Write(RegenerateReference, assemblies));
    }
}
