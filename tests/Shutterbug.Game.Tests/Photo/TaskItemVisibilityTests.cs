/*
 * Checks when a task item carries VisibleMarker, which depends on the camera's view and on
 * distance but not on what stands in between. Each test builds a main camera at the origin and an
 * item with a box collider, runs frames and looks for the marker on the item's entity. The tests
 * install no systems themselves.
 */
using System.Numerics;
using Shutterbug.Game.Photo;
using Shutterbug.Game.World;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Physics;
using static Shutterbug.Game.Tests.Movement.MovementFixture;

namespace Shutterbug.Game.Tests.Photo;

public class TaskItemVisibilityTests
{
    /// <summary>A task item whose unit box collider sits <paramref name="boxOffset"/> from its pivot.</summary>
    private static TaskItemObjectProvider Item(Vector3 pivot, Vector3 boxOffset = default)
    {
        var go = new GameObject("item");
        go.Transform.Position = pivot;
        var col = go.AddComponent<BoxCollider>();
        // Shifting the collider away from the pivot lets the cases tell apart which of the two a
        // rule measures.
        col.center = boxOffset;
        var item = go.AddComponent<TaskItemObjectProvider>();
        item.data = new TaskItemObject { TaskItem = TaskItem.Dog };
        item.collider = col;
        return item;
    }

    /// <summary>
    /// The view test uses the box and the distance test the pivot. At pivot x = 2 the box starts at
    /// 1.5, inside the edge at 1.62; at x = 3 it starts at 2.5, outside. In the last two rows the
    /// box lies at z = 10.5 with its pivot at 12.5, which fails, and at z = 38 with its pivot at 8,
    /// which passes.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Cases => new()
    {
        // camera at the origin looking along +z
        { "pivot exactly 12 away", new Vector3(0, 0, 12), Vector3.Zero, false },
        { "just under 12", new Vector3(0, 0, 11.99f), Vector3.Zero, true },
        { "12 away along a slant", new Vector3(0, 7.2f, 9.6f), Vector3.Zero, false },
        { "behind the camera", new Vector3(0, 0, -3), Vector3.Zero, false },
        // On a 540×960 screen the right edge of the view passes x ≈ 1.62 at z = 5.
        { "box partly in view", new Vector3(2, 0, 5), Vector3.Zero, true },
        { "box wholly outside the side", new Vector3(3, 0, 5), Vector3.Zero, false },
        { "box near but pivot beyond 12", new Vector3(0, 0, 12.5f), new Vector3(0, 0, -2), false },
        { "box far but pivot near", new Vector3(0, 0, 8), new Vector3(0, 0, 30), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Visibility_needs_the_box_in_the_frustum_and_the_pivot_strictly_under_12(string name, Vector3 pivot, Vector3 boxOffset, bool visible)
    {
        using var host = new HeadlessHost();
        TaskItemObjectProvider item = null!;
        Build(() =>
        {
            MainCamera(Vector3.Zero, Vector3.Zero);
            item = Item(pivot, boxOffset);
        });
        host.Frames(2);
        Assert.True(visible == item.Entity.Has<VisibleMarker>(), name);
    }

    [Fact]
    public void Occluders_do_not_hide_an_item_and_the_marker_follows_the_view_each_frame()
    {
        using var host = new HeadlessHost();
        TaskItemObjectProvider item = null!;
        Transform cam = null!;
        Build(() =>
        {
            cam = MainCamera(Vector3.Zero, Vector3.Zero).Transform;
            item = Item(new Vector3(0, 0, 8));
            var wall = new GameObject("wall");
            wall.Transform.Position = new Vector3(0, 0, 4);
            // The wall covers the whole line of sight halfway to the item, yet the marker is still
            // expected.
            wall.AddComponent<BoxCollider>().size = new Vector3(10, 10, 0.5f);
        });
        host.Frames(2);
        Assert.True(item.Entity.Has<VisibleMarker>());

        // Half a turn puts the item behind the camera. One frame must be enough to drop the
        // marker, and one more to restore it after turning back.
        cam.EulerAngles = new Vector3(0, 180, 0);
        host.Frame();
        Assert.False(item.Entity.Has<VisibleMarker>());
        cam.EulerAngles = Vector3.Zero;
        host.Frame();
        Assert.True(item.Entity.Has<VisibleMarker>());
    }
}
