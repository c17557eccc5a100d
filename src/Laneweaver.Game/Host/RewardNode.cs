using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Host;

/// <summary>
/// Receives the host's messages on the object <see cref="HostMessages.ReceiverName"/>, which survives
/// scene loads so the host reaches it from any scene. <see cref="RewardSuccess"/> fires the pending
/// reward of the last rewarded video.
/// </summary>
public class RewardNode : Behaviour
{
    /// <summary>
    /// The receiver object, made once per process: the scenes that need the host's answers call this
    /// while they are built; a receiver kept from an earlier scene is reused.
    /// </summary>
    public static GameObject Ensure()
    {
        var engine = Engine.Current;
        var existing = engine.Registry.FindAnyByName(HostMessages.ReceiverName);
        if (existing != null && existing.IsAlive && existing.GetComponent<RewardNode>() != null) return existing;
        var go = new GameObject(HostMessages.ReceiverName);
        go.AddComponent<RewardNode>();
        return go;
    }

    protected override void Start() => GameObject.DontDestroyOnLoad(gameObject);

    protected override void Update()
    {
        // Wipes the whole store: development runs only.
        if (GameSetup.Options.Dev && gameObject.Engine.Input.GetKeyDown(KeyCode.Delete)) PlayerPrefs.DeleteAll();
    }

    /// <summary>Sent by the host when a rewarded video has been watched to the end.</summary>
    public void RewardSuccess()
    {
        Log.Info("RewardSuccess");
        Constant.instance?.rewardEvent?.Invoke();
    }
}
