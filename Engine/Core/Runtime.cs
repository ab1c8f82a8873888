using SixTrials.Engine.Diagnostics;
using SixTrials.Engine.Input;
using SixTrials.Engine.Routines;
using SixTrials.Engine.Store;

namespace SixTrials.Engine.Core;

/// <summary>
/// One running game: its objects, clocks, input, store, log and the frame loop.
/// Hosts drive it with <see cref="Step"/>; everything else runs inside a step.
/// </summary>
public sealed partial class Runtime
{
    [ThreadStatic] private static Runtime? current;

    /// <summary>The runtime that is stepping on this thread (or was created last on it).</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("No runtime on this thread.");
    public static Runtime? CurrentOrNull => current;

    public GameClock Clock { get; } = new();
    public PointerInput Input { get; } = new();
    /// <summary>When set, every frame's input is kept on it (a replay file, a crash file).</summary>
    public InputTape? Tape
    {
        get => tape;
        set { tape = value; tape?.KeepRoomAhead(); }
    }
    private InputTape? tape;
    /// <summary>Frames stepped so far.</summary>
    public long FrameCount { get; private set; }
    public DebugLog Log { get; }
    public SettingsStore Store { get; }
    public GameRandom Random { get; }
    public SceneManager Scenes { get; }
    public string DataDirectory { get; }
    /// <summary>True when no window and no sound device exist (tests, bots, benchmarks).</summary>
    public bool Headless { get; }

    internal readonly RoutineScheduler routines;
    private readonly List<IRuntimeSystem> systems = new();
    // The frame walks this snapshot, so a system registered inside a hook (the first
    // tween of a run, made from a click) cannot break the walk in progress.
    private IRuntimeSystem[] systemWalk = Array.Empty<IRuntimeSystem>();
    private readonly BehaviourList updaters = new(BehaviourList.UpdateSlot);
    private readonly BehaviourList lateUpdaters = new(BehaviourList.LateSlot);
    private readonly BehaviourList fixedUpdaters = new(BehaviourList.FixedSlot);
    private readonly BehaviourList focusListeners = new(BehaviourList.FocusSlot);
    /// <summary>Entries in the hook lists, holes included: tests check that removals are released.</summary>
    internal int ListedBehaviours => updaters.Count + lateUpdaters.Count + fixedUpdaters.Count + focusListeners.Count;
    private readonly List<Behaviour> pendingStarts = new();
    private readonly List<Component> pendingWakes = new();
    private readonly List<SceneObject> hiddenWakes = new();
    private int wakeDeferDepth;
    private bool quitRequested;
    /// <summary>Bumped by every transform change; lets physics skip re-syncing when nothing moved.</summary>
    internal int transformEpoch;

    public Runtime(RuntimeOptions options)
    {
        current = this;
        DataDirectory = options.DataDirectory;
        Headless = options.Headless;
        Log = new DebugLog(Clock, options.LogToFiles ? Path.Combine(DataDirectory, "debug.log") : null, options.LogToStderr);
        Store = options.LogToFiles || options.StorePath != null
            ? SettingsStore.Open(options.StorePath ?? Path.Combine(DataDirectory, "settings.json"), Log)
            : SettingsStore.InMemory();
        Random = new GameRandom(options.Seed) { Seed = options.Seed };
        Input.FirstDropped = p => Log.Warning($"input: pointer position ({p.X}, {p.Y}) is not a usable number; dropped (later ones are dropped silently)");
        Scenes = new SceneManager(this);
        routines = new RoutineScheduler(this);
    }

    /// <summary>A runtime for tests: in memory, no files, headless, seeded.</summary>
    public static Runtime CreateForTests(int seed = 1, string? storePath = null) => new(new RuntimeOptions
    {
        DataDirectory = Path.GetTempPath(),
        Headless = true,
        Seed = seed,
        LogToFiles = false,
        LogToStderr = false,
        StorePath = storePath,
    });

    public bool QuitRequested => quitRequested;
    public void Quit() => quitRequested = true;

    /// <summary>Makes this runtime the one the static facades read on this thread.</summary>
    public void MakeCurrent() => current = this;

    // ---- systems ---------------------------------------------------------------

    /// <summary>The system of type T, created and registered on first use.</summary>
    public T GetSystem<T>() where T : class, IRuntimeSystem, new()
    {
        foreach (var s in systems)
            if (s is T t) return t;
        var created = new T();
        AddSystem(created);
        return created;
    }

    public T? FindSystem<T>() where T : class, IRuntimeSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    public void AddSystem(IRuntimeSystem system)
    {
        systems.Add(system);
        systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        systemWalk = systems.ToArray();
        system.Attach(this);
    }

    public IReadOnlyList<IRuntimeSystem> Systems => systems;

    // ---- the frame -------------------------------------------------------------

    /// <summary>
    /// Advances one frame of <paramref name="realDeltaSeconds"/> of real time:
    /// fixed steps, starts, updates, routines, late updates, end of frame, then
    /// any scene load requested during the frame.
    /// </summary>
    public void Step(float realDeltaSeconds)
    {
        current = this;
        Tape?.Add(Input.Pending(realDeltaSeconds));
        FrameCount++;
        Clock.BeginFrame(realDeltaSeconds);
        Input.BeginFrame();

        RunPendingStarts();
        int fixedSteps = Clock.TakeFixedSteps();
        for (int i = 0; i < fixedSteps; i++)
        {
            Clock.inFixedStep = true;
            RunList(fixedUpdaters, HookKind.FixedUpdate);
            foreach (var s in systemWalk) Guard(s, static sys => sys.FixedStep());
            Clock.inFixedStep = false;
            foreach (var s in systemWalk) Guard(s, static sys => sys.AfterFixedStep());
        }

        RunPendingStarts();
        foreach (var s in systemWalk) Guard(s, static sys => sys.BeforeUpdate());
        RunList(updaters, HookKind.Update);
        routines.Resume(RoutineScheduler.Phase.Frame);
        foreach (var s in systemWalk) Guard(s, static sys => sys.Update());
        RunList(lateUpdaters, HookKind.LateUpdate);
        foreach (var s in systemWalk) Guard(s, static sys => sys.LateUpdate());
        routines.Resume(RoutineScheduler.Phase.EndOfFrame);

        updaters.Compact();
        lateUpdaters.Compact();
        fixedUpdaters.Compact();
        focusListeners.Compact();
        if (Scenes.LoadPending)
        {
            Scenes.ApplyPendingLoad();
            Tape?.KeepRoomAhead();
        }
        Store.RetryIfDue();
    }

    /// <summary>Window focus changes (and the social SDK's hide/show) reach behaviours here.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        current = this;
        int count = focusListeners.Count;
        for (int i = 0; i < count; i++)
        {
            var b = focusListeners[i];
            if (b == null) continue;
            try { b.OnApplicationFocus(hasFocus); b.OnApplicationPause(!hasFocus); }
            catch (Exception ex) { Log.Exception(b, "OnApplicationFocus", ex); }
        }
        foreach (var s in systemWalk) s.FocusChanged(hasFocus);
    }

    private void Guard(IRuntimeSystem s, Action<IRuntimeSystem> call)
    {
        try { call(s); }
        catch (Exception ex) { Log.Error($"system {s.GetType().Name} failed: {ex}"); }
    }

    private enum HookKind { Update, LateUpdate, FixedUpdate }

    private void RunList(BehaviourList list, HookKind kind)
    {
        int count = list.Count; // additions during the loop wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            // Not started yet: enabled during this frame's hooks, its Start comes first, next frame.
            if (b == null || !b.started) continue;
            try
            {
                switch (kind)
                {
                    case HookKind.Update: b.Update(); break;
                    case HookKind.LateUpdate: b.LateUpdate(); break;
                    default: b.FixedUpdate(); break;
                }
            }
            catch (Exception ex) { Log.Exception(b, kind.ToString(), ex); }
        }
    }

    private void RunPendingStarts()
    {
        if (pendingStarts.Count == 0) return;
        // Index loop: a behaviour made inside a Start starts in this pass too,
        // before any of its frame hooks run.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var b = pendingStarts[i];
            b.startQueued = false;
            if (b.started || !b.enabledState || b.destroyed) continue; // queued again when next enabled
            b.started = true;
            try { b.Start(); }
            catch (Exception ex) { Log.Exception(b, "Start", ex); }
        }
        pendingStarts.Clear();
    }

    // ---- lifecycle plumbing, called by SceneObject and Component ----------------

    internal bool DeferringWake => wakeDeferDepth > 0;

    /// <summary>
    /// Objects built inside a batch wake together when it ends, so a builder can set
    /// fields after adding components and before their wake runs.
    /// </summary>
    public void BeginBatch() => wakeDeferDepth++;

    public void EndBatch()
    {
        if (wakeDeferDepth == 0) throw new InvalidOperationException("EndBatch without BeginBatch.");
        if (--wakeDeferDepth > 0) return;
        // Index loop: a wake may add components, which join this pass.
        for (int i = 0; i < pendingWakes.Count; i++)
        {
            var c = pendingWakes[i];
            c.queuedForWake = false;
            Refresh(c);
        }
        pendingWakes.Clear();
        for (int i = 0; i < hiddenWakes.Count; i++) WakeWhileHidden(hiddenWakes[i]);
        hiddenWakes.Clear();
    }

    /// <summary>
    /// Runs now the Awake of everything that showing this hidden object would wake, so what
    /// those wakes build (copies, bodies, ragdolls) is built at load and not when it is first
    /// shown. During the wakes the tree reads as shown (lookups of children find them);
    /// enables and starts still wait for the real showing. Inside a batch it runs at its end.
    /// </summary>
    public void WakeWhileHidden(SceneObject root)
    {
        if (DeferringWake) { hiddenWakes.Add(root); return; }
        if (root.destroyed || root.ActiveSelf) return;
        // Asked from inside such a wake (a hidden floor of a hidden game), it joins it.
        bool nested = InsideHiddenWake(root);
        var parent = root.Transform.Parent;
        if (!nested && parent != null && !parent.SceneObject.ActiveInHierarchy) return;
        var outer = wakingHidden;
        if (!nested) wakingHidden = root;
        root.SetActiveSelfRaw(true);
        RefreshTreeRaw(root);
        try { WakeTree(root); }
        finally
        {
            wakingHidden = outer;
            if (!root.destroyed)
            {
                root.SetActiveSelfRaw(false);
                RefreshTreeRaw(root);
            }
        }
    }

    private SceneObject? wakingHidden;

    internal bool InsideHiddenWake(SceneObject obj)
    {
        if (wakingHidden == null) return false;
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.SceneObject == wakingHidden) return true;
        return false;
    }

    private void WakeTree(SceneObject obj)
    {
        if (obj.destroyed || !obj.ActiveInHierarchy) return;
        // Index loops: a wake may add components or children (copies), which wake in this pass too.
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++) Refresh(list[i]);
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) WakeTree(children[i].SceneObject);
    }

    private static void RefreshTreeRaw(SceneObject obj)
    {
        obj.RefreshHierarchyRaw();
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) RefreshTreeRaw(children[i].SceneObject);
    }

    /// <summary>Runs <paramref name="build"/> as one batch and returns what it built.</summary>
    public T Batch<T>(Func<T> build)
    {
        BeginBatch();
        try { return build(); }
        finally { EndBatch(); }
    }

    /// <summary>Brings a component's wake/enable state in line with its object.</summary>
    internal void Refresh(Component c)
    {
        if (c.destroyed) return;
        var obj = c.SceneObject;
        bool objectActive = obj.ActiveInHierarchy;
        if (!c.awoken)
        {
            if (!objectActive) return;
            if (DeferringWake)
            {
                if (!c.queuedForWake) { c.queuedForWake = true; pendingWakes.Add(c); }
                return;
            }
            c.awoken = true;
            try { c.OnAwake(); }
            catch (Exception ex) { Log.Exception(c, "Awake", ex); }
            if (c.destroyed) return;
            objectActive = obj.ActiveInHierarchy; // Awake may hide its own object
        }
        if (c is not Behaviour b || InsideHiddenWake(obj)) return;
        bool wanted = objectActive && b.Enabled && !obj.destroyed;
        if (wanted && !b.enabledState)
        {
            b.enabledState = true;
            var hooks = HookMask.Of(b.GetType());
            if ((hooks & Hooks.Update) != 0) updaters.Add(b);
            if ((hooks & Hooks.LateUpdate) != 0) lateUpdaters.Add(b);
            if ((hooks & Hooks.FixedUpdate) != 0) fixedUpdaters.Add(b);
            if ((hooks & Hooks.Focus) != 0) focusListeners.Add(b);
            if (!b.started && !b.startQueued) { b.startQueued = true; pendingStarts.Add(b); }
            try { b.OnEnable(); }
            catch (Exception ex) { Log.Exception(b, "OnEnable", ex); }
        }
        else if (!wanted && b.enabledState)
        {
            b.enabledState = false;
            updaters.Remove(b);
            lateUpdaters.Remove(b);
            fixedUpdaters.Remove(b);
            focusListeners.Remove(b);
            try { b.OnDisable(); }
            catch (Exception ex) { Log.Exception(b, "OnDisable", ex); }
        }
    }

    internal void ForgetStart(Behaviour b)
    {
        // Left in the list (the pass skips destroyed ones): removing here would shift a pass in progress.
        b.startQueued = false;
    }

    internal void StopRoutinesOf(Behaviour b) => routines.StopAll(b);
    internal void StopRoutinesOf(SceneObject o) => routines.StopAllOn(o);

    internal void OnObjectDestroyed(SceneObject o)
    {
        foreach (var s in systemWalk) s.ObjectDestroyed(o);
    }

    internal void OnSceneLoaded(Scene scene)
    {
        foreach (var s in systemWalk) s.SceneLoaded(scene);
    }

    internal void OnSceneUnloading(Scene scene)
    {
        foreach (var s in systemWalk) s.SceneUnloading(scene);
    }
}

public sealed class RuntimeOptions
{
    public required string DataDirectory { get; init; }
    public bool Headless { get; init; } = true;
    public int Seed { get; init; } = Environment.TickCount;
    public bool LogToFiles { get; init; } = true;
    public bool LogToStderr { get; init; } = true;
    /// <summary>Overrides the store file; null means settings.json in the data directory (or memory for tests).</summary>
    public string? StorePath { get; init; }
}
