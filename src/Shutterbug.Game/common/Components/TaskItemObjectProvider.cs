using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Physics;

namespace Shutterbug.Game.Common;

/// <summary>
/// Attaches the item's kind. Whether a photo shows the item is decided from the photo itself: every mesh
/// renderer on this object and under it belongs to the item (see <see cref="Photo.PhotoJudge"/>).
/// </summary>
public sealed class TaskItemObjectProvider : Provider<TaskItemObject>
{
    /// <summary>Editor value kept for scene files and tools: the item's collider. Judging looks at the meshes, not this box.</summary>
    public Collider? collider;
}
