using Shutterbug.Game.Common;
using Shutterbug.Game.Persons;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Game.Photo;

/// <summary>
/// Where things landed in a photo, as fractions of it from its bottom left: the photographed person's
/// face, and every item of a kind their request names (wanted or not) that shows at all, from the same
/// identity pass that judged the photo. What is laid over the photo keeps off them.
/// </summary>
public sealed class PhotoContent
{
    private readonly List<Subject> _subjects = new();

    /// <summary>An item's box in the photo and whether the request wants it (else it is one it forbids).</summary>
    public readonly record struct Subject(Rect Box, TaskItem Kind, bool Wanted);

    /// <summary>The face's box, hair and all; empty when it is not in the photo.</summary>
    public Rect Face { get; private set; }

    public IReadOnlyList<Subject> Subjects => _subjects;

    /// <summary>Counts the changes, so a layout can tell a new photo from the one it placed against.</summary>
    public int Version { get; private set; }

    public void Clear()
    {
        Version++;
        Face = default;
        _subjects.Clear();
    }

    /// <summary>What a photo shows, given outright (tools, tests): fractions of the photo from its bottom left.</summary>
    public void Set(Rect face, params Subject[] subjects)
    {
        Version++;
        Face = face;
        _subjects.Clear();
        _subjects.AddRange(subjects);
    }

    /// <summary>Where <paramref name="person"/>'s head is in what <paramref name="camera"/> sees now.</summary>
    public void RecordFace(Camera camera, Transform? person)
    {
        Version++;
        Face = default;
        if (person is null || ClearOfFace.HeadOf(person) is not { } head) return;
        var face = Clip(Scale(ClearOfFace.SilhouetteBox(camera, head), 1f / camera.PixelWidth, 1f / camera.PixelHeight));
        if (face.Width > 0 && face.Height > 0) Face = face;
    }

    /// <summary>Reads the judge's last pass for the items of the kinds the task names (none of them the person's own).</summary>
    public void RecordSubjects(PhotoJudge judge, in TaskList task, Transform? person)
    {
        Version++;
        _subjects.Clear();
        var pass = judge.LastPass;
        float w = pass.Width, h = pass.Height;
        if (w <= 0 || h <= 0) return;
        foreach (var (label, kind) in judge.Items())
        {
            // The person is a Man or a Woman of the park too, but never a subject of their own photo.
            if (person is not null && judge.ItemOf(label) is { } item && Under(item.Transform, person)) continue;
            var wanted = task.RequiredItems?.Contains(kind) == true;
            if (!wanted && task.ProhibitedItems?.Contains(kind) != true) continue;
            var box = pass.VisibleBox(label);
            if (box.Width <= 0) continue;
            _subjects.Add(new Subject(Scale(box, 1f / w, 1f / h), kind, wanted));
        }
    }

    private static bool Under(Transform t, Transform root)
    {
        for (Transform? p = t; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }

    private static Rect Scale(Rect r, float sx, float sy) => new(r.X * sx, r.Y * sy, r.Width * sx, r.Height * sy);

    private static Rect Clip(Rect r)
    {
        float x0 = Math.Clamp(r.X, 0, 1), y0 = Math.Clamp(r.Y, 0, 1), x1 = Math.Clamp(r.XMax, 0, 1), y1 = Math.Clamp(r.YMax, 0, 1);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
