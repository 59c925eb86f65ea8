using System.Text;
using Shutterbug.Game.Photo;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Feed;

/// <summary>
/// What a failed post shows: a line for each missing kind, its task icon and "No turtle in the picture",
/// then a line for each prohibited kind in the shot, its "No" icon and "A tree got in the shot". Each
/// line is a whole sentence of the strings table, so a language words every kind its own way.
/// </summary>
public static class FailureReasons
{
    public static string MissingKey(TaskItem kind) => "photo-missing-" + kind;
    public static string ProhibitedKey(TaskItem kind) => "photo-prohibited-" + kind;

    public static string Text(PhotoVerdict verdict)
    {
        var text = new StringBuilder();
        foreach (var kind in verdict.Missing) Line(text, kind.ToString(), Strings.Get(MissingKey(kind)));
        foreach (var kind in verdict.Prohibited) Line(text, "No" + kind, Strings.Get(ProhibitedKey(kind)));
        return text.ToString();
    }

    private static void Line(StringBuilder text, string icon, string sentence)
    {
        if (text.Length > 0) text.Append('\n');
        text.Append("<sprite name=").Append(icon).Append("> ").Append(sentence);
    }
}
