using System.Collections;
using System.Diagnostics;
using System.Numerics;

namespace Zenthrall.Platform;

/// <summary>
/// The engine: scene graph, behaviour notifications, sequences, delayed calls, scene loading
/// and the frame loop. Several engines may live in one process (a host and a client in one test);
/// the one that is stepping, or else the one made last, is <see cref="Current"/>. "Current" is kept
/// per flow of control (an async-local value), so that tests on parallel threads each see their own.
/// </summary>
public sealed class Engine
{
    /// <summary>The engine whose frame is running; between frames the engine made (or stepped) last.
    /// Objects, UI roots, cameras and <c>share</c> singletons attach to it.</summary>
    public static Engine Current
    {
        get => current.Value;
        private set
        {
            // Setting an async-local value allocates: a frame of the only engine sets nothing.
            if (!ReferenceEquals(current.Value, value)) current.Value = value;
        }
    }
    private static readonly AsyncLocal<Engine> current = new();

    /// <summary>Per-engine singletons: what a static <c>share</c> returns for the current engine.</summary>
    public readonly EngineSingletons Singletons = new();

    /// <summary>This engine's language, list of languages and (in tests) text table.</summary>
    public readonly TextContext Texts = new();

    /// <summary>The pointer's pressed and hovered buttons in this engine.</summary>
    internal readonly UiPointer Pointer = new();

    public readonly IBackend Backend;
    public readonly InputState Input = new();
    /// <summary>Keyboard navigation over the buttons of the screen shown.</summary>
    public readonly KeyboardFocus Focus = new();
    /// <summary>Which keys of the frame a behaviour or the focus ring has used.</summary>
    public readonly KeyClaims Claims;
    public IKeyValueStore Store { get; private set; }
    public Random Random = new();
    public readonly EngineOptions Options;

    // scene graph
    private readonly List<GameObject> roots = new();
    private readonly Dictionary<string, Action> sceneBuilders = new();
    public string ActiveSceneName { get; private set; } = "";
    private string pendingScene;

    // behaviours
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> pendingAwake = new();
    private int buildDepth;
    private bool haveDeadBehaviours;

    // sequences and delayed calls
    private readonly List<Sequence> sequences = new();
    private readonly List<Sequence> endOfFrame = new();
    private readonly List<DelayedCall> invokes = new();

    private readonly List<GameObject> destroyQueue = new();

    // work queued for the end of the frame by engine services (screenshots)
    private readonly List<Action> endOfFrameActions = new();
    private readonly List<Action> endOfFrameRunning = new();

    // time
    public float DeltaTime { get; private set; }
    public double GameTime { get; private set; }
    public int FrameCount { get; private set; }
    public int TargetFrameRate { get; private set; } = -1;
    public bool VSync { get; private set; } = true;

    public int SleepTimeout { get; set; } = Screen.SystemSetting;
    // Set from any thread (a signal handler); read by the main thread at the end of each frame.
    private volatile bool quitRequested;
    public bool QuitRequested => quitRequested;
    public bool HasQuit { get; private set; }
    private bool paused;

    /// <summary>Time spent in the last frame's update and draw calls (not the present/wait).</summary>
    public readonly FrameStats Stats = new();

    public Engine(IBackend backend, IKeyValueStore store, EngineOptions options = null)
    {
        Backend = backend;
        Store = store ?? new MemoryStore();
        Options = options ?? new EngineOptions();
        Claims = new KeyClaims(this);
        Current = this;
        if (Options.MousePresent.HasValue) Input.MousePresent = Options.MousePresent.Value;
        Backend.Init(this);
    }

    // ---------------------------------------------------------------- scenes

    public void RegisterScene(string name, Action build) => sceneBuilders[name] = build;
    public bool HasScene(string name) => sceneBuilders.ContainsKey(name);

    /// <summary>Loads the scene at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!sceneBuilders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered.");
            return;
        }
        pendingScene = name;
    }

    /// <summary>Loads a scene immediately (used to open the first scene).</summary>
    public void LoadSceneNow(string name)
    {
        pendingScene = name;
        // the scene's objects belong to this engine, whichever was current
        using (MakeCurrent()) ApplySceneLoad();
    }

    private void ApplySceneLoad()
    {
        var name = pendingScene;
        pendingScene = null;
        if (name == null) return;
        foreach (var r in roots.ToArray())
            if (!r.SurvivesSceneLoad) r.DestroyNow();
        CompactBehaviours();
        Focus.Reset();
        ActiveSceneName = name;
        SceneLoads++;
        using (BeginBuild()) sceneBuilders[name]();
        Log.Info($"Scene {name} opened");
        SceneLoaded?.Invoke(name);
    }

    /// <summary>Number of scene loads so far (a scene loaded again counts again).</summary>
    public int SceneLoads { get; private set; }

    /// <summary>Raised after a scene was built (its objects exist and were created).</summary>
    public event Action<string> SceneLoaded;

    public IReadOnlyList<GameObject> Roots => roots;
    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    /// <summary>The first component of type <typeparamref name="T"/> in the scene (shown or hidden), in tree order.</summary>
    public T FindComponent<T>() where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public GameObject FindByName(string name)
    {
        foreach (var r in roots)
        {
            if (r.IsDestroyed || !r.ActiveInHierarchy) continue;
            if (r.Name == name) return r;
            var f = r.Find(name);
            if (f != null && f.ActiveInHierarchy) return f;
        }
        return null;
    }

    // ---------------------------------------------------------------- building

    /// <summary>While a build is open, behaviours added are created (Awake) only when it
    /// closes, so that their fields can be wired first.</summary>
    public BuildScope BeginBuild()
    {
        buildDepth++;
        return new BuildScope(this);
    }

    public readonly struct BuildScope : IDisposable
    {
        private readonly Engine e;
        internal BuildScope(Engine e) { this.e = e; }
        public void Dispose() => e.EndBuild();
    }

    private void EndBuild()
    {
        if (--buildDepth > 0) return;
        // Awake everything that was added, in creation order; then OnEnable.
        while (pendingAwake.Count > 0)
        {
            var batch = pendingAwake.ToArray();
            pendingAwake.Clear();
            foreach (var b in batch)
                if (!b.IsDestroyed && b.gameObject.ActiveInHierarchy) DoAwake(b);
            foreach (var b in batch)
                if (!b.IsDestroyed && b.awoken && b.gameObject.ActiveInHierarchy && !b.enabledNotified) DoEnable(b);
        }
    }

    public GameObject Instantiate(Template template, GameObject parent, Vector3 localPosition, Vector3 localScale)
    {
        using (MakeCurrent())
        using (BeginBuild())
        {
            var go = new GameObject(template.Name, parent);
            go.LocalPosition = localPosition;
            go.LocalScale = localScale;
            go.SourceTemplate = template;
            template.Build(go);
            return go;
        }
    }

    internal void Register(Behaviour b)
    {
        b.registryIndex = behaviours.Count;
        behaviours.Add(b);
        if (buildDepth > 0) { pendingAwake.Add(b); return; }
        if (b.gameObject.ActiveInHierarchy)
        {
            DoAwake(b);
            if (!b.IsDestroyed && b.gameObject.ActiveInHierarchy) DoEnable(b);
        }
    }

    internal void Unregister(Behaviour b)
    {
        StopSequences(b);
        CancelInvoke(b, null);
        if (b.awoken) SafeCall(b, static x => x.OnDestroy(), "OnDestroy");
        haveDeadBehaviours = true;
    }

    internal void ActiveChanged(Behaviour b, bool active)
    {
        if (active)
        {
            if (buildDepth > 0 && !b.awoken) { if (!pendingAwake.Contains(b)) pendingAwake.Add(b); return; }
            if (!b.awoken) DoAwake(b);
            if (!b.enabledNotified && !b.IsDestroyed && b.gameObject.ActiveInHierarchy) DoEnable(b);
        }
        else if (b.enabledNotified)
        {
            b.enabledNotified = false;
            StopSequences(b);
            SafeCall(b, static x => x.OnDisable(), "OnDisable");
        }
    }

    private void DoAwake(Behaviour b)
    {
        if (b.awoken) return;
        b.awoken = true;
        SafeCall(b, static x => x.Awake(), "Awake");
    }

    private void DoEnable(Behaviour b)
    {
        b.enabledNotified = true;
        SafeCall(b, static x => x.OnEnable(), "OnEnable");
    }

    private static void SafeCall(Behaviour b, Action<Behaviour> call, string what)
    {
        try { call(b); }
        catch (Exception ex)
        {
            Log.Error($"{b.GetType().Name}.{what} on '{b.gameObject?.Name}' failed: {ex.Message}", ex);
            if (Current?.Options.RethrowBehaviourErrors == true) throw;
        }
    }

    internal void QueueDestroy(GameObject go)
    {
        go.DestroyPending = true;
        destroyQueue.Add(go);
    }

    private void CompactBehaviours()
    {
        if (!haveDeadBehaviours) return;
        haveDeadBehaviours = false;
        int w = 0;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.IsDestroyed) { b.registryIndex = -1; continue; }
            b.registryIndex = w;
            behaviours[w++] = b;
        }
        behaviours.RemoveRange(w, behaviours.Count - w);
    }

    // ---------------------------------------------------------------- sequences

    internal Sequence StartSequence(Behaviour owner, IEnumerator routine, Sequence reuse = null)
    {
        Sequence s;
        if (reuse != null && reuse.idle && reuse.owner == owner)
        {
            // a finished sequence that no list holds any more: run the new routine in it
            s = reuse;
            s.routine = routine;
            s.done = false;
            s.idle = false;
            s.wakeTime = 0;
        }
        else s = new Sequence { owner = owner, routine = routine };
        if (owner.IsDestroyed || !owner.gameObject.ActiveInHierarchy)
        {
            s.done = true;
            s.idle = true;
            return s;
        }
        Advance(s);
        return s;
    }

    private void Advance(Sequence s)
    {
        bool more;
        try { more = s.routine.MoveNext(); }
        catch (Exception ex)
        {
            Log.Error($"Sequence of {s.owner.GetType().Name} failed: {ex.Message}", ex);
            if (Options.RethrowBehaviourErrors) throw;
            more = false;
        }
        if (!more || s.done) { s.done = true; s.idle = true; return; }
        switch (s.routine.Current)
        {
            case WaitForEndOfFrame:
                s.wake = Sequence.WakeKind.EndOfFrame;
                endOfFrame.Add(s);
                break;
            case WaitForSeconds w:
                s.wake = Sequence.WakeKind.Time;
                s.wakeTime = GameTime + w.Seconds;
                sequences.Add(s);
                break;
            default:
                s.wake = Sequence.WakeKind.NextFrame;
                s.wakeTime = FrameCount; // resumes on a later frame
                sequences.Add(s);
                break;
        }
    }

    internal void StopSequence(Sequence s)
    {
        if (s != null) s.done = true;
    }

    internal void StopSequences(Behaviour b)
    {
        for (int i = 0; i < sequences.Count; i++) if (sequences[i].owner == b) sequences[i].done = true;
        for (int i = 0; i < endOfFrame.Count; i++) if (endOfFrame[i].owner == b) endOfFrame[i].done = true;
    }

    private readonly List<Sequence> resumeScratch = new();

    private void ResumeSequences()
    {
        resumeScratch.Clear();
        int w = 0;
        for (int i = 0; i < sequences.Count; i++)
        {
            var s = sequences[i];
            if (s.done) continue;
            if (s.owner.sequencesHeld)
            {
                if (s.wake == Sequence.WakeKind.Time) s.wakeTime += DeltaTime;
                sequences[w++] = s;
                continue;
            }
            bool due = s.wake == Sequence.WakeKind.NextFrame ? s.wakeTime < FrameCount : GameTime + 1e-9 >= s.wakeTime;
            if (due) resumeScratch.Add(s);
            else sequences[w++] = s;
        }
        sequences.RemoveRange(w, sequences.Count - w);
        for (int i = 0; i < resumeScratch.Count; i++)
        {
            var s = resumeScratch[i];
            if (!s.done) Advance(s);
        }
    }

    private readonly List<Sequence> eofScratch = new();

    private void ResumeEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        eofScratch.Clear();
        eofScratch.AddRange(endOfFrame);
        endOfFrame.Clear();
        for (int i = 0; i < eofScratch.Count; i++)
        {
            var s = eofScratch[i];
            if (s.done) continue;
            if (s.owner.sequencesHeld) endOfFrame.Add(s);
            else Advance(s);
        }
    }

    /// <summary>Runs <paramref name="action"/> once at the end of the current frame, after the frame
    /// has been drawn and the end-of-frame sequences ran, before it is presented.</summary>
    public void AtEndOfFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        endOfFrameActions.Add(action);
    }

    private void RunEndOfFrameActions()
    {
        if (endOfFrameActions.Count == 0) return;
        endOfFrameRunning.Clear();
        endOfFrameRunning.AddRange(endOfFrameActions);
        endOfFrameActions.Clear();
        foreach (var a in endOfFrameRunning)
        {
            try { a(); }
            catch (Exception ex)
            {
                Log.Error($"End-of-frame work failed: {ex.Message}", ex);
                if (Options.RethrowBehaviourErrors) throw;
            }
        }
        endOfFrameRunning.Clear();
    }

    // ---------------------------------------------------------------- delayed calls

    private struct DelayedCall
    {
        public Behaviour Target;
        public string Method;
        public double Due;
    }

    internal void ScheduleInvoke(Behaviour b, string method, float seconds)
    {
        if (MessageCache.Get(b.GetType(), method) == null)
        {
            Log.Warn($"Delayed call: {b.GetType().Name} has no method '{method}'.");
            return;
        }
        invokes.Add(new DelayedCall { Target = b, Method = method, Due = GameTime + seconds });
    }

    internal void CancelInvoke(Behaviour b, string method)
    {
        invokes.RemoveAll(d => d.Target == b && (method == null || d.Method == method));
    }

    internal bool IsInvoking(Behaviour b, string method)
    {
        foreach (var d in invokes) if (d.Target == b && d.Method == method) return true;
        return false;
    }

    private void RunInvokes()
    {
        if (invokes.Count == 0) return;
        for (int i = 0; i < invokes.Count; i++)
        {
            var d = invokes[i];
            if (GameTime + 1e-9 < d.Due) continue;
            invokes.RemoveAt(i--);
            if (d.Target.IsDestroyed) continue;
            var call = MessageCache.Get(d.Target.GetType(), d.Method);
            SafeCall(d.Target, call, d.Method);
        }
    }

    // ---------------------------------------------------------------- settings of the loop

    public void SetTargetFrameRate(int fps)
    {
        TargetFrameRate = fps;
        Backend.SetTargetFrameRate(fps);
    }

    public void SetVSync(bool on)
    {
        VSync = on;
        Backend.SetVSync(on);
    }

    /// <summary>Asks for the normal quit path at the end of the current frame, on the main thread.
    /// Safe to call from any thread.</summary>
    public void RequestQuit() => quitRequested = true;

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame. Returns false once the application has quit.</summary>
    public bool Step()
    {
        if (HasQuit) return false;
        // Everything this frame runs against this engine, even when another one was made last.
        var previous = Current;
        Current = this;
        try { return StepCurrent(); }
        finally { if (previous != null && previous.Backend != null && !previous.shutDown) Current = previous; }
    }

    /// <summary>Makes this engine current outside its frame (test set-up between the frames of
    /// several engines). Returns a scope that restores the previous one.</summary>
    public CurrentScope MakeCurrent()
    {
        var previous = Current;
        Current = this;
        return new CurrentScope(previous);
    }

    public readonly struct CurrentScope : IDisposable
    {
        private readonly Engine previous;
        internal CurrentScope(Engine previous) { this.previous = previous; }
        public void Dispose() { if (previous != null && !previous.shutDown) Current = previous; }
    }

    /// <summary>Raised once per frame after input and before any Start or Update: the multiplayer
    /// layer delivers what arrived since the last frame here.</summary>
    public event Action FramePoll;

    /// <summary>Raised once per frame after the frame's destroys and scene load, before it is
    /// presented, and in a frame that draws also before the drawing: the multiplayer layer sends
    /// what the frame changed here.</summary>
    public event Action FrameFlush;

    /// <summary>Drawn size of the small texts against their set size (the player's text size: 1,
    /// 1.25, 1.5; display sizes keep theirs). Texts that must fit a width still shrink to it.</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>The size a text set at <paramref name="fontSize"/> units is drawn at under
    /// <see cref="TextScale"/>: in full up to 26 units, less and less up to 48, none above.</summary>
    public float ScaledTextSize(float fontSize)
    {
        float s = TextScale > 0 ? TextScale : 1f;
        return s == 1f ? fontSize : fontSize * (1f + (s - 1f) * Math.Clamp((48f - fontSize) / 22f, 0f, 1f));
    }

    /// <summary>Smallest height a text at rest is drawn at, in window pixels (0: none): on a small
    /// window every text stays legible. A text that must fit a width may still shrink below it,
    /// and one growing in with its pop-up is drawn as it is.</summary>
    public float MinTextPixels { get; set; }

    /// <summary>Raised when the window goes full screen (true) or back to its window (false).</summary>
    public event Action<bool> FullscreenChanged;

    /// <summary>Covers the display with the window or gives it back its size.</summary>
    public void SetFullscreen(bool on)
    {
        if (Backend.IsFullscreen == on) return;
        Backend.SetFullscreen(on);
        if (Backend.IsFullscreen == on) FullscreenChanged?.Invoke(on);
    }

    /// <summary>F11, or Alt+Enter, switches full screen, as on every desktop; the keys are then
    /// no one else's in the frame (Enter would press a button too).</summary>
    private void FullscreenKeys()
    {
        var input = Input;
        if (input.DownOrder.Count == 0) return;
        bool alt = input.IsHeld(KeyCode.LeftAlt) || input.IsHeld(KeyCode.RightAlt);
        bool enter = input.WentDown(KeyCode.Return) || input.WentDown(KeyCode.KeypadEnter);
        if (!input.WentDown(KeyCode.F11) && !(alt && enter)) return;
        Claims.Take(KeyCode.F11);
        if (alt) { Claims.Take(KeyCode.Return); Claims.Take(KeyCode.KeypadEnter); }
        SetFullscreen(!Backend.IsFullscreen);
    }

    private void RaiseHook(Action hook, string what)
    {
        if (hook == null) return;
        try { hook(); }
        catch (Exception ex)
        {
            Log.Error($"{what} failed: {ex.Message}", ex);
            if (Options.RethrowBehaviourErrors) throw;
        }
    }

    private bool StepCurrent()
    {
        Backend.WaitForFrame();
        NetworkNews = false;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Input.BeginFrame();
        long input = Stopwatch.GetTimestamp();
        if (!Backend.BeginFrame(Input, out var dt)) quitRequested = true;
        long t0 = Stopwatch.GetTimestamp();
        DeltaTime = dt;
        GameTime += dt;
        FrameCount++;

        UpdatePause();
        UiInput.Dispatch(this);
        FullscreenKeys();
        Focus.PressFocused(this);
        RaiseHook(FramePoll, "Network poll");

        // Start every behaviour that has not started, then update all of them.
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (!b.started && b.enabledNotified && !b.IsDestroyed)
            {
                b.started = true;
                SafeCall(b, static x => x.Start(), "Start");
            }
        }
        count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b.started && b.enabledNotified && !b.IsDestroyed)
            {
                try { b.Update(); }
                catch (Exception ex) { if (Report(b, "Update", ex)) throw; }
            }
        }
        Focus.HandleKeys(this);
        RunInvokes();
        ResumeSequences();
        count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b.started && b.enabledNotified && !b.IsDestroyed)
            {
                try { b.LateUpdate(); }
                catch (Exception ex) { if (Report(b, "LateUpdate", ex)) throw; }
            }
        }
        Focus.PlaceRing(this);
        long t1 = Stopwatch.GetTimestamp();
        DrewThisFrame = ShouldDraw();
        long flushed = 0;
        if (DrewThisFrame)
        {
            // what the frame's logic queued goes out before the drawing, which may take milliseconds
            // (the frame's end sends what came after)
            if (FrameFlush != null)
            {
                RaiseHook(FrameFlush, "Network flush");
                flushed = Stopwatch.GetTimestamp() - t1;
            }
            Backend.Draw(this);
            Stats.RecordDrawn();
        }
        long t2 = Stopwatch.GetTimestamp();
        ResumeEndOfFrame();
        RunEndOfFrameActions();
        ApplyDestroys();
        if (pendingScene != null) ApplySceneLoad();
        RaiseHook(FrameFlush, "Network flush");
        long t3 = Stopwatch.GetTimestamp();
        Stats.Record(t1 - t0 + (t3 - t2) + flushed, t2 - t1 - flushed);
        Stats.RecordInput(t0 - input);
        Backend.Present();
        Stats.RecordAllocated(GC.GetAllocatedBytesForCurrentThread() - allocated);

        if (QuitRequested) Quit();
        return !HasQuit;
    }

    // ---------------------------------------------------------------- drawing on demand

    // The picture last drawn, and this frame's (swapped when a frame is drawn).
    private PictureSignature drawnPicture = new(), framePicture = new();

    /// <summary>Whether the current (or last) frame was drawn.</summary>
    public bool DrewThisFrame { get; private set; }

    /// <summary>The one place that decides whether a frame is drawn: a frame that would change no
    /// pixel is not. It is drawn when the window asks for it, when work waits for the drawn frame
    /// (a screenshot), or when what the renderer reads differs from the
    /// frame drawn last; never while the window holds its frames (minimised, or a frame that came
    /// early and soon after a drawn one), whose changes are then drawn by the next frame that may draw.</summary>
    private bool ShouldDraw()
    {
        var need = Backend.FrameNeed;
        if (need == FrameNeed.Hold) return false;
        framePicture.Take(this);
        bool draw = need == FrameNeed.Redraw || endOfFrameActions.Count > 0 || !framePicture.SameAs(drawnPicture);
        if (draw) (drawnPicture, framePicture) = (framePicture, drawnPicture);
        return draw;
    }

    /// <summary>Forgets the picture drawn last: the next frame that may draw is drawn.</summary>
    public void Redraw() => drawnPicture.Clear();

    // ---------------------------------------------------------------- waking the loop

    private readonly List<System.Net.Sockets.Socket> wakeSockets = new();

    /// <summary>Sockets whose arriving datagrams end the wait between two frames at once (the
    /// network is served within a few milliseconds, not at the next frame slot).</summary>
    public IReadOnlyList<System.Net.Sockets.Socket> WakeSockets => wakeSockets;

    /// <summary>Whether the network handed this frame a message (a frame it woke early may then
    /// draw what arrived; one woken by a bare acknowledgement may not).</summary>
    public bool NetworkNews { get; private set; }

    /// <summary>The multiplayer layer is handling a message in this frame.</summary>
    public void NoteNetworkNews() => NetworkNews = true;

    /// <summary>Ends the wait between frames when <paramref name="socket"/> has something to read.</summary>
    public void WakeOnReceive(System.Net.Sockets.Socket socket)
    {
        if (socket != null && !wakeSockets.Contains(socket)) wakeSockets.Add(socket);
    }

    public void StopWakingOn(System.Net.Sockets.Socket socket)
    {
        if (socket != null) wakeSockets.Remove(socket);
    }

    /// <summary>Logs a behaviour's failure; true when the caller is to rethrow it (with <c>throw;</c>,
    /// so that the original stack trace survives).</summary>
    private bool Report(Behaviour b, string what, Exception ex)
    {
        Log.Error($"{b.GetType().Name}.{what} on '{b.gameObject?.Name}' failed: {ex.Message}", ex);
        return Options.RethrowBehaviourErrors;
    }

    private void ApplyDestroys()
    {
        if (destroyQueue.Count == 0) return;
        for (int i = 0; i < destroyQueue.Count; i++) destroyQueue[i].DestroyNow();
        destroyQueue.Clear();
        CompactBehaviours();
    }

    private void UpdatePause()
    {
        bool now = Backend.IsMinimized;
        if (now == paused) return;
        paused = now;
        NotifyPause(now);
    }

    // Kept apart from UpdatePause: the closure is then made only when the state changes.
    private void NotifyPause(bool now)
    {
        foreach (var b in behaviours.ToArray())
            if (b.awoken && !b.IsDestroyed) SafeCall(b, x => x.OnApplicationPause(now), "OnApplicationPause");
    }

    /// <summary>The normal quit path: quit notifications, then the store is flushed.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        foreach (var b in behaviours.ToArray())
            if (b.awoken && !b.IsDestroyed) SafeCall(b, static x => x.OnApplicationQuit(), "OnApplicationQuit");
        Store.Flush();
    }

    /// <summary>Runs frames until the application quits or <paramref name="maxFrames"/> ran.</summary>
    public void Run(int maxFrames = -1)
    {
        int n = 0;
        while (Step())
        {
            if (maxFrames > 0 && ++n >= maxFrames) { Quit(); break; }
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames (tests).</summary>
    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames && !HasQuit; i++) Step();
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        double end = GameTime + seconds - 1e-9;
        int guard = 1_000_000;
        while (GameTime < end && !HasQuit && guard-- > 0) Step();
    }

    private bool shutDown;

    public void Shutdown()
    {
        var previous = Current;
        Current = this;
        if (!HasQuit) Quit();
        // Tear the scene down, survivors too, so that nothing stays subscribed to static events.
        foreach (var r in roots.ToArray())
            if (!r.IsDestroyed) r.DestroyNow();
        CompactBehaviours();
        Backend.Shutdown();
        shutDown = true;
        Singletons.Clear();
        Current = previous != null && previous != this && !previous.shutDown ? previous : null;
    }

    internal List<Behaviour> Behaviours => behaviours;
}

/// <summary>Options of an engine run.</summary>
public sealed class EngineOptions
{
    /// <summary>Tests want a failing behaviour to fail the test.</summary>
    public bool RethrowBehaviourErrors;
    public string DataDirectory = "";
    public string AssetDirectory = Path.Combine(AppContext.BaseDirectory, "assets");
    public string DeviceModel;
    public SystemLanguage? SystemLanguage;
    public RuntimePlatform? Platform;
    public bool? MousePresent;

    // Options of layers built on the engine (the multiplayer layer's, for one), by their type: the
    // engine itself knows none of them.
    private readonly Dictionary<Type, object> parts = new();

    /// <summary>The options of type <typeparamref name="T"/> of a layer built on the engine; made with
    /// their defaults on first use.</summary>
    public T Part<T>() where T : class, new()
    {
        if (parts.TryGetValue(typeof(T), out var o)) return (T)o;
        var made = new T();
        parts[typeof(T)] = made;
        return made;
    }

    /// <summary>Replaces the options of type <typeparamref name="T"/> (null: back to the defaults).</summary>
    public void SetPart<T>(T value) where T : class
    {
        if (value == null) parts.Remove(typeof(T));
        else parts[typeof(T)] = value;
    }
}

/// <summary>Running averages of the game's own CPU time per frame, and of the bytes a whole frame
/// allocates on the main thread (input, update, draw and present).</summary>
public sealed class FrameStats
{
    public long Frames;
    public long UpdateTicks, DrawTicks;
    /// <summary>The backend's start of the frame: what it asks of the window system and the input it reads.</summary>
    public long InputTicks;
    public long AllocatedBytes;
    /// <summary>Frames that were drawn (the others changed no pixel, or the window held them).</summary>
    public long DrawnFrames;
    public void Record(long update, long draw) { Frames++; UpdateTicks += update; DrawTicks += draw; }
    public void RecordDrawn() => DrawnFrames++;
    public void RecordAllocated(long bytes) => AllocatedBytes += bytes;
    public void RecordInput(long ticks) => InputTicks += ticks;
    public void Reset() { Frames = 0; DrawnFrames = 0; UpdateTicks = 0; DrawTicks = 0; InputTicks = 0; AllocatedBytes = 0; }
    public double MeanUpdateMicros => Frames == 0 ? 0 : UpdateTicks * 1e6 / Stopwatch.Frequency / Frames;
    public double MeanDrawMicros => Frames == 0 ? 0 : DrawTicks * 1e6 / Stopwatch.Frequency / Frames;
    /// <summary>The draw calls' time per drawn frame.</summary>
    public double MeanDrawnFrameMicros => DrawnFrames == 0 ? 0 : DrawTicks * 1e6 / Stopwatch.Frequency / DrawnFrames;
    public double MeanInputMicros => Frames == 0 ? 0 : InputTicks * 1e6 / Stopwatch.Frequency / Frames;
    public double MeanAllocatedBytes => Frames == 0 ? 0 : AllocatedBytes / (double)Frames;
}
