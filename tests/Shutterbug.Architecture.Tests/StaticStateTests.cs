/*
 * Scans the game's own assemblies by reflection for static fields whose value or contents can
 * change, and compares them with the Allowed list in both directions. A field missing from the
 * list fails the test, and so does a listed name the scan no longer finds. The two sides meet as
 * plain strings, the type's full name, a dot and the field's name, so renaming a type or field
 * means changing its key too.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Shutterbug.Architecture.Tests;

/// <summary>
/// State of the game belongs to a runtime, so two hosts (or two tests side by side) never share it. A
/// static field that can change is process-wide state: each one left is named here with its reason.
/// </summary>
public class StaticStateTests
{
    /// <summary>
    /// Serves twice: these assemblies are scanned, and only classes from them are looked into by
    /// HoldsChangeableState.
    /// </summary>
    private static readonly string[] Ours = ["Shutterbug.Platform", "Shutterbug.Platform.Desktop", "Shutterbug.Game", "Shutterbug"];

    // Process-wide on purpose, and why.
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Shutterbug.Platform.Core.Runtime._created"] = "numbers runtimes",
        ["Shutterbug.Platform.Core.Runtime._slotCount"] = "numbers the state slots of types outside the engine",
        ["Shutterbug.Platform.Core.Assets.Shared"] = "content that never changes once made, shared by every runtime",
        ["Shutterbug.Platform.Core.BehaviourHooks.Cache"] = "which hooks a type overrides: a fact of the type",
        ["Shutterbug.Platform.Serialization.TypeCatalog.Assemblies"] = "the assemblies scene files may name types of",
        ["Shutterbug.Platform.Serialization.TypeCatalog._byName"] = "the types of those assemblies",
        ["Shutterbug.Platform.Serialization.TypeCatalog.Settable"] = "which members of a type a scene may set: a fact of the type",
        ["Shutterbug.Platform.Core.Transform.Moved"] = "wired once to the render groups and the physics queries, which act on the current runtime",
        ["Shutterbug.Platform.Core.Transform.Reparented"] = "wired once to the render groups, which act on the current runtime",
        ["Shutterbug.Platform.Rendering.MeshBatch._nextLayout"] = "numbers batch layouts, only ever compared for equality",
        ["Shutterbug.Platform.Core.Transform._hierarchyEpoch"] = "only ever invalidates caches, so runtimes may share it",
        ["Shutterbug.Platform.Ecs.World+PoolCache`1.Last"] = "a lookup cache, checked against the world asking",
        ["Shutterbug.Platform.Desktop.RaylibHost+StartupWatch._onUnrecoverable"] = "Raylib's log callback; one window per process",
        ["Shutterbug.Platform.Desktop.RaylibRenderBackend._scratch"] = "read-back buffer of the process's one GL context",
        ["Shutterbug.Platform.Desktop.RaylibRenderBackend._scratchBytes"] = "its size",
        ["Shutterbug.Platform.Desktop.SoftwareGl._flush"] = "glFlush's address in the process's GL library, looked up once",
        ["Shutterbug.Game.Photo.PicturePool.Free"] = "spare pixel arrays of photos, under a lock: no picture in use is among them, so runtimes and the PNG writer's thread may share them",
        ["Shutterbug.Platform.UI.StringTable.Empty"] = "a table with no texts; its dictionary is only read",
        ["Shutterbug.Platform.Navigation.NavGrid.Empty"] = "no cells: every query returns before it touches the search scratch",
        ["Shutterbug.Game.Album.ProgressJson.<Default>k__BackingField"] = "System.Text.Json's generated context: a thread-safe cache of type facts",
        ["Shutterbug.Content.HumanClips.Rest"] = "a constant table the clips are built from",
        ["Shutterbug.Content.AnimalClips.EyeRest"] = "a constant table the clips are built from",
    };

    /// <summary>
    /// Open generic definitions, compared with a field's declared type after its arguments are
    /// stripped: List&lt;int&gt; and List&lt;string&gt; both match List&lt;&gt;.
    /// </summary>
    private static readonly Type[] MutableCollections =
    [
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(SortedDictionary<,>), typeof(ConcurrentDictionary<,>),
    ];

    [Fact]
    public void No_static_field_holds_state_that_can_change_unless_it_is_named_with_its_reason()
    {
        var found = new List<string>();
        // GetTypes returns nested types as well, and their full names join with a plus sign, which
        // is why some keys in Allowed contain one. An assembly that cannot be loaded throws, so
        // the test fails instead of passing over it.
        foreach (var name in Ours)
        foreach (var type in Assembly.Load(name).GetTypes())
        {
            // This looks at the type alone. The hidden field behind a static auto-property of an
            // ordinary type is still scanned, hence the k__BackingField key in Allowed.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute))) continue; // lambda caches and the like
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Reflection does not report a const as init-only, so without this skip each
                // constant would be taken for a changeable field below.
                if (f.IsLiteral || f.IsDefined(typeof(ThreadStaticAttribute))) continue; // constants; per-thread caches
                // A readonly field of one of our classes whose own fields change is shared state too
                // (one renderer's scratch lists, filled by two hosts at once).
                if (!f.IsInitOnly || IsMutableCollection(f.FieldType) || HoldsChangeableState(f.FieldType))
                    found.Add($"{type.FullName}.{f.Name}");
            }
        }

        // Set difference by exact string: a new non-readonly static _count in type A.B is found as
        // "A.B._count" and stays here until Allowed has that very key.
        var unnamed = found.Except(Allowed.Keys).ToArray();
        static bool IsMutableCollection(Type t) => t.IsGenericType && MutableCollections.Contains(t.GetGenericTypeDefinition());
        // Looks one level deep, at the fields of the class and not into the objects those fields
        // refer to. A property with a setter counts through its writable backing field, while a
        // get-only one counts only if it holds a listed collection.
        static bool HoldsChangeableState(Type t)
        {
            // Structs, interfaces and classes from other assemblies stop here and count as
            // unchanging; library collections are caught by IsMutableCollection instead.
            if (!t.IsClass || t.Assembly.GetName().Name is not { } a || !Ours.Contains(a)) return false;
            // Climbs the base classes one at a time because reflection on a derived type leaves
            // out the private fields of its bases.
            for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
                foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly || IsMutableCollection(f.FieldType)) return true;
            return false;
        }
        Assert.True(unnamed.Length == 0, "static state with no owner (move it into the runtime, or name it here with its reason): " + string.Join(", ", unnamed));
        // An entry whose field went away is dropped, so the list stays the truth.
        var gone = Allowed.Keys.Except(found).ToArray();
        // Turning a listed field into a const, for example, drops it from the scan, and the test
        // then fails until its entry is deleted.
        Assert.True(gone.Length == 0, "named here but gone: " + string.Join(", ", gone));
    }
}
