using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;

namespace Laneweaver.Game.Host;

/// <summary>
/// The single way into the host activity. Every call writes its log line first, then answers from
/// one of three columns: test mode (fixed answers, no host), off Android (the cached fields), or
/// on Android (ask the host through the Java bridge and cache the answer). Host failures are not
/// caught: they reach the caller.
/// </summary>
public class Constant : Behaviour
{
    /// <summary>The live bridge; every caller goes through it.</summary>
    public static Constant? instance;

    /// <summary>Test mode: no host calls, fixed answers.</summary>
    public bool isTest = true;
    public int nStatus = 0;
    public bool bAdProj = true;
    public bool bReward = true;
    public string sChannel = "xiaomi";
    public int nAge = 8;
    /// <summary>Holds the callback of the rewarded video last requested.</summary>
    public CallbackList? rewardEvent;

    static bool OnAndroid => JavaBridge.IsInstalled;

    protected override void Awake()
    {
        Log.Info("Constant Start");
        if (instance == null || !instance.IsAlive) instance = this;
        rewardEvent ??= new CallbackList();
    }

    public int getStatus()
    {
        Log.Info("getStatus" + nStatus);
        if (isTest) return 0;
        if (!OnAndroid) return nStatus;
        nStatus = getAndroidJo().Call<int>("getStatus", "()I");
        return nStatus;
    }

    public bool getAdProj()
    {
        Log.Info("getAdProj" + bAdProj);
        if (isTest) return false;
        if (!OnAndroid) return bAdProj;
        bAdProj = getAndroidJo().Call<bool>("getAdProj", "()Z");
        return bAdProj;
    }

    public bool getReward()
    {
        Log.Info("getReward：" + bReward);
        if (isTest) return false;
        if (!OnAndroid) return bReward;
        bReward = getAndroidJo().Call<bool>("getReward", "()Z");
        return bReward;
    }

    public string getChannel()
    {
        Log.Info("getChannel：" + sChannel);
        if (isTest) return "none";
        if (!OnAndroid) return sChannel;
        sChannel = getAndroidJo().Call<string>("getChannel", "()Ljava/lang/String;");
        return sChannel;
    }

    public int getAge()
    {
        Log.Info("getAge：" + nAge);
        if (isTest) return 18;
        if (!OnAndroid) return nAge;
        nAge = getAndroidJo().Call<int>("getAge", "()I");
        return nAge;
    }

    public void exit()
    {
        Log.Info("exit");
        if (isTest) { gameObject.Engine.Application.Quit(); return; }
        if (!OnAndroid) return;
        androidJni("exit");
    }

    public void moreGame()
    {
        Log.Info("moreGame");
        if (isTest || !OnAndroid) return;
        androidJni("moreGame");
    }

    public void clickYS()
    {
        if (isTest) return;
        Log.Info("clickYS");
        if (!OnAndroid) return;
        androidJni("clickYS");
    }

    /// <summary>
    /// Requests a rewarded video. Only the latest callback stays pending; off Android (and in test
    /// mode) it runs before this returns, on Android each time the host reports success.
    /// </summary>
    public void openVideo(Action callback)
    {
        Log.Info("openVideo");
        rewardEvent ??= new CallbackList();
        rewardEvent.RemoveAllListeners();
        rewardEvent.AddListener(callback);
        if (isTest || !OnAndroid)
        {
            rewardEvent.Invoke();
            return;
        }
        androidJni("openVideo");
    }

    public void changeState(int num)
    {
        Log.Info(StateLine(num));
        if (isTest || !OnAndroid) return;
        getAndroidJo().Call("changeState", "(I)V", num);
    }

    // The host states are a handful of small numbers and a ride changes state at every pause: their log lines are made once.
    static readonly string[] stateLines = MakeStateLines(16);

    static string[] MakeStateLines(int count)
    {
        var lines = new string[count];
        for (int i = 0; i < count; i++) lines[i] = "changeState" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return lines;
    }

    static string StateLine(int num) => (uint)num < (uint)stateLines.Length ? stateLines[num] : "changeState" + num;

    public void showTip(string s)
    {
        if (isTest) return;
        Log.Info("showTip：" + s);
        if (!OnAndroid) return;
        getAndroidJo().Call("showTip", "(Ljava/lang/String;)V", s);
    }

    public void wuchu()
    {
        if (isTest) return;
        Log.Info("wuchu");
        if (!OnAndroid) return;
        androidJni("wuchu");
    }

    /// <summary>The current activity of the host, fetched afresh.</summary>
    public HostActivity getAndroidJo() => JavaBridge.CurrentActivity;

    /// <summary>Calls the host method <paramref name="name"/> without arguments and without result.</summary>
    public void androidJni(string name) => getAndroidJo().Call(name, "()V");

    internal static void ResetStatics() => instance = null;
}
