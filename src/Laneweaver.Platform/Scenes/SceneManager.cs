using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;

namespace Laneweaver.Platform.Scenes;

/// <summary>
/// The registry of scenes and their loading. Loads take effect at the end of the frame that asks for
/// them: every object not kept across loads is destroyed, then the new scene is built.
/// </summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly Dictionary<string, SceneDefinition> byName = new(StringComparer.Ordinal);
    readonly Dictionary<int, SceneDefinition> byIndex = new();
    readonly List<AsyncOperation> asyncLoads = new();
    readonly List<GameObject> rootsScratch = new();
    SceneDefinition? pending;
    Scene active = new("", -1);
    int handle;
    bool firstLoadDone;

    /// <summary>Frames an asynchronous load takes to reach 0.9 (deterministic, so scripts can wait for it).</summary>
    public int AsyncLoadFrames { get; set; } = 12;

    /// <summary>Raised after a scene has been built, before its objects' first frame.</summary>
    public event Action<Scene>? sceneLoaded;
    /// <summary>Runs once, right after the first scene of the process has been loaded (the startup hook).</summary>
    public event Action? AfterFirstSceneLoad;
    /// <summary>Raised before the objects of the old scene are destroyed (the store checkpoints here).</summary>
    public event Action? BeforeSceneChange;

    public SceneManager(Engine engine) => this.engine = engine;

    internal int ActiveHandle => handle;

    public void Register(SceneDefinition def)
    {
        if (byIndex.ContainsKey(def.BuildIndex)) throw new InvalidOperationException($"Build index {def.BuildIndex} is already taken by '{byIndex[def.BuildIndex].Name}'.");
        foreach (var n in Names(def))
            if (!byName.TryAdd(n, def)) throw new InvalidOperationException($"Scene name '{n}' is registered twice.");
        byIndex[def.BuildIndex] = def;
    }

    static IEnumerable<string> Names(SceneDefinition d) { yield return d.Name; foreach (var a in d.Aliases) yield return a; }

    public bool Has(string name) => byName.ContainsKey(name);
    public bool Has(int index) => byIndex.ContainsKey(index);
    public IReadOnlyCollection<SceneDefinition> Registered => byIndex.Values;
    public int sceneCountInBuildSettings => byIndex.Count;

    public Scene GetActiveScene() => active;

    public SceneDefinition? Resolve(string nameOrIndex)
    {
        if (byName.TryGetValue(nameOrIndex, out var d)) return d;
        if (int.TryParse(nameOrIndex, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i) && byIndex.TryGetValue(i, out d)) return d;
        return null;
    }

    public void LoadScene(string name)
    {
        if (!byName.TryGetValue(name, out var d)) { Log.Error($"Scene '{name}' couldn't be loaded because it is not registered."); return; }
        pending = d;
    }

    public void LoadScene(int buildIndex)
    {
        if (!byIndex.TryGetValue(buildIndex, out var d)) { Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not registered."); return; }
        pending = d;
    }

    public AsyncOperation? LoadSceneAsync(string name)
    {
        if (!byName.TryGetValue(name, out var d)) { Log.Error($"Scene '{name}' couldn't be loaded because it is not registered."); return null; }
        return StartAsync(d);
    }

    public AsyncOperation? LoadSceneAsync(int buildIndex)
    {
        if (!byIndex.TryGetValue(buildIndex, out var d)) { Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not registered."); return null; }
        return StartAsync(d);
    }

    AsyncOperation StartAsync(SceneDefinition d)
    {
        var op = new AsyncOperation { Target = d, FramesLeft = Math.Max(1, AsyncLoadFrames) };
        asyncLoads.Add(op);
        return op;
    }

    internal void KeepAcrossLoads(GameObject go)
    {
        var root = go.transform.root.gameObject;
        root.KeepAcrossLoads = true;
    }

    /// <summary>Advances asynchronous loads and carries out a pending load; called at the end of every frame.</summary>
    internal void EndOfFrame()
    {
        for (int i = 0; i < asyncLoads.Count; i++)
        {
            var op = asyncLoads[i];
            if (op.FramesLeft > 0) op.FramesLeft--;
            op.progress = 0.9f * (1f - op.FramesLeft / (float)Math.Max(1, AsyncLoadFrames));
            if (op.FramesLeft == 0 && op.allowSceneActivation && pending == null)
            {
                pending = op.Target;
                op.progress = 1f;
                op.isDone = true;
                asyncLoads.RemoveAt(i);
                op.RaiseCompleted();
                break;
            }
        }
        if (pending == null) return;
        var def = pending;
        pending = null;
        Load(def);
    }

    /// <summary>Replaces the current scene now (the program's first load, and tests).</summary>
    public void LoadNow(string nameOrIndex)
    {
        var d = Resolve(nameOrIndex) ?? throw new ArgumentException($"unknown scene '{nameOrIndex}'");
        Load(d);
    }

    void Load(SceneDefinition def)
    {
        BeforeSceneChange?.Invoke();
        // Unload: every root object that is not kept goes, with its callbacks.
        rootsScratch.Clear();
        var all = engine.Registry.All;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.transform.Parent == null && !go.KeepAcrossLoads) rootsScratch.Add(go);
        }
        engine.Lifecycle.FlushDestroys();
        // Copies of templates are put aside, so that the scene loaded next (often the same) reuses them.
        for (int i = 0; i < rootsScratch.Count; i++) engine.Lifecycle.DestroyOrRelease(rootsScratch[i]);
        rootsScratch.Clear();
        asyncLoads.Clear();
        engine.OnSceneUnloaded();

        handle++;
        active = new Scene(def.Name, def.BuildIndex);
        using (engine.Lifecycle.Batch()) def.Build();
        Log.Debug($"scene loaded: {def.Name} ({def.BuildIndex})");
        sceneLoaded?.Invoke(active);
        if (!firstLoadDone)
        {
            firstLoadDone = true;
            AfterFirstSceneLoad?.Invoke();
        }
    }

    public bool HasPendingLoad => pending != null || asyncLoads.Count > 0;
}
