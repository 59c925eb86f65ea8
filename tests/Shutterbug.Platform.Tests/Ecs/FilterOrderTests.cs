/*
 * Checks the order and identity of the entities a Filter yields after components and entities come
 * and go. Both tests build the filter first, change the world, then call RefreshFilters, which
 * brings the filter up to date. Items then walks the filter with foreach, so the comparisons cover
 * iteration order as well as membership.
 */
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Platform.Tests.Ecs;

public class FilterOrderTests
{
    private struct A { }

    [Fact]
    public void Removals_keep_the_order_of_the_rest_and_a_returning_entity_goes_last()
    {
        using var host = new HeadlessHost();
        var world = new World();
        var es = Enumerable.Range(0, 6).Select(_ => world.CreateEntity()).ToArray();
        foreach (var e in es) e.Add<A>();
        var f = world.Filter.With<A>().Build();

        es[0].Remove<A>();
        es[3].Remove<A>();
        // Leaving by destruction must close the gap just as losing the component does: of 0 to 5,
        // only 1, 2 and 5 remain.
        world.DestroyEntity(es[4]);
        world.RefreshFilters();
        Assert.Equal(3, f.Length);
        Assert.Equal([es[1], es[2], es[5]], Items(f));
        Assert.Equal(es[1], f.First());

        es[0].Add<A>();
        world.RefreshFilters();
        Assert.Equal([es[1], es[2], es[5], es[0]], Items(f));
    }

    [Fact]
    public void An_entity_destroyed_and_replaced_before_a_refresh_is_seen_as_the_new_one()
    {
        // A scene load destroys the old objects' entities and creates the new ones, which take the
        // freed ids, before any system runs.
        using var host = new HeadlessHost();
        var world = new World();
        var old = world.CreateEntity();
        old.Add<A>();
        var f = world.Filter.With<A>().Build();

        world.DestroyEntity(old);
        var fresh = world.CreateEntity();
        fresh.Add<A>();
        world.RefreshFilters();

        // Entity equality includes the generation, so an entry still holding the old entity would
        // fail here despite the equal id.
        Assert.Equal([fresh], Items(f));
        Assert.Equal(fresh, f.First());
    }

    private static List<Entity> Items(Filter f)
    {
        var list = new List<Entity>();
        foreach (var e in f) list.Add(e);
        return list;
    }
}
