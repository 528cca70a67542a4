/*
 * Keeps scene membership and drives behaviours through their lifecycle. Adding a component or
 * changing an active flag leads to Wake, then Enable, which queues a behaviour for its first
 * start; RunPendingStarts starts it and puts it in the per-frame lists that Walk goes through.
 * Disable and the destroy methods undo this. While a scene build is open, these activation steps
 * are held back, and RefreshActive catches up afterwards. Callbacks may change the world while it
 * is being processed, so the code sets flags before calling them, checks the flags again
 * afterwards and works on snapshots of its queues.
 */
namespace Engine;

/// <summary>
/// Everything that lives in the loaded scenes: root objects, the lifecycle bookkeeping of every
/// component, the per-frame lists, pending starts, pending destroys and the frame tasks.
/// The frame loop (<see cref="FrameLoop"/>) calls its phases in the engine's frame order.
/// </summary>
public sealed class World
{
    /// <summary>
    /// Null while no engine runs: Current then throws, and HasCurrent lets a caller ask first.
    /// </summary>
    static World? current;

    /// <summary>The world of the running engine.</summary>
    public static World Current => current ?? throw new InvalidOperationException("no engine is running: create an EngineHost first");

    internal static bool HasCurrent => current != null;

    internal static void SetCurrent(World? world) => current = world;

    internal readonly FrameTaskScheduler Tasks = new();

    Scene activeScene = new("Untitled");
    readonly Scene persistentScene = new("DontDestroyOnLoad");

    /// <summary>
    /// Holds behaviours from Enable to Disable, started or not; the three lists below take only
    /// started ones that override the matching method.
    /// </summary>
    readonly BehaviourList enabledList = new();
    readonly BehaviourList updateList = new();
    readonly BehaviourList lateUpdateList = new();
    readonly BehaviourList fixedUpdateList = new();
    readonly List<Behaviour> pendingStarts = new();
    /// <summary>
    /// Snapshot that RunPendingStarts iterates, so that start callbacks can add to pendingStarts
    /// meanwhile; destroyBuffer serves destroyQueue the same way.
    /// </summary>
    readonly List<Behaviour> startBuffer = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly List<EngineObject> destroyBuffer = new();
    readonly List<(EngineObject Target, double At)> delayedDestroys = new();
    /// <summary>
    /// Grows by one with each Enable and breaks ties between behaviours of equal execution order.
    /// </summary>
    long sequence;
    /// <summary>
    /// A count rather than a flag, so builds can nest: lifecycle steps stay suspended until the
    /// outermost one ends.
    /// </summary>
    int buildingScene;

    /// <summary>The scene whose name the engine reports as active.</summary>
    public Scene ActiveScene => activeScene;

    /// <summary>The pseudo-scene that holds objects marked to persist across scene loads.</summary>
    public Scene PersistentScene => persistentScene;

    internal bool IsBuildingScene => buildingScene > 0;

    // ---- Scene membership ---------------------------------------------------------------------

    internal void AddRoot(GameObject go)
    {
        go.scene = activeScene;
        activeScene.roots.Add(go);
    }

    internal void Reparent(Transform t, Transform? newParent)
    {
        var go = t.gameObject;
        // Must come before LinkParent, which overwrites the parent this test reads. Only objects
        // without a parent are in a root list.
        if (t.parent == null) go.scene?.roots.Remove(go);
        t.LinkParent(newParent);
        // The new parent's scene wins. An object moved to the root stays in its own scene, so a
        // child detached from a persistent object remains persistent.
        var scene = newParent?.gameObject.scene ?? go.scene ?? activeScene;
        if (newParent == null) scene.roots.Add(go);
        SetSceneOfTree(go, scene);
        // Comes last because it can run callbacks, which should see the finished links, root lists
        // and scenes.
        RefreshActive(go);
    }

    internal void MarkPersistent(GameObject root)
    {
        // Expects an object without a parent: it goes straight into the persistent root list, and
        // its parent link is not touched.
        if (root.scene == persistentScene) return;
        root.scene?.roots.Remove(root);
        persistentScene.roots.Add(root);
        SetSceneOfTree(root, persistentScene);
    }

    static void SetSceneOfTree(GameObject go, Scene scene)
    {
        go.scene = scene;
        foreach (var c in go.transform.children) SetSceneOfTree(c.gameObject, scene);
    }

    /// <summary>Builds objects without running their lifecycle; <see cref="EndSceneBuild"/> wakes
    /// the given roots together, so every object exists before any creation step runs.</summary>
    internal void BeginSceneBuild() => buildingScene++;

    internal void EndSceneBuild(IEnumerable<GameObject> roots)
    {
        // Lowered first, since RefreshActive returns at once while a build is open. When an inner
        // build ends (2 to 1), the refreshes below therefore do nothing.
        buildingScene--;
        foreach (var root in roots) RefreshActive(root);
    }

    /// <summary>Replaces the active scene: destroys every root that does not persist, then makes
    /// <paramref name="scene"/> active.</summary>
    internal void SwitchActiveScene(Scene scene)
    {
        // Iterates a copy because DestroyObject removes each root from this list. Persistent
        // objects are in the other scene's list and are not touched.
        foreach (var root in activeScene.roots.ToArray()) DestroyNow(root);
        activeScene.roots.Clear();
        activeScene.isLoaded = false;
        activeScene = scene;
        scene.isLoaded = true;
    }

    // ---- Lifecycle ----------------------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        // A component skipped here is woken by RefreshActive once its object becomes active in the
        // hierarchy.
        if (!go.activeInHierarchy || IsBuildingScene) return;
        Wake(c);
        if (c is Behaviour b && b.enabled) Enable(b);
    }

    /// <summary>Recomputes the hierarchy flag of <paramref name="go"/> and its descendants and runs
    /// creation, enable and disable steps where it changed.</summary>
    internal void RefreshActive(GameObject go)
    {
        if (IsBuildingScene || go.IsDestroyed) return;
        var parent = go.transform.parent;
        // Reads the parent's stored flag, so parents must be refreshed before their children. An
        // object with activeSelf true under an inactive parent gets false.
        bool now = go.activeSelf && (parent == null || parent.gameObject.activeInHierarchy);
        // The descendants depend on this object only through this flag, so if it is unchanged the
        // whole subtree can be skipped.
        if (now == go.activeInHierarchyValue) return;
        go.activeInHierarchyValue = now;
        var comps = go.components;
        // Indexes with a live Count because callbacks may add components, and changing the list
        // would make a foreach throw.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (now)
            {
                Wake(c);
                // The flag is read again because Awake may have deactivated the object.
                if (c is Behaviour b && b.enabled && go.activeInHierarchyValue) Enable(b);
            }
            else if (c is Behaviour b)
            {
                if (b.enabledRegistered) Disable(b);
                // Deactivating an object stops its behaviours' tasks even if they were not
                // enabled; turning off only the behaviour, through RefreshEnabled, does not.
                Tasks.StopAllOf(b);
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) RefreshActive(children[i].gameObject);
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (b.IsDestroyed || !b.gameObject.activeInHierarchy || IsBuildingScene) return;
        // Compares the wanted state with the registered one, so a repeated call without a change
        // runs no callback.
        if (b.enabled && !b.enabledRegistered) Enable(b);
        else if (!b.enabled && b.enabledRegistered) Disable(b);
    }

    static void Wake(Component c)
    {
        if (c.awoken) return;
        // Set before the callback, so Awake runs once even if it throws or leads back here.
        c.awoken = true;
        if (c is Behaviour b) Guard(b, "Awake", static x => x.InvokeAwake());
    }

    void Enable(Behaviour b)
    {
        // Set before OnEnable, so that a disable from inside the callback is recognised and shows
        // up in the check after it.
        b.enabledRegistered = true;
        b.sequence = ++sequence;
        enabledList.Add(b);
        Guard(b, "OnEnable", static x => x.InvokeOnEnable());
        if (!b.enabledRegistered) return; // disabled itself inside OnEnable
        // Start runs once in a behaviour's life: a later enable skips the queue and returns
        // straight to the frame lists.
        if (!b.started) pendingStarts.Add(b);
        else AddToFrameLists(b);
    }

    void Disable(Behaviour b)
    {
        b.enabledRegistered = false;
        enabledList.Remove(b);
        // A behaviour disabled before its start leaves the queue with started still false, so the
        // next enable queues it again.
        pendingStarts.Remove(b);
        RemoveFromFrameLists(b);
        Guard(b, "OnDisable", static x => x.InvokeOnDisable());
    }

    void AddToFrameLists(Behaviour b)
    {
        var traits = TypeTraits.Of(b.GetType());
        if (traits.HasUpdate) updateList.Add(b);
        if (traits.HasLateUpdate) lateUpdateList.Add(b);
        if (traits.HasFixedUpdate) fixedUpdateList.Add(b);
    }

    void RemoveFromFrameLists(Behaviour b)
    {
        var traits = TypeTraits.Of(b.GetType());
        if (traits.HasUpdate) updateList.Remove(b);
        if (traits.HasLateUpdate) lateUpdateList.Remove(b);
        if (traits.HasFixedUpdate) fixedUpdateList.Remove(b);
    }

    /// <summary>Runs a lifecycle callback; an exception is logged with the object's name and the
    /// frame goes on, as one failing component must not stop the others.</summary>
    static void Guard(Behaviour b, string step, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Log.Error($"{b.GetType().Name}.{step} on '{b.name}' failed: {e}"); }
    }

    // ---- Frame phases (called by FrameLoop in its order) ------------------------------------

    /// <summary>Runs the start step of every behaviour enabled since the last call, in execution order.
    /// Behaviours enabled by those starts start in the same phase.</summary>
    internal void RunPendingStarts()
    {
        // Each pass sorts only its own batch. A behaviour of order -10 enabled by a start in this
        // batch therefore runs in the next pass, after the whole batch.
        while (pendingStarts.Count > 0)
        {
            startBuffer.Clear();
            startBuffer.AddRange(pendingStarts);
            pendingStarts.Clear();
            startBuffer.Sort(static (a, b) =>
            {
                // With (order, sequence) pairs (0, 7), (-5, 9) and (0, 3), the starts run as (-5,
                // 9), (0, 3), (0, 7). The sequence is needed because List.Sort does not keep equal
                // items in order.
                int c = a.ExecutionOrder.CompareTo(b.ExecutionOrder);
                return c != 0 ? c : a.sequence.CompareTo(b.sequence);
            });
            foreach (var b in startBuffer)
            {
                // An earlier start in the batch may have disabled or destroyed this one. If it was
                // disabled and enabled again it is also in the next batch, where the started flag
                // prevents a second Start.
                if (b.started || !b.enabledRegistered || b.IsDestroyed) continue;
                b.started = true;
                Guard(b, "Start", static x => x.InvokeStart());
                if (b.enabledRegistered && !b.IsDestroyed) AddToFrameLists(b);
            }
        }
        startBuffer.Clear();
    }

    internal void RunFixedUpdate() => Walk(fixedUpdateList, 0);
    internal void RunUpdate() => Walk(updateList, 1);
    internal void RunLateUpdate() => Walk(lateUpdateList, 2);

    static void Walk(BehaviourList list, int which)
    {
        list.BeginWalk();
        try
        {
            // Taken once, so the loop does not run on into entries beyond this count that
            // callbacks add.
            int n = list.WalkCount;
            for (int i = 0; i < n; i++)
            {
                var b = list.At(i);
                if (b == null) continue;
                // Caught per behaviour, so one failure costs only that call and the walk goes on;
                // the outer finally closes the walk in any case.
                try
                {
                    switch (which)
                    {
                        case 0: b.InvokeFixedUpdate(); break;
                        case 1: b.InvokeUpdate(); break;
                        default: b.InvokeLateUpdate(); break;
                    }
                }
                catch (Exception e)
                {
                    Log.Error($"{b.GetType().Name}.{(which == 0 ? "FixedUpdate" : which == 1 ? "Update" : "LateUpdate")} on '{b.name}' failed: {e}");
                }
            }
        }
        finally { list.EndWalk(); }
    }

    /// <summary>Tells every enabled behaviour that the app went to the background (true) or came back.</summary>
    internal void BroadcastPause(bool paused)
    {
        // Uses the enabled list, so behaviours still waiting for their start are told as well.
        enabledList.BeginWalk();
        try
        {
            int n = enabledList.WalkCount;
            for (int i = 0; i < n; i++)
            {
                var b = enabledList.At(i);
                if (b == null) continue;
                try { b.InvokeOnApplicationPause(paused); }
                catch (Exception e) { Log.Error($"{b.GetType().Name}.OnApplicationPause on '{b.name}' failed: {e}"); }
            }
        }
        finally { enabledList.EndWalk(); }
    }

    // ---- Destroy ------------------------------------------------------------------------------

    internal void ScheduleDestroy(EngineObject obj, float delaySeconds)
    {
        // The due moment is in game time: a delay of 2.5 at time 10 falls due at 12.5. Zero or a
        // negative delay means the next RunDestroys.
        if (delaySeconds > 0) delayedDestroys.Add((obj, Time.GameTime + delaySeconds));
        else if (!destroyQueue.Contains(obj)) destroyQueue.Add(obj);
    }

    /// <summary>Destroys what was scheduled for this frame and what has waited long enough.</summary>
    internal void RunDestroys()
    {
        // Runs backwards because RemoveAt shifts only the entries after i, which have been checked
        // already. Entries due together are therefore queued last added first.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].At > Time.GameTime) continue;
            destroyQueue.Add(delayedDestroys[i].Target);
            delayedDestroys.RemoveAt(i);
        }
        // Destroy callbacks may schedule further destroys; the loop handles those without a delay
        // in the same call.
        while (destroyQueue.Count > 0)
        {
            destroyBuffer.Clear();
            destroyBuffer.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var obj in destroyBuffer) DestroyNow(obj);
        }
        destroyBuffer.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        // An object can be queued more than once, for example with two delays, so repeats end
        // here.
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            // Has to precede the Component case, because a transform is a component too.
            case Transform t: Log.Error($"cannot destroy the transform of '{t.name}': destroy its scene object instead"); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    void DestroyObject(GameObject go)
    {
        var children = go.transform.children;
        // Children go before their parent. Each unlinks itself from this list, so counting down
        // keeps the remaining indices valid.
        for (int i = children.Count - 1; i >= 0; i--) DestroyObject(children[i].gameObject);
        // Stops at 1 because index 0 is the transform, which goes with the object below. With
        // [transform, A, B], B is destroyed first, then A.
        for (int i = go.components.Count - 1; i >= 1; i--) DestroyComponent(go.components[i]);
        var t = go.transform;
        if (t.parent != null) t.LinkParent(null);
        else go.scene?.roots.Remove(go);
        go.components.Clear();
        t.IsDestroyed = true;
        go.IsDestroyed = true;
        go.activeInHierarchyValue = false;
    }

    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.enabledRegistered) Disable(b);
            Tasks.StopAllOf(b);
            // OnDestroy pairs with Awake: a behaviour that was never woken gets neither. OnDisable
            // has already run above if it was enabled.
            if (b.awoken) Guard(b, "OnDestroy", static x => x.InvokeOnDestroy());
        }
        c.IsDestroyed = true;
        c.gameObject.components.Remove(c);
    }

    // ---- Find ---------------------------------------------------------------------------------

    IEnumerable<GameObject> Roots()
    {
        // Enumerates the live lists lazily, so roots must not be added or removed during the loop;
        // RootObjects returns a copy instead.
        foreach (var r in activeScene.roots) yield return r;
        foreach (var r in persistentScene.roots) yield return r;
    }

    internal GameObject? FindObject(string name)
    {
        if (name.Contains('/'))
        {
            // "/Canvas/Panel/Button" becomes "Canvas" and "Panel/Button": the first part picks the
            // root, the rest goes to Transform.Find. "/Canvas" leaves one part, the root itself.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var root in Roots())
            {
                if (root.name != parts[0] || !root.activeInHierarchy) continue;
                var t = parts.Length == 1 ? root.transform : root.transform.Find(parts[1]);
                // Checked here because Transform.Find also returns inactive objects. Without an
                // active match, the search goes on to the next root of that name.
                if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var root in Roots())
        {
            var found = FindIn(root, name);
            if (found != null) return found;
        }
        return null;
    }

    static GameObject? FindIn(GameObject go, string name)
    {
        // Everything below an inactive object is inactive too, so the whole branch is skipped.
        // Otherwise an object is tested before its children, and a deep match under one sibling
        // beats a shallow one under the next.
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindIn(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    internal T? FindComponent<T>() where T : Component
    {
        // The first root with a match wins, so the active scene is preferred to the persistent
        // one.
        foreach (var root in Roots())
        {
            var c = root.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal T[] FindComponents<T>() where T : Component
    {
        var list = new List<T>();
        foreach (var root in Roots()) list.AddRange(root.GetComponentsInChildren<T>());
        return list.ToArray();
    }

    /// <summary>Every root object of the loaded scenes, the persistent ones last.</summary>
    public IReadOnlyList<GameObject> RootObjects() => Roots().ToArray();
}
