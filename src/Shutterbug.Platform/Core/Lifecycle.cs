namespace Shutterbug.Platform.Core;

/// <summary>
/// Runs the hooks of behaviours at the right moments: Awake and OnEnable when an object becomes live,
/// Start before a behaviour's first Update, OnDisable/OnDestroy on the way out, and Update/LateUpdate
/// in scene (registration) order.
/// </summary>
internal static class Lifecycle
{
    private static BehaviourLifecycle Of => Runtime.Current.Lifecycle;

    public static int LiveBehaviourCount => Of.LiveBehaviourCount;
    public static bool InBatch => Of.InBatch;
    public static void Register(GameObject go) => Of.Register(go);
    public static IDisposable Batch() => Of.Batch();
    public static void ComponentAdded(Component c) => Of.ComponentAdded(c);
    public static void RefreshEnabled(Behaviour b) => Of.RefreshEnabled(b);
    public static void HierarchyActiveChanged(GameObject go, bool active) => Of.HierarchyActiveChanged(go, active);
    public static void DestroyGameObject(GameObject go) => Of.DestroyGameObject(go);
    public static void DestroyComponent(Component c) => Of.DestroyComponent(c);
}

/// <summary>One runtime's behaviours in loop order, and those waiting for their first frame.</summary>
internal sealed class BehaviourLifecycle
{
    private readonly List<Behaviour?> _behaviours = new();
    // Only behaviours that override Update or LateUpdate, in the same order: most components of a park
    // (providers, colliders, markers) have neither, and the loop should not walk them every frame.
    private readonly List<Behaviour?> _updaters = new();
    private readonly List<Behaviour?> _lateUpdaters = new();
    private List<Behaviour> _pendingStarts = new();
    private List<Behaviour> _startBatch = new();
    private readonly List<GameObject> _batchObjects = new();
    private int _batchDepth;
    private int _removedSlots;

    public int LiveBehaviourCount => _behaviours.Count - _removedSlots;

    public void Register(GameObject go)
    {
        if (_batchDepth > 0) _batchObjects.Add(go);
    }

    /// <summary>While a batch is open, new components are not woken; closing it wakes them in creation order.</summary>
    public IDisposable Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    private sealed class BatchScope(BehaviourLifecycle owner) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            owner.EndBatch();
        }
    }

    private void EndBatch()
    {
        if (--_batchDepth > 0) return;
        var objects = _batchObjects.ToArray();
        _batchObjects.Clear();
        foreach (var go in objects)
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.Components.ToArray()) Activate(c);
        }
    }

    public bool InBatch => _batchDepth > 0;

    public void ComponentAdded(Component c)
    {
        if (_batchDepth > 0) return;
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    /// <summary>Wakes the component if needed and enables it if it is a live, enabled behaviour.</summary>
    private void Activate(Component c)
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

    private void Track(Behaviour b)
    {
        b.LoopIndex = _behaviours.Count;
        _behaviours.Add(b);
        if (b.Hooks.Update) { b.UpdateIndex = _updaters.Count; _updaters.Add(b); }
        if (b.Hooks.LateUpdate) { b.LateIndex = _lateUpdaters.Count; _lateUpdaters.Add(b); }
        if (!b.Started && !b.StartPending) { b.StartPending = true; _pendingStarts.Add(b); }
    }

    private void Enable(Behaviour b)
    {
        b.EnabledCalled = true;
        try { b.InvokeOnEnable(); }
        catch (Exception e) { Faults.Report(b, "OnEnable", e); }
    }

    private void Disable(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Routines.StopAll(b);
        try { b.InvokeOnDisable(); }
        catch (Exception e) { Faults.Report(b, "OnDisable", e); }
    }

    public void RefreshEnabled(Behaviour b)
    {
        if (b.IsDestroyed || InBatch && !b.Awoken) return;
        var live = b.Enabled && b.GameObject.ActiveInHierarchy;
        if (live && !b.Awoken) { Activate(b); return; }
        if (live && !b.EnabledCalled) Enable(b);
        else if (!live && b.EnabledCalled) Disable(b);
    }

    public void HierarchyActiveChanged(GameObject go, bool active)
    {
        // An object still being built wakes when its batch closes. Switching one off is always walked, so a
        // behaviour that had OnEnable is told OnDisable: the update loop trusts that pairing.
        if (active && InBatch && _batchObjects.Contains(go.Transform.Root.GameObject) && !go.Components.Any(c => c.Awoken))
            return;
        Walk(go, active);
    }

    private void Walk(GameObject go, bool active)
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

    public void DestroyGameObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var child in go.Transform.Children.ToArray()) DestroyGameObject(child.GameObject);
        foreach (var c in go.Components.ToArray()) DestroyComponentCore(c);
        go.Transform.DetachFromParentForDestroy();
        go.IsDestroyed = true;
        _batchObjects.Remove(go);
    }

    public void DestroyComponent(Component c)
    {
        if (c is Transform) { DestroyGameObject(c.GameObject); return; }
        DestroyComponentCore(c);
        c.GameObject.RemoveComponentInternal(c);
    }

    private void DestroyComponentCore(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Disable(b);
            Routines.StopAll(b);
            if (b.LoopIndex >= 0 && b.LoopIndex < _behaviours.Count && _behaviours[b.LoopIndex] == b)
            {
                _behaviours[b.LoopIndex] = null;
                _removedSlots++;
                if (b.UpdateIndex >= 0) _updaters[b.UpdateIndex] = null;
                if (b.LateIndex >= 0) _lateUpdaters[b.LateIndex] = null;
            }
        }
        var awoken = c.Awoken;
        c.IsDestroyed = true;
        if (!awoken) return;
        try { c.InvokeDestroy(); }
        catch (Exception e) { Faults.Report(c, "OnDestroy", e); }
    }

    /// <summary>First-frame calls of every behaviour that is live and has not started yet.</summary>
    public void RunPendingStarts()
    {
        if (_pendingStarts.Count == 0) return;
        // Starts can create objects; those start next frame (they land in the fresh list). The two lists
        // swap rather than copy: disabled behaviours wait here every frame and must not cost an array each.
        var batch = _pendingStarts;
        _pendingStarts = _startBatch;
        _startBatch = batch;
        for (var i = 0; i < batch.Count; i++)
        {
            var b = batch[i];
            if (b.IsDestroyed || b.Started) continue;
            if (!b.IsActiveAndEnabled) { _pendingStarts.Add(b); continue; }
            b.StartPending = false;
            b.Started = true;
            try { b.InvokeStart(); }
            catch (Exception e) { Faults.Report(b, "Start", e); }
        }
        batch.Clear();
    }

    public void RunUpdate()
    {
        var n = _updaters.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _updaters[i];
            // OnEnable without OnDisable since means enabled, on an active object, not destroyed: asking
            // that of the hierarchy again would walk every behaviour's parents each frame.
            if (b is null || !b.Started || !b.EnabledCalled) continue;
            try { b.InvokeUpdate(); }
            catch (Exception e) { Faults.Report(b, "Update", e); }
        }
    }

    public void RunLateUpdate()
    {
        var n = _lateUpdaters.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _lateUpdaters[i];
            if (b is null || !b.Started || !b.EnabledCalled) continue;
            try { b.InvokeLateUpdate(); }
            catch (Exception e) { Faults.Report(b, "LateUpdate", e); }
        }
    }

    /// <summary>Drops the slots of destroyed behaviours once enough of them pile up.</summary>
    public void Compact()
    {
        if (_removedSlots < 64 || _removedSlots * 4 < _behaviours.Count) return;
        var j = 0;
        for (var i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b is null) continue;
            b.LoopIndex = j;
            _behaviours[j++] = b;
        }
        _behaviours.RemoveRange(j, _behaviours.Count - j);
        Squeeze(_updaters, static (b, i) => b.UpdateIndex = i);
        Squeeze(_lateUpdaters, static (b, i) => b.LateIndex = i);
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
}
