using System.Collections;

namespace Haulder.Engine.Core;

/// <summary>A loaded (or loading) scene: a name and the root objects that belong to it.</summary>
public sealed class Scene
{
    internal Scene(string name, World world) { Name = name; World = world; }

    public string Name { get; }
    public World World { get; }
    /// <summary>Objects of a scene are active only once it is activated.</summary>
    public bool IsActivated { get; internal set; }
    public bool IsLoaded { get; internal set; }

    public List<GameObject> GetRootGameObjects() => World.GetRootObjects(this);

    public override string ToString() => Name;
}

/// <summary>A background scene load: progress, held-back activation, completion.</summary>
public sealed class SceneLoad : CustomYieldInstruction
{
    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>0 to 0.9 while building, held at 0.9 until activation is allowed, then 1.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false, a finished build waits at 0.9 without replacing the current scene.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<SceneLoad>? Completed;

    public override bool KeepWaiting => !IsDone;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// Scenes are named builders. A load replaces the active scene at the end of the frame;
/// objects marked to survive loads live in the persistent scene and stay.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Func<Scene, IEnumerator?>> _builders = new(StringComparer.Ordinal);
    private string? _pendingName;
    private PendingAsync? _async;

    private sealed class PendingAsync
    {
        public required SceneLoad Operation;
        public required Scene Scene;
        public IEnumerator? Steps;
        public bool Built;
    }

    internal SceneManager(World world)
    {
        _world = world;
        PersistentScene = new Scene("DontDestroyOnLoad", world) { IsActivated = true, IsLoaded = true };
        ActiveScene = new Scene("Untitled", world) { IsActivated = true, IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    internal Scene? BuildingScene { get; private set; }

    /// <summary>Raised after a scene has been activated (its objects awake).</summary>
    public event Action<Scene>? SceneLoaded;

    public IEnumerable<string> Names => _builders.Keys;
    public bool Exists(string name) => _builders.ContainsKey(name);

    /// <summary>Registers a scene built in one go.</summary>
    public void Register(string name, Action<Scene> build) =>
        _builders[name] = scene => { build(scene); return null; };

    /// <summary>
    /// Registers a scene built in stages: the builder yields between chunks of work (one chunk
    /// a frame in a background load) and may yield a float in [0, 1] to report its progress.
    /// </summary>
    public void RegisterStaged(string name, Func<Scene, IEnumerator> build) => _builders[name] = build;

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"Unknown scene '{name}'.");
        _pendingName = name;
    }

    /// <summary>Builds a scene over the following frames; activation waits for <see cref="SceneLoad.AllowSceneActivation"/>.</summary>
    public SceneLoad LoadSceneAsync(string name)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new ArgumentException($"Unknown scene '{name}'.");
        var op = new SceneLoad(name);
        var scene = new Scene(name, _world);
        var pending = new PendingAsync { Operation = op, Scene = scene };
        BuildingScene = scene;
        try { pending.Steps = build(scene); }
        finally { BuildingScene = null; }
        if (pending.Steps == null) { pending.Built = true; op.Progress = 0.9f; }
        _async = pending;
        return op;
    }

    /// <summary>Loads a scene at once, now (start-up and tests).</summary>
    public Scene LoadSceneNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new ArgumentException($"Unknown scene '{name}'.");
        var scene = new Scene(name, _world);
        BuildingScene = scene;
        try
        {
            var steps = build(scene);
            if (steps != null) while (steps.MoveNext()) { }
        }
        finally { BuildingScene = null; }
        Activate(scene);
        return scene;
    }

    internal void ProcessPending()
    {
        if (_async != null) StepAsync(_async);
        if (_pendingName != null)
        {
            var name = _pendingName;
            _pendingName = null;
            LoadSceneNow(name);
        }
    }

    private void StepAsync(PendingAsync p)
    {
        if (!p.Built)
        {
            BuildingScene = p.Scene;
            try
            {
                if (p.Steps!.MoveNext())
                {
                    if (p.Steps.Current is float f) p.Operation.Progress = Math.Clamp(f, 0f, 1f) * 0.9f;
                }
                else
                {
                    p.Built = true;
                    p.Operation.Progress = 0.9f;
                }
            }
            catch (Exception e)
            {
                Log.Error($"Loading scene {p.Scene.Name} failed: {e}");
                p.Built = true;
                p.Operation.Progress = 0.9f;
            }
            finally { BuildingScene = null; }
            return;
        }
        if (!p.Operation.AllowSceneActivation) return;
        _async = null;
        Activate(p.Scene);
        p.Operation.Progress = 1f;
        p.Operation.IsDone = true;
        p.Operation.RaiseCompleted();
    }

    private void Activate(Scene scene)
    {
        var old = ActiveScene;
        foreach (var root in _world.GetRootObjects(old)) _world.DestroyNow(root);
        old.IsLoaded = false;
        old.IsActivated = false;
        ActiveScene = scene;
        scene.IsLoaded = true;
        scene.IsActivated = true;
        foreach (var root in _world.GetRootObjects(scene)) root.RefreshActivation();
        SceneLoaded?.Invoke(scene);
    }
}
