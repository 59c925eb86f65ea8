using Shutterbug.Platform.Core;

namespace Shutterbug.Game.Tests;

/// <summary>
/// What the game fixtures hold every test to: no behaviour or system of the park threw and was switched
/// off on the way, whatever the test itself checked. Read before the fixture's host goes (the log is its runtime's).
/// </summary>
internal static class SwitchedOff
{
    public static string Lines() => string.Join("\n", Log.Lines.Where(l => l.Contains("switched off")));

    public static void AssertNone(string lines) => Assert.True(lines.Length == 0, lines);
}
