namespace Laneweaver.Platform.Scenes;

/// <summary>A scene of the build: its name, build index, other names it answers to, and the code that builds it.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action Build, params string[] Aliases);

/// <summary>The loaded scene as the game sees it.</summary>
public readonly record struct Scene(string name, int buildIndex)
{
    public bool IsValid => buildIndex >= 0;
}

/// <summary>An asynchronous scene load: progress rises over a few frames, then the scene replaces the current one.</summary>
public sealed class AsyncOperation
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>While false the load stops at 0.9 and waits.</summary>
    public bool allowSceneActivation { get; set; } = true;
    internal SceneDefinition Target = null!;
    internal int FramesLeft;
    public event Action<AsyncOperation>? completed;
    internal void RaiseCompleted() => completed?.Invoke(this);
}
