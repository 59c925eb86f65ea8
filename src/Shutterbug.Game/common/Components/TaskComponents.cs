using Shutterbug.Game.Photo;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Common;

/// <summary>What a person's photo must show and must not show; list order is display order.</summary>
public struct TaskList
{
    public List<TaskItem> RequiredItems;
    public List<TaskItem> ProhibitedItems;
}

public sealed class TaskListProvider : Provider<TaskList> { }

/// <summary>Which kind of task item this object is.</summary>
public struct TaskItemObject
{
    public TaskItem TaskItem;
}

public struct PhotoResult
{
    public bool Success;
    /// <summary>The frame of the verdict, so the post can tell the person just photographed from earlier ones.</summary>
    public int Frame;
}
