using System.Globalization;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;

namespace Laneweaver.Game.Host;

/// <summary>
/// A stand-in for the Android host activity on the desktop (<c>--host sim</c>). It answers the twelve
/// methods of the host contract by name and JNI signature from its settings, and reports every
/// requested video as watched by sending <see cref="HostMessages.RewardSuccess"/> to the scene object
/// <see cref="HostMessages.ReceiverName"/>, after <see cref="VideoSeconds"/> of unscaled time.
///
/// Timing of the report: it is delivered in the after-frame pass of the first frame whose unscaled
/// time has reached the request time plus <see cref="VideoSeconds"/>. A video of 0 s therefore
/// reports at the end of the frame that asked for it (the next frame's, when it was asked for during
/// or after that pass), never inside the call to "openVideo", as a real host never answers there.
/// One video plays at a time: a second request before the first has reported replaces it.
///
/// It writes one debug line per call and nothing else, except one line when a report finds no
/// receiver. A method it does not have, or a wrong signature, throws like a missing Java method.
/// </summary>
public sealed class SimulatedHost : HostActivity, IJavaBridge
{
    struct Pending
    {
        public string ObjectName, Method;
        public double Due;
    }

    readonly List<Pending> pending = new(4);
    SimulatedHostPump? pump;

    public SimulatedHost() { }

    public SimulatedHost(string channel, int age, bool rewards, float videoSeconds)
    {
        Channel = channel;
        Age = age;
        Rewards = rewards;
        VideoSeconds = videoSeconds;
    }

    public static SimulatedHost FromOptions(GameOptions options) =>
        new(options.Channel, options.Age, options.Rewards, options.VideoSeconds);

    /// <summary>Answer of "getChannel".</summary>
    public string Channel { get; set; } = "xiaomi";
    /// <summary>Answer of "getAge".</summary>
    public int Age { get; set; } = 8;
    /// <summary>Answer of "getReward"; when off, "openVideo" shows nothing and reports nothing.</summary>
    public bool Rewards { get; set; } = true;
    /// <summary>How long a video takes, in unscaled seconds (negative counts as 0).</summary>
    public float VideoSeconds { get; set; }
    /// <summary>Answer of "getStatus".</summary>
    public int Status { get; set; }
    /// <summary>Answer of "getAdProj".</summary>
    public bool AdProj { get; set; } = true;

    /// <summary>The last state number the game reported with "changeState" (0 before any).</summary>
    public int LastState { get; private set; }
    /// <summary>Reports waiting for their time.</summary>
    public int PendingReports => pending.Count;

    public override string JavaClassName => "com/laneweaver/host/SimulatedActivity";

    HostActivity IJavaBridge.currentActivity => this;

    protected override object? Invoke(string method, string signature, object[] args)
    {
        object? result;
        string note = "";
        switch (method, signature)
        {
            case ("getStatus", "()I"): result = Status; break;
            case ("getAdProj", "()Z"): result = AdProj; break;
            case ("getReward", "()Z"): result = Rewards; break;
            case ("getChannel", "()Ljava/lang/String;"): result = Channel; break;
            case ("getAge", "()I"): result = Age; break;
            case ("exit", "()V"):
                result = null;
                // The host's exit flow: leave the game.
                if (Engine.HasCurrent) Engine.Current.Application.Quit();
                break;
            case ("moreGame", "()V"):
            case ("clickYS", "()V"):
            case ("wuchu", "()V"):
                result = null; break;
            case ("openVideo", "()V"):
                result = null;
                if (Rewards)
                {
                    float seconds = float.IsFinite(VideoSeconds) ? MathF.Max(0f, VideoSeconds) : 0f;
                    Schedule(HostMessages.ReceiverName, HostMessages.RewardSuccess, seconds);
                    note = " (reports " + HostMessages.RewardSuccess + " after " + seconds.ToString(CultureInfo.InvariantCulture) + " s)";
                }
                else note = " (rewards off: no video)";
                break;
            case ("changeState", "(I)V"): result = null; LastState = (int)args[0]; break;
            case ("showTip", "(Ljava/lang/String;)V"): result = null; break;
            default: throw NoSuchMethod(method, signature);
        }
        Log.Debug("host " + method + signature + Describe(args) + (result == null ? "" : " → " + Format(result)) + note);
        return result;
    }

    static string Describe(object[] args) => args.Length == 0 ? "" : " " + string.Join(", ", args.Select(Format));

    static string Format(object o) => o switch
    {
        bool b => b ? "true" : "false",
        string s => "\"" + s + "\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => o.ToString() ?? "",
    };

    /// <summary>
    /// Sends a message from the host now: calls <paramref name="method"/> on the active scene object
    /// <paramref name="objectName"/>, as the engine's message route does. Returns whether the object was found.
    /// </summary>
    public bool SendMessage(string objectName, string method)
    {
        var target = GameObject.Find(objectName);
        if (target == null)
        {
            Log.Warning("host message " + method + " not delivered: there is no active scene object named \"" + objectName + "\"");
            return false;
        }
        target.Engine.Messages.Send(target, method, null, requireReceiver: true);
        return true;
    }

    /// <summary>Sends <paramref name="method"/> to the game's receiver object now (scripts' "host" command).</summary>
    public bool SendToGame(string method) => SendMessage(HostMessages.ReceiverName, method);

    void Schedule(string objectName, string method, float seconds)
    {
        var engine = Engine.Current;
        // One video plays at a time: a new request replaces the one still playing.
        pending.RemoveAll(p => p.Method == method && p.ObjectName == objectName);
        pending.Add(new Pending { ObjectName = objectName, Method = method, Due = engine.Time.UnscaledTime + seconds });
        Attach(engine);
    }

    /// <summary>Gives the host its place in the engine's frame (done by the game setup; otherwise on the first video).</summary>
    internal SimulatedHostPump Attach(Engine engine)
    {
        if (pump != null && pump.IsAlive && pump.gameObject.Engine == engine) return pump;
        var go = new GameObject("SimulatedHost");
        GameObject.DontDestroyOnLoad(go);
        pump = go.AddComponent(new SimulatedHostPump { Host = this });
        return pump;
    }

    /// <summary>Delivers the reports that are due; called once a frame after the frame update.</summary>
    internal void Deliver(Engine engine)
    {
        double now = engine.Time.UnscaledTime + 1e-9;
        for (int i = 0; i < pending.Count;)
        {
            if (pending[i].Due > now) { i++; continue; }
            var p = pending[i];
            pending.RemoveAt(i);
            SendMessage(p.ObjectName, p.Method);
        }
    }
}

/// <summary>
/// Runs the simulated host's due reports in the engine's after-frame pass. It stays enabled: a
/// behaviour enabled during a frame would only start with the next one, one frame too late.
/// </summary>
internal sealed class SimulatedHostPump : Behaviour
{
    internal SimulatedHost Host = null!;

    protected override void LateUpdate()
    {
        if (Host.PendingReports > 0) Host.Deliver(gameObject.Engine);
    }
}
