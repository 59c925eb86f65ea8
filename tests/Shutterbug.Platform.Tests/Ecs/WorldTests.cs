/*
 * Checks the entity world: when filters and events become visible to systems, how components are
 * stored, and how providers tie entities to game objects. Each test opens a HeadlessHost and,
 * through World.Default, works in that host's world. Systems are put in a SystemsGroup, registered
 * under an integer key and ticked by the host's frames. The small systems here record what they
 * see during a tick, and the tests compare those records afterwards.
 */
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Platform.Tests.Ecs;

public class WorldTests
{
    private struct A { public int Value; }
    private struct B { }

    /// <summary>Adds B to every A it iterates; counts what it visits.</summary>
    private sealed class AdderSystem : UpdateSystemBase
    {
        private Filter _a = null!;
        public int Visited;
        /// <summary>
        /// Without&lt;B&gt; makes an entity drop out once it has been handled, so a later frame
        /// visits only entities created since.
        /// </summary>
        public override void Initialize() => _a = World.Filter.With<A>().Without<B>().Build();
        public override void Tick(float dt)
        {
            foreach (var e in _a)
            {
                Visited++;
                // Ends this entity's match while the loop is still running; the filter takes it in
                // only after the system's tick, so the iteration is undisturbed.
                e.Add<B>();
                World.CreateEntity().Set(new A { Value = 9 }); // must not join this iteration
            }
        }
    }

    private sealed class CountBSystem : UpdateSystemBase
    {
        private Filter _b = null!;
        public readonly List<int> Lengths = new();
        public override void Initialize() => _b = World.Filter.With<B>().Build();
        /// <summary>
        /// Stores the length at this system's place in the group, which is how the test tells a
        /// refresh before the adder from one after it.
        /// </summary>
        public override void Tick(float dt) => Lengths.Add(_b.Length);
    }

    [Fact]
    public void Filters_refresh_after_each_system_but_not_during_its_own_iteration()
    {
        using var host = new HeadlessHost();
        var w = World.Default;
        w.CreateEntity().Set(new A { Value = 1 });
        w.CreateEntity().Set(new A { Value = 2 });
        var before = new CountBSystem();
        var adder = new AdderSystem();
        var after = new CountBSystem();
        var group = new SystemsGroup(w);
        group.AddSystem(before);
        group.AddSystem(adder);
        group.AddSystem(after);
        w.AddSystemsGroup(0, group);

        // In the first frame the adder tags both entities, so the system before it sees 0 and the
        // one after it sees 2. The two entities it creates wait for the second frame.
        host.Frame();
        Assert.Equal(2, adder.Visited);
        Assert.Equal(new[] { 0 }, before.Lengths);
        Assert.Equal(new[] { 2 }, after.Lengths);
        host.Frame();
        Assert.Equal(new[] { 0, 2 }, before.Lengths);
        Assert.Equal(4, adder.Visited); // the two created last frame
    }

    [Fact]
    public void Filters_asking_the_same_terms_in_any_order_are_one_filter()
    {
        using var host = new HeadlessHost();
        var w = World.Default;
        w.CreateEntity().Set(new A { Value = 1 });
        var first = w.Filter.With<A>().Without<B>().Build();
        var same = w.Filter.Without<B>().With<A>().Build();
        var wider = w.Filter.With<A>().Build();
        Assert.Same(first, same);
        Assert.NotSame(first, wider);
        Assert.NotSame(wider, w.Filter.With<A>().With<B>().Build());

        // This entity has A and no B, so both the shared filter and the wider one grow from 1 to
        // 2.
        w.CreateEntity().Set(new A { Value = 2 });
        w.RefreshFilters();
        var late = w.Filter.With<A>().Without<B>().Build(); // asked for after the change: sees it too
        Assert.Same(first, late);
        Assert.Equal(2, late.Length);
        Assert.Equal(2, wider.Length);
    }

    [Fact]
    public void A_shared_filter_handed_out_before_a_refresh_matches_the_components_as_they_are_now()
    {
        using var host = new HeadlessHost();
        var w = World.Default;
        var old = w.CreateEntity();
        old.Set(new A { Value = 1 });
        var filter = w.Filter.With<A>().Build();
        w.RefreshFilters();

        // A scene replaced by another before any refresh: the old entity goes, a new one takes its place.
        w.DestroyEntity(old);
        var fresh = w.CreateEntity();
        fresh.Set(new A { Value = 2 });
        // Asking for a filter that already exists also catches it up with pending changes, so no
        // RefreshFilters is needed before reading it.
        var asked = w.Filter.With<A>().Build();
        Assert.Same(filter, asked);
        Assert.Equal(1, asked.Length);
        Assert.True(asked.First().IsAlive);
        Assert.Equal(2, asked.First().Get<A>().Value);

        // Changed again after that catch-up, still before a refresh: the next one asking sees it.
        var later = w.CreateEntity();
        later.Set(new B());
        later.Set(new A { Value = 3 });
        fresh.Remove<A>();
        Assert.Equal([3], Values(w.Filter.With<A>().Build()));
        // The refresh meets changes the catch-up has already applied; it must not add the same
        // entity a second time.
        w.RefreshFilters();
        Assert.Equal([3], Values(filter));
    }

    private static int[] Values(Filter f)
    {
        var values = new List<int>();
        // Null entries are passed over because Get throws when the component is absent.
        foreach (var e in f) if (!e.IsNull) values.Add(e.Get<A>().Value);
        return values.ToArray();
    }

    [Fact]
    public void A_provider_follows_its_objects_entity_when_that_entity_is_replaced()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("person");
        var provider = go.AddComponent<EntityProvider>();
        var first = provider.Entity;
        Assert.True(first.IsAlive);
        Assert.Equal(first, EntityProvider.EntityOf(go));

        // Goes behind the provider's back: its Entity reads as null until EntityOf makes a
        // replacement for the object, which the provider then reports too.
        World.Default.DestroyEntity(first);
        Assert.True(provider.Entity.IsNull);
        var second = EntityProvider.EntityOf(go);
        Assert.NotEqual(first, second);
        Assert.Equal(second, provider.Entity);
    }

    [Fact]
    public void Components_set_add_get_remove_and_second_group_under_a_key_is_rejected()
    {
        using var host = new HeadlessHost();
        var w = World.Default;
        var e = w.CreateEntity();
        e.Set(new A { Value = 3 });
        // Get returns a reference into the stored component, so the increment changes the world's
        // copy and not a temporary.
        e.Get<A>().Value++;
        Assert.Equal(4, e.Get<A>().Value);
        e.Add<A>();
        Assert.Equal(4, e.Get<A>().Value); // add keeps an existing component
        e.Remove<B>(); // absent: nothing happens
        e.Remove<A>();
        Assert.False(e.Has<A>());
        Assert.Throws<InvalidOperationException>(() => e.Get<A>());
        w.DestroyEntity(e);
        Assert.False(e.IsAlive);
        Assert.False(w.CreateEntity() == e); // recycled id, new generation

        w.AddSystemsGroup(0, new SystemsGroup(w));
        Assert.Throws<InvalidOperationException>(() => w.AddSystemsGroup(0, new SystemsGroup(w)));
    }

    private sealed class EventProbe : UpdateSystemBase
    {
        public GlobalEvent Event = null!;
        public readonly List<bool> Active = new();
        public int RaiseOnFrame = -1;
        public override void Initialize() { }
        public override void Tick(float dt)
        {
            // Recorded before any raise in the same tick, so a raise can show up only in a later
            // entry.
            Active.Add(Event.IsActive());
            // && binds tighter than ||: raise in the chosen frame, and in the one after it only
            // when RaiseTwice is set.
            if (Time.FrameCount == RaiseOnFrame || Time.FrameCount == RaiseOnFrame + 1 && RaiseTwice) Event.Raise();
        }
        public bool RaiseTwice;
    }

    /// <summary>
    /// The first tick runs as frame 1, so entry i belongs to frame i + 1. Raised in frame 2, the
    /// event is active in frame 3, entry 2; raised again in frame 3, it stays active for entry 3 as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { false, false, true, false, false })]
    [InlineData(true, new[] { false, false, true, true, false })]
    public void Event_raised_in_frame_n_is_active_for_all_of_frame_n_plus_one(bool twice, bool[] expected)
    {
        using var host = new HeadlessHost();
        var probe = new EventProbe { Event = new GlobalEvent("e"), RaiseOnFrame = 2, RaiseTwice = twice };
        var g = new SystemsGroup(World.Default);
        g.AddSystem(probe);
        World.Default.AddSystemsGroup(0, g);
        host.Frames(5);
        Assert.Equal(expected, probe.Active);
        // Works as an extension method, so calling it on a null event gives false instead of
        // throwing.
        Assert.False(((GlobalEvent?)null).IsActiveOrFalse());
    }

    private sealed class AProvider : Provider<A> { }
    private sealed class BProvider : Provider<B> { }

    [Fact]
    public void Providers_on_one_object_share_an_entity_and_detach_only_their_own_component()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("unit");
        var a = go.AddComponent<AProvider>();
        a.data.Value = 5;
        // The value was set after the component had attached; switching the object off and on
        // attaches it again and carries the 5 into the entity.
        go.SetActive(false);
        go.SetActive(true);
        var b = go.AddComponent<BProvider>();
        Assert.Equal(a.Entity, b.Entity);
        Assert.Equal(5, a.Entity.Get<A>().Value);
        a.Entity.Get<A>().Value = 7;
        Assert.Equal(7, a.GetData().Value); // live component
        // Disabling a provider takes away its own component only; the entity and A's component
        // stay.
        b.Enabled = false;
        Assert.False(a.Entity.Has<B>());
        Assert.True(a.Entity.Has<A>());
        a.Enabled = false;
        // The 7 was written to the entity's component and not to the data field, so the field
        // still holds 5.
        Assert.Equal(5, a.GetData().Value); // editor value once detached
        // The entity is still there with both providers disabled; it ends with the game object.
        var e = a.Entity;
        EngineObject.Destroy(go);
        Assert.False(e.IsAlive);
    }
}
