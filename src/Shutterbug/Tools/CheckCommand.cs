/*
 * Declares the check command and runs it: Create hands the parsed arguments to Run, which puts
 * each file through ParkCheck, prints its findings and a closing summary, and turns the totals
 * into the exit code.
 */
using System.CommandLine;

namespace Shutterbug.Tools;

/// <summary><c>Shutterbug check FILE…</c>: every park proved playable before a window opens.</summary>
public static class CheckCommand
{
    public static Command Create()
    {
        var files = new Argument<string[]>("FILE") { Description = "Scene files to check", Arity = ArgumentArity.OneOrMore };
        var strict = new Option<bool>("--strict") { Description = "Exit 1 when there are warnings (and no errors)" };
        var quiet = new Option<bool>("--quiet") { Description = "Only errors and warnings, not the shots that meet each request" };
        var command = new Command("check", "Check scene files: every request can be met, every person reached, every name known. Exit 0 clean, 1 warnings with --strict, 2 errors")
        {
            files, strict, quiet,
        };
        command.SetAction(p => Run(p.GetValue(files)!, p.GetValue(strict), Console.Out, p.GetValue(quiet)));
        return command;
    }

    public static int Run(IReadOnlyList<string> files, bool strict, TextWriter output, bool quiet = false)
    {
        int errors = 0, warnings = 0;
        foreach (var file in files)
        {
            var findings = ParkCheck.Run(file);
            // Sorting by file, line and column makes the output read down each scene file. Quiet
            // hides only the notes; the counts below take the full list, so it cannot change the
            // exit code.
            foreach (var f in findings.OrderBy(f => f.Spot.File, StringComparer.Ordinal).ThenBy(f => f.Spot.Line).ThenBy(f => f.Spot.Column))
                if (!quiet || f.Severity != Severity.Note) output.WriteLine(f);
            errors += findings.Count(f => f.Severity == Severity.Error);
            warnings += findings.Count(f => f.Severity == Severity.Warning);
        }
        output.WriteLine($"{files.Count} file{(files.Count == 1 ? "" : "s")} checked: {errors} error{(errors == 1 ? "" : "s")}, {warnings} warning{(warnings == 1 ? "" : "s")}");
        // Errors decide first: one error gives ExitLoadFailed even with strict set, while three
        // warnings alone give ExitOk, or ExitScriptFailed under strict.
        return errors > 0 ? Program.ExitLoadFailed : strict && warnings > 0 ? Program.ExitScriptFailed : Program.ExitOk;
    }
}
