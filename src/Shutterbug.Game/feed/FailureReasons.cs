using System.Text;
using Shutterbug.Game.Photo;

namespace Shutterbug.Game.Feed;

/// <summary>
/// The line a failed post shows: the task icon of each missing kind with "No turtle in the picture", the
/// "No" icon of each prohibited kind with "A tree got in the shot"; one line per problem, both when both.
/// </summary>
public static class FailureReasons
{
    public static string Text(PhotoVerdict verdict)
    {
        var text = new StringBuilder();
        if (verdict.Missing.Count > 0)
        {
            foreach (var kind in verdict.Missing) text.Append("<sprite name=").Append(kind.ToString()).Append("> ");
            text.Append("No ");
            Join(text, verdict.Missing, " or ", article: false);
            text.Append(" in the picture");
        }
        if (verdict.Prohibited.Count > 0)
        {
            if (text.Length > 0) text.Append('\n');
            foreach (var kind in verdict.Prohibited) text.Append("<sprite name=No").Append(kind.ToString()).Append("> ");
            var start = text.Length;
            Join(text, verdict.Prohibited, " and ", article: true);
            text[start] = char.ToUpperInvariant(text[start]);
            text.Append(" got in the shot");
        }
        return text.ToString();
    }

    /// <summary>How the post says a kind: "yellow car".</summary>
    public static string Word(TaskItem kind) => kind switch
    {
        TaskItem.YellowCar => "yellow car",
        TaskItem.RedCar => "red car",
        _ => kind.ToString().ToLowerInvariant(),
    };

    private static void Join(StringBuilder text, IReadOnlyList<TaskItem> kinds, string last, bool article)
    {
        for (var i = 0; i < kinds.Count; i++)
        {
            if (i > 0) text.Append(i == kinds.Count - 1 ? last : ", ");
            var word = Word(kinds[i]);
            if (article) text.Append("aeiou".Contains(word[0]) ? "an " : "a ");
            text.Append(word);
        }
    }
}
