/*
 * Runs the park checker over scene files in the test output and compares its findings as text.
 * Most tests feed a park to `ParkCheck.Run`: broken copies must give a finding at an exact line
 * and column, while the small park and the shipped ones may give nothing above a note. Two tests
 * write a scene of their own to the temp folder and delete it afterwards, and the last goes
 * through `CheckCommand` for the exit code and the summary. `ThrowsInUpdate` is reached only by
 * its type name inside YAML text, so renaming it means changing that text too.
 */
using Shutterbug.Content;
using Shutterbug.Tools;

namespace Shutterbug.Game.Tests.Tools;

/// <summary>The checker on the shipped parks and on broken copies of a small one, each with one mistake.</summary>
public class ParkCheckTests
{
    /// <summary>
    /// Looks beside the test assembly, not in the source tree, so a new park file must also be
    /// copied to the build output.
    /// </summary>
    private static string Park(string name) => Path.Combine(AppContext.BaseDirectory, "Tools", "Parks", name);

    /// <summary>
    /// Each row holds a file and how the finding goes on after its path: line, column, severity,
    /// text. Adding or removing lines above a mistake in a park shifts its row. A file may have
    /// several rows, as `InFountain` does, because one misplaced person is both inside the fountain
    /// and out of reach.
    /// </summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        { "PoseTypo.scene.yaml", "132:24: error: unknown pose 'Joyfull Jump' (one of: Hokey Pokey," },
        { "WantsAndForbids.scene.yaml", "128:57: error: 'Person Alice' both wants and forbids Tree" },
        { "EmptyRequest.scene.yaml", "128:32: error: 'Person Alice' asks for nothing" },
        { "Floating.scene.yaml", "122:5: error: 'Person Alice' floats 2 m above the ground" },
        { "InFountain.scene.yaml", "122:5: error: 'Person Alice' stands inside 'Fountain'" },
        { "InFountain.scene.yaml", "122:5: error: 'Person Alice' cannot be reached on foot" },
        { "NegativeSpeed.scene.yaml", "79:47: error: 'Player' has a negative speed (-3.5)" },
        { "NoCamera.scene.yaml", "1:1: error: no main camera" },
        { "CarPerson.scene.yaml", "137:15: error: 'Person Alice': RedCar is neither a person nor an animal" },
        { "OffGround.scene.yaml", "122:5: error: 'Person Alice' stands off the walkable ground" },
        { "UnknownSprite.scene.yaml", "130:23: error: 'Person Alice': unknown sprite 'Unicorn'" },
        { "SameName.scene.yaml", "150:5: warning: another object is also 'Oak'" },
        { "Crowded.scene.yaml", "138:5: warning: 'Person Amy' and 'Person Alice' stand 1.5 m apart" },
        { "NeverMet.scene.yaml", "122:5: error: 'Person Alice' wants Dog, forbids YellowCar: no swing or zoom of their camera meets it (seen: Tree,Woman)" },
        { "NeverMet.scene.yaml", "122:5: warning: 'Person Alice' forbids YellowCar, but no shot of their camera shows one" },
        { "ForbidsSelf.scene.yaml", "128:57: error: 'Person Alice' forbids Woman but is one" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_mistake_is_found_on_its_line(string file, string expected)
    {
        var findings = ParkCheck.Run(Park(file)).Select(f => f.ToString()).ToList();

        // Only the start must match, so the pose row can stop partway through the list of valid
        // names. Other findings in the same file do not fail the test.
        Assert.Contains(findings, f => f.StartsWith(Park(file) + ":" + expected, StringComparison.Ordinal));
    }

    [Fact]
    public void The_small_park_and_the_shipped_parks_are_clean()
    {
        var parks = new[] { Park("Tiny.scene.yaml") }.Concat(GameContent.Parks.Select(p => p.File)).ToList();
        // The comparison includes order, so adding, renaming or reordering a shipped park has to
        // be repeated here.
        Assert.Equal(["City Park", "Beach Promenade", "Town Square"], GameContent.Parks.Select(p => p.Title));
        foreach (var park in parks)
        {
            var findings = ParkCheck.Run(park);
            Assert.DoesNotContain(findings, f => f.Severity != Severity.Note);
            // A passing request names a shot that meets it.
            Assert.Contains(findings, f => f.Text.Contains("met from", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_file_that_does_not_load_is_one_error_at_its_line()
    {
        // A fresh GUID in the name keeps runs at the same time off each other's file.
        var path = Path.Combine(Path.GetTempPath(), $"shutterbug-check-{Guid.NewGuid():N}.scene.yaml");
        File.WriteAllText(path, "objects:\n  - name: A\n    components:\n      - type: NoSuchThing\n");
        try
        {
            var finding = Assert.Single(ParkCheck.Run(path));
            // The bad value sits on the fourth line after six spaces, `- ` and `type: `, 14
            // characters in all, hence 4:15.
            Assert.Equal($"{path}:4:15: error: unknown component type 'NoSuchThing'", finding.ToString());
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Code_that_throws_while_the_park_runs_is_an_error_on_its_object()
    {
        var path = Path.Combine(Path.GetTempPath(), $"shutterbug-check-{Guid.NewGuid():N}.scene.yaml");
        // The new object is glued on as text, so `Tiny` must end with a line break and inside its
        // object list. The finding is expected at 162:5, where `name: Trouble` begins after two
        // spaces and a dash, so a change in the length of `Tiny` moves that number.
        File.WriteAllText(path, File.ReadAllText(Park("Tiny.scene.yaml")) + "  - name: Trouble\n    components:\n      - type: ThrowsInUpdate\n");
        try
        {
            var lines = ParkCheck.Run(path).Select(f => f.ToString()).ToList();
            Assert.Contains(lines, l => l.StartsWith($"{path}:162:5: error: while the park ran: ThrowsInUpdate on 'Trouble' threw in Update", StringComparison.Ordinal));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Code 0 covers a clean park and one with warnings only, 1 means warnings under strict, and 2
    /// means errors. The two `Crowded` rows share a summary and differ only in the exit code.
    /// </summary>
    [Theory]
    [InlineData("Tiny.scene.yaml", false, 0, "0 errors, 0 warnings")]
    [InlineData("Crowded.scene.yaml", false, 0, "0 errors, 1 warning")]
    [InlineData("Crowded.scene.yaml", true, 1, "0 errors, 1 warning")]
    [InlineData("NoCamera.scene.yaml", false, 2, "1 error, 0 warnings")]
    public void The_command_exits_clean_warned_or_broken(string file, bool strict, int code, string summary)
    {
        var output = new StringWriter();

        Assert.Equal(code, CheckCommand.Run([Park(file)], strict, output));
        Assert.EndsWith($"1 file checked: {summary}{Environment.NewLine}", output.ToString());
    }
}

/// <summary>A behaviour whose every frame fails, as a park's broken code would.</summary>
public sealed class ThrowsInUpdate : Platform.Core.Behaviour
{
    /// <summary>
    /// Throws in Update and not while loading, so the park loads and the failure shows only once
    /// the checker runs frames.
    /// </summary>
    protected override void Update() => throw new InvalidOperationException("broken on purpose");
}
