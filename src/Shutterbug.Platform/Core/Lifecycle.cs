namespace Shutterbug.Platform.Core;

/// <summary>
/// Runs the hooks of behaviours at the right moments: Awake and OnEnable when an object becomes live,
/// Start before a behaviour's first Update, OnDisable/OnDestroy on the way out, and Update/LateUpdate
/// in scene (registration) order.
/// </summary>
internal static class Lifecycle
{
    private static readonly List<Behaviour?> Behaviours = new();
    // Only behaviours that override Update or LateUpdate, in the same order: most components of a park
    // (providers, colliders, markers) have neither, and the loop should not walk them every frame.
    private static readonly List<Behaviour?> Updaters = new();
    private static readonly List<Behaviour?> LateUpdaters = new();
    private static List<Behaviour> PendingStarts = new();
    private static List<Behaviour> _startBatch = new();
    private static readonly List<GameObject> BatchObjects = new();
    private static int _batchDepth;
    private static int _removedSlots;

    public static int LiveBehaviourCount => Behaviours.Count - _removedSlots;

    public static void Register(GameObject go)
    {
        if (_batchDepth > 0) BatchObjects.Add(go);
    }

    /// <summary>While a batch is open, new components are not woken; closing it wakes them in creation order.</summary>
    public static IDisposable Batch()
    {
        _batchDepth++;
        return new BatchScope();
    }

    private sealed class BatchScope : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--_batchDepth > 0) return;
            var objects = BatchObjects.ToArray();
            BatchObjects.Clear();
            foreach (var go in objects)
            {
                if (!go.ActiveInHierarchy) continue;
                foreach (var c in go.Components.ToArray()) Activate(c);
            }
        }
    }

    public static bool InBatch => _batchDepth > 0;

    public static void ComponentAdded(Component c)
    {
        if (_batchDepth > 0) return;
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    /// <summary>Wakes the component if needed and enables it if it is a live, enabled behaviour.</summary>
    private static void Activate(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            if (c is Behaviour b0) Track(b0);
            try { c.InvokeAwake(); }
            catch (Exception e) { Faults.Report(c, "Awake", e); }
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c is Behaviour b && b.Enabled && !b.EnabledCalled) Enable(b);
    }

    private static void Track(Behaviour b)
    {
        b.LoopIndex = Behaviours.Count;
        Behaviours.Add(b);
        if (b.Hooks.Update) { b.UpdateIndex = Updaters.Count; Updaters.Add(b); }
        if (b.Hooks.LateUpdate) { b.LateIndex = LateUpdaters.Count; LateUpdaters.Add(b); }
        if (!b.Started && !b.StartPending) { b.StartPending = true; PendingStarts.Add(b); }
    }

    private static void Enable(Behaviour b)
    {
        b.EnabledCalled = true;
        try { b.InvokeOnEnable(); }
        catch (Exception e) { Faults.Report(b, "OnEnable", e); }
    }

    private static void Disable(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Routines.StopAll(b);
        try { b.InvokeOnDisable(); }
        catch (Exception e) { Faults.Report(b, "OnDisable", e); }
    }

    public static void RefreshEnabled(Behaviour b)
    {
        if (b.IsDestroyed || InBatch && !b.Awoken) return;
        var live = b.Enabled && b.GameObject.ActiveInHierarchy;
        if (live && !b.Awoken) { Activate(b); return; }
        if (live && !b.EnabledCalled) Enable(b);
        else if (!live && b.EnabledCalled) Disable(b);
    }

    public static void HierarchyActiveChanged(GameObject go, bool active)
    {
        if (InBatch && BatchObjects.Contains(go.Transform.Root.GameObject) && !go.Components.Any(c => c.Awoken))
            return;
        Walk(go, active);
    }

    private static void Walk(GameObject go, bool active)
    {
        if (active && !go.ActiveSelf) return;
        foreach (var c in go.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (active) Activate(c);
            else if (c is Behaviour b) Disable(b);
        }
        foreach (var child in go.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf) Walk(child.GameObject, active);
    }

    public static void DestroyGameObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var child in go.Transform.Children.ToArray()) DestroyGameObject(child.GameObject);
        foreach (var c in go.Components.ToArray()) DestroyComponentCore(c);
        go.Transform.DetachFromParentForDestroy();
        go.IsDestroyed = true;
        BatchObjects.Remove(go);
    }

    public static void DestroyComponent(Component c)
    {
        if (c is Transform) { DestroyGameObject(c.GameObject); return; }
        DestroyComponentCore(c);
        c.GameObject.RemoveComponentInternal(c);
    }

    private static void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Disable(b);
            Routines.StopAll(b);
            if (b.LoopIndex >= 0 && b.LoopIndex < Behaviours.Count && Behaviours[b.LoopIndex] == b)
            {
                Behaviours[b.LoopIndex] = null;
                _removedSlots++;
                if (b.UpdateIndex >= 0) Updaters[b.UpdateIndex] = null;
                if (b.LateIndex >= 0) LateUpdaters[b.LateIndex] = null;
            }
        }
        var awoken = c.Awoken;
        c.IsDestroyed = true;
        if (!awoken) return;
        try { c.InvokeDestroy(); }
        catch (Exception e) { Faults.Report(c, "OnDestroy", e); }
    }

    /// <summary>First-frame calls of every behaviour that is live and has not started yet.</summary>
    public static void RunPendingStarts()
    {
        if (PendingStarts.Count == 0) return;
        // Starts can create objects; those start next frame (they land in the fresh list). The two lists
        // swap rather than copy: disabled behaviours wait here every frame and must not cost an array each.
        var batch = PendingStarts;
        PendingStarts = _startBatch;
        _startBatch = batch;
        for (var i = 0; i < batch.Count; i++)
        {
            var b = batch[i];
            if (b.IsDestroyed || b.Started) continue;
            if (!b.IsActiveAndEnabled) { PendingStarts.Add(b); continue; }
            b.StartPending = false;
            b.Started = true;
            try { b.InvokeStart(); }
            catch (Exception e) { Faults.Report(b, "Start", e); }
        }
        batch.Clear();
    }

    public static void RunUpdate()
    {
        var n = Updaters.Count;
        for (var i = 0; i < n; i++)
        {
            var b = Updaters[i];
            if (b is null || !b.Started || !b.EnabledCalled || !b.IsActiveAndEnabled) continue;
            try { b.InvokeUpdate(); }
            catch (Exception e) { Faults.Report(b, "Update", e); }
        }
    }

    public static void RunLateUpdate()
    {
        var n = LateUpdaters.Count;
        for (var i = 0; i < n; i++)
        {
            var b = LateUpdaters[i];
            if (b is null || !b.Started || !b.EnabledCalled || !b.IsActiveAndEnabled) continue;
            try { b.InvokeLateUpdate(); }
            catch (Exception e) { Faults.Report(b, "LateUpdate", e); }
        }
    }

    /// <summary>Drops the slots of destroyed behaviours once enough of them pile up.</summary>
    public static void Compact()
    {
        if (_removedSlots < 64 || _removedSlots * 4 < Behaviours.Count) return;
        var j = 0;
        for (var i = 0; i < Behaviours.Count; i++)
        {
            var b = Behaviours[i];
            if (b is null) continue;
            b.LoopIndex = j;
            Behaviours[j++] = b;
        }
        Behaviours.RemoveRange(j, Behaviours.Count - j);
        Squeeze(Updaters, static (b, i) => b.UpdateIndex = i);
        Squeeze(LateUpdaters, static (b, i) => b.LateIndex = i);
        _removedSlots = 0;
    }

    private static void Squeeze(List<Behaviour?> list, Action<Behaviour, int> setIndex)
    {
        var j = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b is null) continue;
            setIndex(b, j);
            list[j++] = b;
        }
        list.RemoveRange(j, list.Count - j);
    }

    public static void Reset()
    {
        Behaviours.Clear();
        Updaters.Clear();
        LateUpdaters.Clear();
        PendingStarts.Clear();
        _startBatch.Clear();
        BatchObjects.Clear();
        _batchDepth = 0;
        _removedSlots = 0;
    }
}
