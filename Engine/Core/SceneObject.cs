/*
 * Holds one node of the scene tree and keeps its components' lifecycle in step with whether the
 * node is shown. The Transform owns the parent and child links; this class adds the component
 * list, the active flags and the scene membership. A change of visibility runs down the tree
 * through RefreshHierarchy, which hands each component to Runtime.Refresh, where wakes, enables
 * and disables happen. Destruction takes children first, then disables the components, then
 * destroys them, and last tells the runtime's systems. Only objects without a parent are listed in
 * their Scene's roots.
 */
using System.Text;

namespace SixTrials.Engine.Core;

/// <summary>An object in a scene's hierarchy: a transform, a name, a tag, a layer, an active flag, components.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new();
    private bool activeSelf = true;
    /// <summary>
    /// Cached result of activeSelf and the parent's own cached value, so reading it needs no walk
    /// up the tree. Whatever changes an input has to refresh it, parents before children.
    /// </summary>
    private bool activeInHierarchy;
    internal bool destroyed;
    internal Scene scene;

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            // The cast turns a negative value into a huge one (-1 becomes 4294967295), so one
            // comparison rejects both ends of the range.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            if (layer == value) return;
            layer = value;
            LayerChanged?.Invoke(this);
        }
    }
    private int layer;

    /// <summary>Raised when the layer changes (physics re-filters the object's colliders).</summary>
    public event Action<SceneObject>? LayerChanged;

    public Transform Transform { get; }
    public Runtime Runtime { get; }
    public Scene Scene => scene;

    /// <summary>Creates an object in the scene being built or shown, under <paramref name="parent"/> if given.</summary>
    public SceneObject(string name, Transform? parent = null) : this(Runtime.Current, name, parent) { }

    public SceneObject(Runtime runtime, string name, Transform? parent = null)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        // A child takes its parent's scene, even when that is the persistent one; only a root goes
        // to the active scene.
        scene = parent?.SceneObject.scene ?? runtime.Scenes.SceneForNewObjects;
        if (parent != null) Transform.SetParentInternal(parent, keepWorld: false);
        else scene.AddRoot(this);
        // Set directly without RefreshHierarchy, because a new object has no components or
        // children to notify yet.
        activeInHierarchy = activeSelf && (parent == null || parent.SceneObject.activeInHierarchy);
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsAlive => !destroyed;

    /// <summary>"root/child/grandchild", for log lines.</summary>
    public string Path
    {
        get
        {
            var sb = new StringBuilder(Name);
            for (var p = Transform.Parent; p != null; p = p.Parent) sb.Insert(0, p.SceneObject.Name + "/");
            return sb.ToString();
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Under a hidden parent this changes only the object's own flag: RefreshHierarchy finds the
    /// combined value still false and stops, so no hook runs until the parent is shown.
    /// </summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshHierarchy();
    }

    internal void RefreshHierarchy()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && (parent == null || parent.SceneObject.activeInHierarchy);
        // Descendants depend on this object only through this value, so when it has not changed
        // the subtree below needs no visit.
        if (now == activeInHierarchy) return;
        // Stored before the loops below, since Runtime.Refresh and the children's own refresh read
        // it.
        activeInHierarchy = now;
        if (!now) Runtime.StopRoutinesOf(this);
        // Index loops: hooks may add components or children.
        for (int i = 0; i < components.Count; i++) Runtime.Refresh(components[i]);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RefreshHierarchy();
    }

    // ---- components --------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// On a shown object outside a batch, the component's Awake and OnEnable run before this
    /// returns. Fields that Awake needs must therefore be set beforehand, or the call made between
    /// BeginBatch and EndBatch.
    /// </summary>
    public Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"{Path} is destroyed");
        c.AttachTo(this);
        // Listed before the refresh, so GetComponent already finds the component from inside its
        // own Awake.
        components.Add(c);
        Runtime.Refresh(c);
        return c;
    }

    public IReadOnlyList<Component> Components => components;

    public T? GetComponent<T>() where T : class
    {
        // A destroyed component stays listed while its OnDestroyed runs, so the flag is checked as
        // well as the type.
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it; the recursive GetComponentsInChildren
    /// relies on that to gather a whole subtree.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) into.Add(t);
    }

    /// <summary>First match on this object or below, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // A hidden object has no shown descendants, so the whole branch can be skipped.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.ChildList) child.SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>First match on this object or any parent.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Skips on instead of stopping, because a hidden object can still have a shown parent
            // further up.
            if (!includeInactive && !t.SceneObject.activeInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A direct or indirect child by name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        // Searches a child's whole subtree before its next sibling, so a deep match under the
        // first child wins over a direct second child. The object's own name is not tested.
        foreach (var child in Transform.ChildList)
        {
            if (child.SceneObject.Name == name) return child.SceneObject;
            var deeper = child.SceneObject.FindChild(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    // ---- destruction and copies -------------------------------------------------

    /// <summary>Destroys the object, its components and its children at once.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        obj.DestroyInternal(detach: true);
    }

    /// <summary>Destroys one component.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.destroyed) return;
        var obj = c.SceneObject;
        // Removed from the list only afterwards, so the component can still be found on its object
        // while OnDisable runs.
        DestroyComponent(c);
        obj.components.Remove(c);
    }

    private static void DestroyComponent(Component c)
    {
        if (c is Behaviour b && b.enabledState)
        {
            b.Enabled = false; // runs OnDisable through the normal path
        }
        // Must come after the disabling above: Runtime.Refresh returns at once for a destroyed
        // component, and OnDisable would be lost.
        c.destroyed = true;
        c.OnDestroyed();
    }

    /// <summary>
    /// detach is true only for the top object. Descendants keep their links to the dying tree, so
    /// destroying them does not shift the child list being walked.
    /// </summary>
    private void DestroyInternal(bool detach)
    {
        if (destroyed) return;
        // Children first, so a parent's OnDestroy sees them already gone.
        var children = Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--) children[i].SceneObject.DestroyInternal(detach: false);
        if (activeInHierarchy)
        {
            // Cleared before the refresh, so Runtime.Refresh sees the object as hidden, takes its
            // enabled behaviours off the hook lists and runs OnDisable.
            activeInHierarchy = false;
            Runtime.StopRoutinesOf(this);
            foreach (var c in components) Runtime.Refresh(c);
        }
        // A second loop, so the refresh pass over the components has finished before the first
        // OnDestroyed runs.
        foreach (var c in components)
        {
            if (c.destroyed) continue;
            c.destroyed = true;
            c.OnDestroyed();
        }
        // Set after the component hooks, so IsAlive still reads true inside OnDestroyed and false
        // once systems are told.
        destroyed = true;
        Runtime.OnObjectDestroyed(this);
        if (detach)
        {
            if (Transform.Parent != null) Transform.DetachFromParent();
            else scene.RemoveRoot(this);
        }
    }

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        // Given a child, this moves its whole tree. SceneManager destroys only the active scene's
        // roots on a load, so the tree survives.
        var root = obj.Transform.Root.SceneObject;
        root.MoveToScene(root.Runtime.Scenes.Persistent);
    }

    /// <summary>
    /// Children are in no root list, so for them only the scene field changes. The early return
    /// relies on a subtree sharing one scene.
    /// </summary>
    private void MoveToScene(Scene target)
    {
        if (scene == target) return;
        if (Transform.Parent == null) { scene.RemoveRoot(this); target.AddRoot(this); }
        scene = target;
        foreach (var child in Transform.ChildList) child.SceneObject.MoveToScene(target);
    }

    internal void AdoptSceneOf(Transform parent) => MoveToScene(parent.SceneObject.scene);

    /// <summary>
    /// Copies a template subtree. References inside the copy that point into the
    /// template are turned to the matching copies; the copy wakes as one batch.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        TemplateCopier.Copy(template, parent);

    public static T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        // The map leads from template components to their copies, so the result is the counterpart
        // of the very component passed in, even when the object has several of that type.
        var copy = TemplateCopier.Copy(templateComponent.SceneObject, parent, out var map);
        return (T)map[templateComponent];
    }

    internal List<Component> ComponentList => components;
    /// <summary>
    /// Changes the flag without running hooks. Runtime.WakeWhileHidden uses it to show a tree
    /// briefly, following it with RefreshHierarchyRaw over the tree.
    /// </summary>
    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    /// <summary>
    /// Updates this object alone and reads the parent's cached value, so a caller refreshing a tree
    /// must go from the top down.
    /// </summary>
    internal void RefreshHierarchyRaw()
    {
        var parent = Transform.Parent;
        activeInHierarchy = activeSelf && (parent == null || parent.SceneObject.activeInHierarchy);
    }

    public override string ToString() => Path;
}
