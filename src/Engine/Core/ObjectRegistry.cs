/*
 * Keeps the lists from which a host drives its objects, and carries out activation and
 * destruction. Registration appends to the object and callback lists, and these shrink only in
 * Compact, which lets a pass go by index while callbacks add or destroy objects. Destruction
 * normally has two steps: RequestDestroy marks and queues the object, then ProcessDestroyed runs
 * its callbacks and releases it through DestroyNow. Compact has to run outside any pass, as it
 * shifts the indexes. Callbacks go through EngineHost.SafeCall, and Rent and Return lend a
 * separate working list to nested calls.
 */
using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// The host's scene objects and behaviours: per-frame lists in creation order, activation, deferred destruction
/// and lookups. Per-frame passes iterate a snapshot count, so components added during a pass wait for the next
/// frame; destroyed entries are skipped at once and dropped from the lists at the end of the frame.
/// </summary>
internal sealed class ObjectRegistry
{
    /// <summary>
    /// Cached delegates, so that choosing by the bool argument needs no capturing lambda, and thus
    /// no allocation, per behaviour.
    /// </summary>
    private static readonly Action<GameBehaviour> s_FocusGained = static b => b.InvokeApplicationFocus(true);
    private static readonly Action<GameBehaviour> s_FocusLost = static b => b.InvokeApplicationFocus(false);
    private static readonly Action<GameBehaviour> s_Paused = static b => b.InvokeApplicationPause(true);
    private static readonly Action<GameBehaviour> s_Resumed = static b => b.InvokeApplicationPause(false);

    private readonly EngineHost m_Host;
    private readonly List<GameObject> m_GameObjects = new();
    private readonly List<GameBehaviour> m_Update = new();
    private readonly List<GameBehaviour> m_LateUpdate = new();
    private readonly List<GameBehaviour> m_FixedUpdate = new();
    private readonly List<GameBehaviour> m_AppCallbacks = new();
    private readonly List<GameBehaviour> m_StartQueue = new();
    private readonly List<Object> m_PendingDestroy = new();
    private readonly List<(Object Target, double At)> m_DelayedDestroy = new();
    /// <summary>
    /// A stack rather than one list, because callbacks can come back into RefreshActive or
    /// DestroyGameObject while the outer call still walks its own list.
    /// </summary>
    private readonly Stack<List<Component>> m_ListPool = new();
    /// <summary>
    /// Set when a scene object or component is released; lets Compact skip its scans in frames
    /// without a release.
    /// </summary>
    private bool m_HasReleased;

    public ObjectRegistry(EngineHost host) => m_Host = host;

    public int GameObjectCount => m_GameObjects.Count;

    public void RegisterGameObject(GameObject go) => m_GameObjects.Add(go);

    public void RegisterComponent(Component c)
    {
        if (c is not GameBehaviour b)
        {
            return;
        }
        // A behaviour joins the lists of the callbacks its flags name, so a pass does not visit
        // those that lack the callback. Focus, pause and quit share one list, which is why the
        // Send methods test the flag again.
        CallbackSet set = b.m_Callbacks;
        if ((set & CallbackSet.Update) != 0)
        {
            m_Update.Add(b);
        }
        if ((set & CallbackSet.LateUpdate) != 0)
        {
            m_LateUpdate.Add(b);
        }
        if ((set & CallbackSet.FixedUpdate) != 0)
        {
            m_FixedUpdate.Add(b);
        }
        if ((set & (CallbackSet.ApplicationFocus | CallbackSet.ApplicationPause | CallbackSet.ApplicationQuit)) != 0)
        {
            m_AppCallbacks.Add(b);
        }
    }

    public void QueueStart(GameBehaviour b)
    {
        // The flag keeps a behaviour from being queued twice without searching the list;
        // RunStartPass clears it.
        if (!b.m_InStartQueue)
        {
            b.m_InStartQueue = true;
            m_StartQueue.Add(b);
        }
    }

    // ---- Frame passes -------------------------------------------------------------------------

    /// <summary>Phase 4, first half: start every enabled, active behaviour that has not started.</summary>
    public void RunStartPass()
    {
        // The pass covers the entries present now. With 3 queued and 1 more added by a callback,
        // entries 0 to 2 are handled and removed, and the fourth moves to index 0 for the next
        // pass.
        int count = m_StartQueue.Count;
        if (count == 0)
        {
            return;
        }
        if (count > 1)
        {
            // Behaviours may become eligible in any order; they start in creation order.
            m_StartQueue.Sort(0, count, CreationOrder.s_Instance);
        }
        for (int i = 0; i < count; i++)
        {
            GameBehaviour b = m_StartQueue[i];
            // Cleared before the checks and the call, so the behaviour can be queued again from
            // here on. One that is not live now leaves the queue and has to be queued again to
            // start.
            b.m_InStartQueue = false;
            if (b.m_Started || b.IsDestroyed || !b.m_LiveEnabled)
            {
                continue;
            }
            EngineHost.SafeCall(b, static x => x.InvokeStart());
        }
        // Behaviours queued during the pass stay for the next frame.
        m_StartQueue.RemoveRange(0, count);
    }

    public void RunUpdate() => RunPass(m_Update, static b => b.InvokeUpdate());

    public void RunLateUpdate() => RunPass(m_LateUpdate, static b => b.InvokeLateUpdate());

    public void RunFixedUpdate() => RunPass(m_FixedUpdate, static b => b.InvokeFixedUpdate());

    private static void RunPass(List<GameBehaviour> list, Action<GameBehaviour> call)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            GameBehaviour b = list[i];
            // A behaviour is passed over until m_Started is set, so updates do not come before its
            // start. The checks are made per entry, since an earlier callback in this pass may
            // have disabled or destroyed this one.
            if (b.m_Started && b.m_LiveEnabled && !b.IsDestroyed)
            {
                EngineHost.SafeCall(b, call);
            }
        }
    }

    public void SendApplicationFocus(bool focus)
    {
        int count = m_AppCallbacks.Count;
        for (int i = 0; i < count; i++)
        {
            GameBehaviour b = m_AppCallbacks[i];
            if ((b.m_Callbacks & CallbackSet.ApplicationFocus) != 0 && IsActive(b))
            {
                EngineHost.SafeCall(b, focus ? s_FocusGained : s_FocusLost);
            }
        }
    }

    public void SendApplicationPause(bool pause)
    {
        int count = m_AppCallbacks.Count;
        for (int i = 0; i < count; i++)
        {
            GameBehaviour b = m_AppCallbacks[i];
            if ((b.m_Callbacks & CallbackSet.ApplicationPause) != 0 && IsActive(b))
            {
                EngineHost.SafeCall(b, pause ? s_Paused : s_Resumed);
            }
        }
    }

    public void SendApplicationQuit()
    {
        int count = m_AppCallbacks.Count;
        for (int i = 0; i < count; i++)
        {
            GameBehaviour b = m_AppCallbacks[i];
            if ((b.m_Callbacks & CallbackSet.ApplicationQuit) != 0 && IsActive(b))
            {
                EngineHost.SafeCall(b, static x => x.InvokeApplicationQuit());
            }
        }
    }

    /// <summary>
    /// Looser than the test in RunPass: neither m_Started nor m_LiveEnabled counts, so a disabled
    /// behaviour on an active object is told as well. The pattern also fails on a null
    /// m_GameObject.
    /// </summary>
    private static bool IsActive(GameBehaviour b) => !b.IsDestroyed && b.m_GameObject is { m_ActiveInHierarchy: true };

    // ---- Activation ---------------------------------------------------------------------------

    /// <summary>Recomputes the active state below <paramref name="go"/> and fires the resulting callbacks.</summary>
    public void RefreshActive(GameObject go)
    {
        Transform? parent = go.m_Transform.m_Parent;
        bool parentActive = parent is null || parent.m_GameObject!.m_ActiveInHierarchy;
        // Compares the state that follows from the flags with the stored one; when they agree,
        // nothing below changes either and no callbacks run.
        if ((go.m_ActiveSelf && parentActive) == go.m_ActiveInHierarchy)
        {
            return;
        }
        List<Component> changed = Rent();
        try
        {
            // Flags for the whole subtree change before the first callback, so callbacks see a
            // settled hierarchy. The list is a snapshot, so they may add or remove components
            // meanwhile.
            SetActiveRecursive(go, parentActive, changed);
            for (int i = 0; i < changed.Count; i++)
            {
                Component c = changed[i];
                // Read again per component, because an earlier callback may have switched the
                // object back.
                if (c.m_GameObject is { m_ActiveInHierarchy: false })
                {
                    EngineHost.SafeCall(c, static x => x.EngineHierarchyDeactivated());
                }
                c.RefreshLifecycle();
            }
        }
        finally
        {
            Return(changed);
        }
    }

    private static void SetActiveRecursive(GameObject go, bool parentActive, List<Component> changed)
    {
        bool active = go.m_ActiveSelf && parentActive;
        // Cuts off branches that keep their state. If the parent turns active but this object's
        // own m_ActiveSelf is false, it stays inactive and so do its descendants, so they are not
        // visited.
        if (active == go.m_ActiveInHierarchy)
        {
            return;
        }
        go.m_ActiveInHierarchy = active;
        changed.AddRange(go.m_Components);
        List<Transform> children = go.m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            SetActiveRecursive(children[i].m_GameObject!, active, changed);
        }
    }

    // ---- Destruction --------------------------------------------------------------------------

    public void RequestDestroy(Object o, float delay)
    {
        if (delay > 0f)
        {
            // Stored as an absolute time: a delay of 2 asked for at time 10 falls due at 12. Until
            // then the object is not marked and works as usual.
            m_DelayedDestroy.Add((o, m_Host.TimeState.m_Time + delay));
            return;
        }
        if (o is Transform t && !t.m_GameObject!.IsDestroyed)
        {
            Debug.LogError($"Destroying the Transform of {t.name} is not allowed; destroy the GameObject instead", t);
            return;
        }
        // Marking at once makes the object count as destroyed for the rest of the frame, while its
        // callbacks and release wait for ProcessDestroyed. A second request just adds another
        // entry, which is skipped there through m_Released.
        Mark(o);
        m_PendingDestroy.Add(o);
    }

    public void DestroyNow(Object o)
    {
        // The test is m_Released, not IsDestroyed: objects from RequestDestroy arrive already
        // marked but still need their callbacks.
        if (o.m_Released)
        {
            return;
        }
        switch (o)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                if (t.m_GameObject is { } owner && !owner.IsDestroyed)
                {
                    Debug.LogError($"Destroying the Transform of {t.name} is not allowed; destroy the GameObject instead", t);
                }
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                o.MarkDestroyed();
                o.Release();
                break;
        }
    }

    /// <summary>Phase 9: objects whose delay ran out and objects destroyed this frame go.</summary>
    public void ProcessDestroyed()
    {
        if (m_DelayedDestroy.Count > 0)
        {
            double now = m_Host.TimeState.m_Time;
            // Compacts in place: w is the next slot to keep, r the entry being read. With due
            // times 5, 12 and 7 and now at 10, the 12 moves to slot 0, w ends at 1 and the last
            // two slots are removed. Due targets join m_PendingDestroy, so they go in this same
            // call.
            int w = 0;
            int count = m_DelayedDestroy.Count;
            for (int r = 0; r < count; r++)
            {
                (Object target, double at) = m_DelayedDestroy[r];
                if (at <= now)
                {
                    if (!target.IsDestroyed)
                    {
                        RequestDestroy(target, 0f);
                    }
                }
                else
                {
                    m_DelayedDestroy[w++] = m_DelayedDestroy[r];
                }
            }
            m_DelayedDestroy.RemoveRange(w, count - w);
        }
        // Destroy callbacks may destroy more; those go in the same frame.
        for (int i = 0; i < m_PendingDestroy.Count; i++)
        {
            Object o = m_PendingDestroy[i];
            if (!o.m_Released)
            {
                DestroyNow(o);
            }
        }
        m_PendingDestroy.Clear();
    }

    /// <summary>Drops released objects from the per-frame lists; once per frame.</summary>
    public void Compact()
    {
        if (!m_HasReleased)
        {
            return;
        }
        m_HasReleased = false;
        // RemoveAll keeps the order of what remains, so creation order holds. m_StartQueue is
        // absent because RunStartPass removes its entries and skips destroyed ones itself.
        m_GameObjects.RemoveAll(static g => g.m_Released);
        m_Update.RemoveAll(static b => b.m_Released);
        m_LateUpdate.RemoveAll(static b => b.m_Released);
        m_FixedUpdate.RemoveAll(static b => b.m_Released);
        m_AppCallbacks.RemoveAll(static b => b.m_Released);
    }

    /// <summary>Destroys every scene object now (host shutdown).</summary>
    public void DestroyAll()
    {
        // Starts from roots, since DestroyGameObject takes the children along. The count is read
        // on each turn, so root objects that destroy callbacks create are reached too.
        for (int i = 0; i < m_GameObjects.Count; i++)
        {
            GameObject go = m_GameObjects[i];
            if (!go.m_Released && go.m_Transform.m_Parent is null)
            {
                DestroyGameObject(go);
            }
        }
        for (int i = 0; i < m_PendingDestroy.Count; i++)
        {
            if (!m_PendingDestroy[i].m_Released)
            {
                DestroyNow(m_PendingDestroy[i]);
            }
        }
        m_PendingDestroy.Clear();
        m_DelayedDestroy.Clear();
        m_StartQueue.Clear();
        m_HasReleased = true;
        Compact();
    }

    private void Mark(Object o)
    {
        switch (o)
        {
            case GameObject go:
                MarkSubtree(go);
                break;
            case Component c:
                MarkComponent(c);
                break;
            default:
                o.MarkDestroyed();
                break;
        }
    }

    private void MarkSubtree(GameObject go)
    {
        go.MarkDestroyed();
        List<Component> comps = go.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            MarkComponent(comps[i]);
        }
        List<Transform> children = go.m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            MarkSubtree(children[i].m_GameObject!);
        }
    }

    private void MarkComponent(Component c)
    {
        // Marking can come twice, from RequestDestroy and again from DestroyNow; coroutines and
        // invokes are stopped the first time alone.
        if (c.IsDestroyed)
        {
            return;
        }
        c.MarkDestroyed();
        if (c is GameBehaviour b)
        {
            m_Host.Coroutines.StopAll(b);
            m_Host.Invokes.Cancel(b, null);
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        // Marks again even after RequestDestroy, which catches components and children added since
        // then; calls from DestroyAll may arrive unmarked.
        MarkSubtree(go);
        List<Component> comps = Rent();
        try
        {
            // Gathered up front, because the callbacks below may change the component and child
            // lists.
            CollectSubtree(go, comps);
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                // The disable callbacks for the gathered components run before the first destroy
                // callback. The flag is cleared before the call, so a nested pass over the same
                // component does not disable it twice.
                if (c.m_LiveEnabled)
                {
                    c.m_LiveEnabled = false;
                    c.EngineLiveStateChanged();
                    EngineHost.SafeCall(c, static x => x.EngineDisable());
                }
            }
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                // A component that never woke gets no destroy callback, and one released by an
                // earlier callback is skipped.
                if (c.m_Awakened && !c.m_Released)
                {
                    EngineHost.SafeCall(c, static x => x.EngineDestroy());
                }
            }
            // Unlinked after the callbacks, so they still find the object in its place. The cut is
            // made at the top of the subtree; the links below it stay for ReleaseSubtree to walk.
            Transform t = go.m_Transform;
            if (t.m_Parent is { } parent)
            {
                parent.m_Children.Remove(t);
                t.m_Parent = null;
                if (!parent.IsDestroyed)
                {
                    parent.NotifyChildrenChanged();
                }
            }
            else
            {
                go.m_Scene?.RemoveRoot(t);
            }
            for (int i = 0; i < comps.Count; i++)
            {
                comps[i].Release();
            }
            ReleaseSubtree(go);
            m_HasReleased = true;
        }
        finally
        {
            Return(comps);
        }
    }

    private void DestroyComponent(Component c)
    {
        MarkComponent(c);
        if (c.m_LiveEnabled)
        {
            c.m_LiveEnabled = false;
            c.EngineLiveStateChanged();
            EngineHost.SafeCall(c, static x => x.EngineDisable());
        }
        if (c.m_Awakened)
        {
            EngineHost.SafeCall(c, static x => x.EngineDestroy());
        }
        c.m_GameObject?.m_Components.Remove(c);
        c.Release();
        m_HasReleased = true;
    }

    private static void CollectSubtree(GameObject go, List<Component> into)
    {
        into.AddRange(go.m_Components);
        List<Transform> children = go.m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectSubtree(children[i].m_GameObject!, into);
        }
    }

    private static void ReleaseSubtree(GameObject go)
    {
        go.Release();
        List<Transform> children = go.m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            ReleaseSubtree(children[i].m_GameObject!);
        }
    }

    private List<Component> Rent() => m_ListPool.Count > 0 ? m_ListPool.Pop() : new List<Component>();

    private void Return(List<Component> list)
    {
        list.Clear();
        m_ListPool.Push(list);
    }

    // ---- Lookups ------------------------------------------------------------------------------

    public GameObject? Find(string name)
    {
        // Without a slash the name may match at any depth. With one, "A/B/C" splits into first "A"
        // and rest "B/C"; a leading slash, as in "/A/B", also requires A to be a root.
        int slash = name.IndexOf('/');
        if (slash < 0)
        {
            for (int i = 0; i < m_GameObjects.Count; i++)
            {
                GameObject go = m_GameObjects[i];
                if (!go.IsDestroyed && go.m_ActiveInHierarchy && go.name == name)
                {
                    return go;
                }
            }
            return null;
        }
        bool rooted = slash == 0;
        string path = rooted ? name.Substring(1) : name;
        int split = path.IndexOf('/');
        string first = split < 0 ? path : path.Substring(0, split);
        string rest = split < 0 ? string.Empty : path.Substring(split + 1);
        for (int i = 0; i < m_GameObjects.Count; i++)
        {
            GameObject go = m_GameObjects[i];
            if (go.IsDestroyed || !go.m_ActiveInHierarchy || go.name != first || rooted && go.m_Transform.m_Parent is not null)
            {
                continue;
            }
            if (rest.Length == 0)
            {
                return go;
            }
            // A missing or inactive target does not end the search: a later object with the same
            // first name may hold the path.
            Transform? t = go.m_Transform.Find(rest);
            if (t is not null && !t.IsDestroyed && t.m_GameObject!.m_ActiveInHierarchy)
            {
                return t.m_GameObject;
            }
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < m_GameObjects.Count; i++)
        {
            GameObject go = m_GameObjects[i];
            if (!go.IsDestroyed && go.m_ActiveInHierarchy && go.CompareTag(tag))
            {
                return go;
            }
        }
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it; results come in creation order.
    /// </summary>
    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        for (int i = 0; i < m_GameObjects.Count; i++)
        {
            GameObject go = m_GameObjects[i];
            if (!go.IsDestroyed && go.m_ActiveInHierarchy && go.CompareTag(tag))
            {
                into.Add(go);
            }
        }
    }

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        for (int i = 0; i < m_GameObjects.Count; i++)
        {
            GameObject go = m_GameObjects[i];
            if (go.IsDestroyed || !includeInactive && !go.m_ActiveInHierarchy)
            {
                continue;
            }
            // Lets a search for GameObject, or a type it derives from, match the object itself
            // before its components.
            if (go is T self)
            {
                return self;
            }
            T? c = go.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    public void FindAll<T>(List<T> into, bool includeInactive) where T : class
    {
        for (int i = 0; i < m_GameObjects.Count; i++)
        {
            GameObject go = m_GameObjects[i];
            if (go.IsDestroyed || !includeInactive && !go.m_ActiveInHierarchy)
            {
                continue;
            }
            if (go is T self)
            {
                into.Add(self);
            }
            // Adds all live matching components of the object, where FindFirst stops at one;
            // whether a component is enabled plays no part.
            List<Component> comps = go.m_Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is T c && !comps[k].IsDestroyed)
                {
                    into.Add(c);
                }
            }
        }
    }

    private sealed class CreationOrder : IComparer<GameBehaviour>
    {
        public static readonly CreationOrder s_Instance = new();

        /// <summary>
        /// List.Sort is not stable, so the order rests on m_CreationIndex alone.
        /// </summary>
        public int Compare(GameBehaviour? a, GameBehaviour? b) => a!.m_CreationIndex.CompareTo(b!.m_CreationIndex);
    }
}
