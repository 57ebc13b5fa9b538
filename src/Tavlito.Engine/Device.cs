using System.Collections.Concurrent;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlito.Engine.Animation;
using Tavlito.Engine.Audio;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Hosting;
using Tavlito.Engine.Input;
using Tavlito.Engine.Platform;
using Tavlito.Engine.Scene;
using Tavlito.Engine.Storage;
using Tavlito.Engine.Timing;
using Tavlito.Engine.UI;

namespace Tavlito.Engine;

/// <summary>What a device is made of; anything left out gets a harmless default.</summary>
public sealed record DeviceOptions
{
    public string Name { get; init; } = "device";
    public IPreferenceStore? Preferences { get; init; }
    public ICredentialStore? Credentials { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IPlatform? Platform { get; init; }
    public Random? Random { get; init; }
    public ILogger? Logger { get; init; }
    /// <summary>The device's data folder (preferences, captures, logs).</summary>
    public string? DataFolder { get; init; }
}

/// <summary>
/// One running game: its scene and the objects kept across scenes, clock, scheduler, tweens, input, audio,
/// platform, preferences, credential store, random source and services. Nothing here is process-global, so a
/// test runs several devices side by side. <see cref="Current"/> is the device whose frame or callback is
/// running on this thread.
/// </summary>
public sealed class Device : IMainThread
{
    public static readonly Vector2 CanvasSize = new(1280, 720);

    [ThreadStatic] static Device? current;

    readonly ConcurrentQueue<Action> posted = new();
    readonly Dictionary<Type, object> services = [];
    readonly List<(double Due, Action Work, TimerHandle Handle)> timers = [];
    readonly object timerGate = new();
    double shakeUntil;
    Node? pressedTarget;
    Node? hovered;

    public Device(DeviceOptions? options = null)
    {
        options ??= new DeviceOptions();
        Name = options.Name;
        Preferences = options.Preferences ?? new MemoryPreferenceStore();
        Credentials = options.Credentials ?? new MemoryCredentialStore();
        Platform = options.Platform ?? new HeadlessPlatform();
        Random = options.Random ?? new Random();
        Logger = options.Logger ?? NullLogger.Instance;
        DataFolder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "tavlito-" + Name);
        Audio = new AudioSystem(options.Audio ?? new SilentAudioBackend());
        Scheduler = new Scheduler(this);
        Tweens = new Tweens();
        Scenes = new SceneManager(this);
        Focus = new KeyboardFocus(this);
        SceneRoot = new Node { Name = "Scene", Stretch = false, Size = CanvasSize, Anchor = Vector2.Zero, Pivot = Vector2.Zero, IsRoot = true };
        KeptRoot = new Node { Name = "KeptObjects", Size = CanvasSize, Anchor = Vector2.Zero, Pivot = Vector2.Zero, IsRoot = true };
        SceneRoot.AttachToDevice(this);
        KeptRoot.AttachToDevice(this);
        SceneRoot.Active = false; SceneRoot.Active = true; // computes visibility now that it has a device
        KeptRoot.Active = false; KeptRoot.Active = true;
    }

    public static Device Current => current ?? throw new InvalidOperationException("no device is running on this thread");
    public static Device? CurrentOrNull => current;

    public string Name { get; }
    public IPreferenceStore Preferences { get; }
    public ICredentialStore Credentials { get; }
    public IPlatform Platform { get; }
    public Random Random { get; set; }
    public ILogger Logger { get; }
    public string DataFolder { get; }
    public AudioSystem Audio { get; }
    public Scheduler Scheduler { get; }
    public Tweens Tweens { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; } = new();
    /// <summary>Which control has the keyboard; Tab, arrows, Enter and Space work through it.</summary>
    public KeyboardFocus Focus { get; }

    /// <summary>The current scene's objects.</summary>
    public Node SceneRoot { get; }
    /// <summary>Objects that survive scene changes (drawn above the scene).</summary>
    public Node KeptRoot { get; }

    /// <summary>Game time in seconds (scaled by <see cref="TimeScale"/>).</summary>
    public double Time { get; private set; }
    /// <summary>Device clock in seconds, not scaled.</summary>
    public double UnscaledTime { get; private set; }
    public float DeltaTime { get; private set; }
    public long Frame { get; private set; }
    /// <summary>Multiplies game time: 0 freezes the game, 1 is normal speed.</summary>
    public float TimeScale { get; set; } = 1f;
    public bool IsPaused { get; private set; }

    /// <summary>Raised when Escape (the back key) is pressed and no open window took it.</summary>
    public event Action? BackPressed;

    // ---- services -----------------------------------------------------------------------------------------

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T GetService<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"device '{Name}' has no {typeof(T).Name}");
    public T? TryGetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    /// <summary>The device's one instance of T, made on first use (the game-wide record, for one).</summary>
    public T GetOrCreate<T>(Func<T> make) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = make();
        services[typeof(T)] = made;
        return made;
    }

    // ---- main thread --------------------------------------------------------------------------------------

    public void Post(Action work) => posted.Enqueue(work);

    public IDisposable After(double seconds, Action work)
    {
        var handle = new TimerHandle();
        lock (timerGate) timers.Add((UnscaledTime + Math.Max(0, seconds), work, handle));
        return handle;
    }

    public double Now => UnscaledTime;

    sealed class TimerHandle : IDisposable
    {
        public bool Cancelled;
        public void Dispose() => Cancelled = true;
    }

    /// <summary>Makes this device current on the calling thread until the returned scope ends.</summary>
    public Scope Enter() => new(this);

    public readonly struct Scope : IDisposable
    {
        readonly Device? previous;
        public Scope(Device d) { previous = current; current = d; }
        public void Dispose() => current = previous;
    }

    /// <summary>Runs work as this device (for set-up code outside frames).</summary>
    public void Run(Action work)
    {
        using (Enter()) work();
    }

    // ---- objects ------------------------------------------------------------------------------------------

    /// <summary>Moves an object out of the scene so it survives scene changes.</summary>
    public void KeepAcrossScenes(Node node)
    {
        if (node.Parent != KeptRoot) node.SetParent(KeptRoot);
    }

    /// <summary>Finds an object by name anywhere (the scene first, then kept objects), or by a path from a root.</summary>
    public Node? FindObject(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var first = nameOrPath.Split('/')[0];
            foreach (var root in new[] { SceneRoot, KeptRoot })
            {
                var hit = first == root.Name ? root.Find(nameOrPath[(first.Length + 1)..]) : root.Find(nameOrPath);
                if (hit != null) return hit;
            }
            var start = FindUnder(SceneRoot, first) ?? FindUnder(KeptRoot, first);
            return start?.Find(nameOrPath[(first.Length + 1)..]);
        }
        return FindUnder(SceneRoot, nameOrPath) ?? FindUnder(KeptRoot, nameOrPath);
    }

    static Node? FindUnder(Node root, string name)
    {
        foreach (var child in root.Children)
            if (child.FindDeep(name) is { } hit) return hit;
        return null;
    }

    public T? FindObject<T>(string nameOrPath) where T : Node => FindObject(nameOrPath) as T;

    /// <summary>The first component of that type on any object.</summary>
    public T? FindComponent<T>() where T : class =>
        SceneRoot.SelfAndDescendants().Concat(KeptRoot.SelfAndDescendants()).Select(n => n.GetComponent<T>()).FirstOrDefault(c => c != null);

    // ---- frame --------------------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> (device time).</summary>
    public void Step(float deltaSeconds)
    {
        using var _ = Enter();
        DeltaTime = deltaSeconds * TimeScale;
        UnscaledTime += deltaSeconds;
        Time += DeltaTime;
        Frame++;

        RunTimers();
        while (posted.TryDequeue(out var work)) Guard(work, "posted callback");

        HandleInput();
        foreach (var root in new[] { SceneRoot, KeptRoot }) UpdateTree(root);
        Scheduler.Run();
        Tweens.Step(DeltaTime);
        Input.EndFrame();
        Scenes.LoadPending();
    }

    void RunTimers()
    {
        List<Action>? due = null;
        lock (timerGate)
        {
            for (int i = timers.Count - 1; i >= 0; i--)
            {
                var t = timers[i];
                if (t.Handle.Cancelled) { timers.RemoveAt(i); continue; }
                if (t.Due <= UnscaledTime + 1e-6) { (due ??= []).Insert(0, t.Work); timers.RemoveAt(i); }
            }
        }
        if (due != null) foreach (var w in due) Guard(w, "timer");
    }

    void Guard(Action work, string what)
    {
        try { work(); }
        catch (Exception e) { Logger.LogError(e, "{What} failed on {Device}", what, Name); }
    }

    readonly List<Node> frameNodes = [];

    void UpdateTree(Node root)
    {
        // Collect first: components may add, move or destroy objects while they update.
        frameNodes.Clear();
        root.CollectActive(frameNodes);
        foreach (var node in frameNodes)
        {
            var list = node.ComponentsList;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.destroyed || !c.created || !node.ActiveInHierarchy || node.IsDestroyed) continue;
                if (!c.started) { c.started = true; c.OnStart(); }
                if (!c.destroyed && node.ActiveInHierarchy) c.OnUpdate(DeltaTime);
            }
        }
        frameNodes.Clear();
    }

    // ---- input --------------------------------------------------------------------------------------------

    /// <summary>The control that has the keyboard, if any (see <see cref="Focus"/>).</summary>
    public Node? Focused
    {
        get => Focus.Current;
        set => Focus.Current = value;
    }

    /// <summary>The topmost object under a canvas point that stops the pointer, or null.</summary>
    public Node? HitTest(Vector2 canvasPoint)
    {
        var t = RootTransform;
        return HitTestTree(KeptRoot, canvasPoint, t) ?? HitTestTree(SceneRoot, canvasPoint, t);
    }

    static Node? HitTestTree(Node node, Vector2 p, in Transform2D parentTransform)
    {
        if (!node.Active) return null;
        var t = parentTransform.Child(node.LocalPivotPosition, node.Rotation, node.Scale);
        if (node.ClipChildren && !node.LocalRect.Contains(t.Inverse(p))) return null;
        for (int i = node.Children.Count - 1; i >= 0; i--)
        {
            var hit = HitTestTree(node.Children[i], p, t);
            if (hit != null) return hit;
        }
        return node.RaycastTarget && node.ContainsLocalPoint(t.Inverse(p)) ? node : null;
    }

    /// <summary>The object that would take a click at a point: the hit object or its nearest ancestor that handles pointers.</summary>
    public Node? PointerTargetAt(Vector2 canvasPoint)
    {
        for (var n = HitTest(canvasPoint); n != null; n = n.Parent)
            if (n is IPointerHandler) return n;
        return null;
    }

    void HandleInput()
    {
        var input = Input;
        var hover = PointerTargetAt(input.MousePosition);
        if (hover != hovered)
        {
            (hovered as IHoverable)?.SetHovered(false);
            (hover as IHoverable)?.SetHovered(true);
            hovered = hover;
        }

        if (input.MousePressed)
        {
            pressedTarget = hover;
            Focus.RingVisible = false;
            if (hover is not IKeyboardHandler) Focused = null;
            (hover as IPointerHandler)?.OnPointerDown(input.MousePosition);
        }
        if (input.MouseReleased && pressedTarget != null)
        {
            var target = pressedTarget;
            pressedTarget = null;
            if (target == hover && target.ActiveInHierarchy) (target as IPointerHandler)?.OnClick(input.MousePosition);
        }
        if (input.MouseDown && pressedTarget is IDraggable drag) drag.OnDrag(input.MousePosition);
        if (input.WheelDelta != 0)
            for (var n = HitTest(input.MousePosition); n != null; n = n.Parent)
                if (n is IScrollable s) { s.OnWheel(input.WheelDelta); break; }

        Focus.HandleKeys(input);
        if (input.WasPressed(Key.Escape)) Back();
        if (input.WasPressed(Key.F11)) Platform.ToggleFullScreen();
    }

    internal Window? TopWindow() =>
        SceneRoot.SelfAndDescendants().Concat(KeptRoot.SelfAndDescendants())
            .OfType<Window>().LastOrDefault(w => w.ActiveInHierarchy);

    /// <summary>The back key: closes the topmost window that allows it, or tells the game.</summary>
    public void Back()
    {
        var w = TopWindow();
        if (w is { CloseOnBack: true }) { w.Close(); return; }
        if (w == null) BackPressed?.Invoke();
    }

    // ---- platform -----------------------------------------------------------------------------------------

    /// <summary>The application went to the background or came back: components and stores hear of it.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        using var _ = Enter();
        if (paused) Preferences.Save();
        foreach (var n in SceneRoot.SelfAndDescendants().Concat(KeptRoot.SelfAndDescendants()).ToList())
            foreach (var c in n.ComponentsList.ToArray())
                if (c.created && !c.destroyed) c.OnApplicationPause(paused);
    }

    /// <summary>One short buzz. The desktop has no motor, so the view shakes briefly instead.</summary>
    public void Vibrate()
    {
        shakeUntil = UnscaledTime + 0.25;
        VibrationCount++;
    }

    public int VibrationCount { get; private set; }

    /// <summary>Where the canvas is drawn from: shaken while a vibration lasts.</summary>
    internal Transform2D RootTransform
    {
        get
        {
            if (UnscaledTime >= shakeUntil) return Transform2D.Identity;
            double left = shakeUntil - UnscaledTime;
            float amp = (float)(left / 0.25) * 6f;
            float x = MathF.Sin((float)UnscaledTime * 90f) * amp, y = MathF.Cos((float)UnscaledTime * 70f) * amp * 0.5f;
            return Transform2D.Identity with { Position = new Vector2(x, y) };
        }
    }

    public void Log(string message) => Logger.LogInformation("{Device}: {Message}", Name, message);
    public void LogError(string message) => Logger.LogError("{Device}: {Message}", Name, message);

    // ---- drawing ------------------------------------------------------------------------------------------

    public void Draw(IRenderer renderer)
    {
        using var _ = Enter();
        var t = RootTransform;
        SceneRoot.DrawTree(renderer, t, 1f);
        KeptRoot.DrawTree(renderer, t, 1f);
        Focus.DrawRing(renderer);
    }
}
