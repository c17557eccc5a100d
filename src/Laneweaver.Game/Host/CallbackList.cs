namespace Laneweaver.Game.Host;

/// <summary>A list of callbacks without arguments, run in the order they were added.</summary>
public sealed class CallbackList
{
    readonly List<Action> callbacks = new(2);

    public int Count => callbacks.Count;

    public void AddListener(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callbacks.Add(callback);
    }

    public void RemoveListener(Action callback) => callbacks.Remove(callback);

    public void RemoveAllListeners() => callbacks.Clear();

    /// <summary>Runs every callback; a callback that changes the list affects only the ones after it.</summary>
    public void Invoke()
    {
        for (int i = 0; i < callbacks.Count; i++) callbacks[i]();
    }
}

/// <summary>What the host and the game agree on for messages sent back into the game.</summary>
public static class HostMessages
{
    /// <summary>Name of the scene object that receives the host's messages (it carries the reward receiver).</summary>
    public const string ReceiverName = "RewardNode";
    /// <summary>Sent when a rewarded video has been watched to the end.</summary>
    public const string RewardSuccess = "RewardSuccess";
}
