/*
 * Exercises the Constant bridge in test mode, off Android and against a simulated Android host.
 * The first class checks what each call answers, caches and logs in those three situations; the
 * second follows video rewards from openVideo through the simulated host and the receiver object
 * back to the callback. Both helpers install the host before they add the bridge, and the tests
 * then step frames by hand, because the simulated host reports only as frames pass. Results are
 * read from the captured log, the bridge's cached fields and callback counters.
 */
using Laneweaver.Game.Host;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;

namespace Laneweaver.Game.Tests;

public sealed class ConstantTests : GameFixture
{
    /// <summary>
    /// Test sets isTest on the bridge. The other two leave it false and differ only in whether
    /// Bridge installs a simulated host first.
    /// </summary>
    public enum Column { Test, OffAndroid, OnAndroid }

    /// <summary>
    /// Channel and age matter only for OnAndroid. Their defaults, vivo and 16, differ from the
    /// cached xiaomi and 8, so a test can tell a host's answer from the cache.
    /// </summary>
    Constant Bridge(Column column, string channel = "vivo", int age = 16)
    {
        if (column == Column.OnAndroid)
            Install(new GameOptions { SimulatedHost = true, Channel = channel, Age = age, Rewards = false });
        return Add("Constant", new Constant { isTest = column == Column.Test });
    }

    /// <summary>
    /// The OffAndroid row repeats the bridge's starting cache. The OnAndroid row expects no reward
    /// because Bridge installs its host with Rewards = false.
    /// </summary>
    [Theory]
    [InlineData(Column.Test, false, "none", 18, 0, false)]
    [InlineData(Column.OffAndroid, true, "xiaomi", 8, 0, true)]
    [InlineData(Column.OnAndroid, false, "vivo", 16, 0, true)]
    public void Getters_answer_from_their_column_and_log_the_cached_value_first(Column column, bool reward, string channel, int age,
        int status, bool adProj)
    {
        var c = Bridge(column);
        Assert.Equal(reward, c.getReward());
        Assert.Equal(channel, c.getChannel());
        Assert.Equal(age, c.getAge());
        Assert.Equal(status, c.getStatus());
        Assert.Equal(adProj, c.getAdProj());

        // The line shows the value cached before the call, with the full-width colon.
        Assert.Contains("getReward：True", log.Texts);
        // Holds in the vivo row too: the call logs xiaomi first and only then stores the host's
        // answer.
        Assert.Contains("getChannel：xiaomi", log.Texts);
        Assert.Contains("getAge：8", log.Texts);
        Assert.Contains("getStatus0", log.Texts);
        Assert.Contains("getAdProjTrue", log.Texts);

        // Test mode leaves the cache alone; on Android every answer is cached.
        bool cached = column == Column.OnAndroid;
        Assert.Equal(cached ? "vivo" : "xiaomi", c.sChannel);
        Assert.Equal(cached ? 16 : 8, c.nAge);
        // bReward starts true, so only the Android column, where the host answered false, turns it
        // over.
        Assert.Equal(!cached, c.bReward);
        // The second call logs what the first one left in the cache: vivo on Android, still xiaomi
        // elsewhere.
        c.getChannel();
        Assert.Contains(cached ? "getChannel：vivo" : "getChannel：xiaomi", log.Texts);
    }

    [Theory]
    [InlineData(Column.Test, false)]
    [InlineData(Column.OffAndroid, true)]
    [InlineData(Column.OnAndroid, true)]
    public void Quiet_calls_log_only_outside_test_mode(Column column, bool logged)
    {
        var c = Bridge(column);
        // Drops the lines written while the bridge was set up, so that the checks below see only
        // the five calls.
        log.Clear();
        c.clickYS();
        c.showTip("hi");
        c.wuchu();
        c.moreGame();
        c.changeState(6);
        Assert.Equal(logged, log.Contains("clickYS"));
        Assert.Equal(logged, log.Contains("showTip：hi"));
        Assert.Equal(logged, log.Contains("wuchu"));
        // moreGame and changeState write their line in test mode as well, unlike the three calls
        // above.
        Assert.True(log.Contains("moreGame"));
        Assert.True(log.Contains("changeState6"));
        if (column == Column.OnAndroid) Assert.Equal(6, GameSetup.Host!.LastState);
    }

    [Fact]
    public void Exit_quits_only_in_test_mode_off_android()
    {
        Bridge(Column.OffAndroid).exit();
        Assert.False(engine.Application.QuitRequested);
        // Both calls log "exit", hence the count of two below, but only this one, with isTest set,
        // requests the quit.
        Add("Test bridge", new Constant { isTest = true }).exit();
        Assert.True(engine.Application.QuitRequested);
        Assert.Equal(2, log.Texts.Count(t => t == "exit"));
    }

    [Theory]
    [InlineData(Column.Test)]
    [InlineData(Column.OffAndroid)]
    public void Videos_are_granted_before_openVideo_returns_off_android(Column column)
    {
        var c = Bridge(column);
        int granted = 0;
        c.openVideo(() => granted++);
        // No frame runs between the request and this check, so the callback must have run inside
        // openVideo.
        Assert.Equal(1, granted);
        Assert.Contains("openVideo", log.Texts);
    }

    [Fact]
    public void First_bridge_stays_the_instance_until_it_is_destroyed()
    {
        var first = DesktopConstant();
        var second = DesktopConstant();
        Assert.Same(first, Constant.instance);
        Assert.Equal(2, log.Texts.Count(t => t == "Constant Start"));
        GameObject.Destroy(first.gameObject);
        // Runs a frame so that the destroyed bridge is gone before the next one is added.
        Frames(1);
        var third = DesktopConstant();
        // The second bridge is still alive but does not inherit the role; the next one created
        // takes it.
        Assert.Same(third, Constant.instance);
        Assert.NotNull(second.rewardEvent);
    }
}

public sealed class SimulatedHostTests : GameFixture
{
    /// <summary>
    /// Set by OnAndroid, so it is null until a test has called that.
    /// </summary>
    RewardReceiver receiver = null!;

    Constant OnAndroid(float videoSeconds = 0f, bool rewards = true)
    {
        Install(new GameOptions { SimulatedHost = true, VideoSeconds = videoSeconds, Rewards = rewards });
        // The object must bear this name, which is how a host message finds its receiver.
        receiver = Add(HostMessages.ReceiverName, new RewardReceiver());
        var c = Add("Constant", new Constant { isTest = false });
        Frames(1);
        return c;
    }

    [Fact]
    public void Only_the_latest_callback_is_pending_and_each_success_grants_it()
    {
        var c = OnAndroid();
        int first = 0, second = 0;
        c.openVideo(() => first++);
        c.openVideo(() => second++);
        Assert.Equal(0, second); // a real host answers later, never inside the call
        Frames(1);
        Assert.Equal(0, first);
        Assert.Equal(1, second); // the second request replaced the video still playing
        // Further frames show that the replaced video leaves no late report behind.
        Frames(5);
        Assert.Equal(1, second);
        // Sent with no new request: the callback stays registered after a grant, so the count goes
        // from 1 to 2.
        GameSetup.SendHostMessage(HostMessages.RewardSuccess); // the host reports success a second time
        Assert.Equal(2, second);
        Assert.Equal(0, first);
    }

    [Fact]
    public void A_video_of_zero_seconds_reports_at_the_end_of_the_frame_that_asked()
    {
        var c = OnAndroid();
        int granted = 0;
        // The request has to come from inside an Update to show that its report still falls in
        // that same frame.
        Add("asker", new AskInUpdate { Ask = () => c.openVideo(() => granted++) });
        engine.Frame(Dt); // the asker starts and asks in this frame's update
        Assert.Equal(1, granted);
    }

    [Fact]
    public void Video_time_is_unscaled_so_a_frozen_game_still_gets_its_reward()
    {
        var c = OnAndroid(videoSeconds: 0.5f);
        engine.Time.timeScale = 0f;
        int granted = 0;
        c.openVideo(() => granted++);
        // 0.45 s is short of the 0.5 s video, so its report is still pending; the next 0.1 s
        // carries the clock past it.
        Seconds(0.45f);
        Assert.Equal(0, granted);
        Assert.Equal(1, GameSetup.Host!.PendingReports);
        Seconds(0.1f);
        Assert.Equal(1, granted);
        Assert.Equal(0, GameSetup.Host!.PendingReports);
    }

    [Fact]
    public void Without_rewards_no_video_is_reported()
    {
        var c = OnAndroid(rewards: false);
        int granted = 0;
        Assert.False(c.getReward());
        c.openVideo(() => granted++);
        Seconds(1f);
        Assert.Equal(0, granted);
        // Nothing reached the receiver at all, so the host withheld the report rather than the
        // bridge ignoring it.
        Assert.Equal(0, receiver.Received);
    }

    [Fact]
    public void A_report_without_receiver_writes_one_line_and_changes_nothing()
    {
        var c = OnAndroid();
        GameObject.Destroy(receiver.gameObject);
        Frames(1);
        int granted = 0;
        log.Clear();
        c.openVideo(() => granted++);
        Frames(2);
        Assert.Equal(0, granted);
        Assert.Equal(1, log.CountOf(LogLevel.Warning));
        Assert.Contains(log.Texts, t => t.Contains("RewardSuccess") && t.Contains(HostMessages.ReceiverName));
    }

    [Fact]
    public void Host_answers_every_method_of_the_contract_and_rejects_anything_else()
    {
        OnAndroid();
        // The host logs its calls at Debug level, which must be let through for the count below.
        Log.MinimumLevel = LogLevel.Debug;
        log.Clear();
        var host = JavaBridge.CurrentActivity;
        Assert.Equal("xiaomi", host.Call<string>("getChannel", "()Ljava/lang/String;"));
        Assert.Equal(8, host.Call<int>("getAge", "()I"));
        Assert.True(host.Call<bool>("getReward", "()Z"));
        host.Call("showTip", "(Ljava/lang/String;)V", "tip");
        host.Call("changeState", "(I)V", 3);
        foreach (var m in new[] { "moreGame", "clickYS", "wuchu" }) host.Call(m, "()V");
        // Three getters, showTip, changeState and the three calls of the loop make eight.
        Assert.Equal(8, log.Count); // one debug line a call, nothing more
        Assert.All(log.Levels, l => Assert.Equal(LogLevel.Debug, l));

        Assert.Throws<JavaMethodNotFoundException>(() => host.Call("noSuchMethod", "()V"));
        // Name, signature, requested return type and arguments must all agree: the cases vary one
        // after another, down to a missing argument, a string given for an int and a malformed
        // signature.
        Assert.Throws<JavaMethodNotFoundException>(() => host.Call<int>("getChannel", "()I"));
        Assert.Throws<JavaMethodNotFoundException>(() => host.Call<string>("getAge", "()I"));
        Assert.Throws<JavaMethodNotFoundException>(() => host.Call("changeState", "(I)V"));
        Assert.Throws<JavaMethodNotFoundException>(() => host.Call("changeState", "(I)V", "6"));
        Assert.Throws<JavaMethodNotFoundException>(() => host.Call("exit", "()Z"));
        Assert.Throws<JavaMethodNotFoundException>(() => host.Call("exit", "(V"));
        // The two rejected exit calls must not have quit on their way to failing.
        Assert.False(engine.Application.QuitRequested);
        host.Call("exit", "()V");
        Assert.True(engine.Application.QuitRequested);
    }

    [Fact]
    public void A_host_failure_reaches_the_caller()
    {
        var c = OnAndroid();
        JavaBridge.Install(new BrokenBridge());
        Assert.Throws<JavaMethodNotFoundException>(() => c.getChannel());
        // The exception leaves before an answer could be stored, so the cached channel is
        // unchanged.
        Assert.Equal("xiaomi", c.sChannel);
    }

    sealed class AskInUpdate : Behaviour
    {
        public Action Ask = null!;
        bool asked;
        /// <summary>
        /// The flag limits it to one request, although Update runs every frame.
        /// </summary>
        protected override void Update() { if (!asked) { asked = true; Ask(); } }
    }

    /// <summary>
    /// Serves as both the bridge and its activity, and refuses every method, so any call the bridge
    /// forwards throws.
    /// </summary>
    sealed class BrokenBridge : HostActivity, IJavaBridge
    {
        public HostActivity currentActivity => this;
        protected override object? Invoke(string method, string signature, object[] args) => throw NoSuchMethod(method, signature);
    }
}
