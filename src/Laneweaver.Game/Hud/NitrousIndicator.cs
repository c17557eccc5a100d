using System.Numerics;
using Laneweaver.Game.Ride;
using Laneweaver.Game.State;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Storage;
using Laneweaver.Platform.Tweens;

namespace Laneweaver.Game.Hud;

/// <summary>
/// The nitrous budget of a ride: loaded when the indicator becomes active, burnt while nitrous is on
/// (the bike then rides at 2.5 times its speed), switched off when spent, and shown on a slider.
/// </summary>
public partial class NitrousIndicator : Behaviour
{
    /// <summary>The live indicator; set when it becomes active.</summary>
    public static NitrousIndicator? Static;
    /// <summary>The nitrous budget in units: 0 … 100 while burning, more before the first burn.</summary>
    public static float NitrousCount;

    /// <summary>
    /// Nitrous is burning. Off at the start of a ride: a ride that starts burning would run at 2.5
    /// times its speed until the first release.
    /// </summary>
    public bool isNitrousOn;
    /// <summary>Units burnt per second: a full budget of 100 lasts about 5 s.</summary>
    public float nitrousDecrementSpeed = 20f;
    /// <summary>Shows <see cref="NitrousCount"/> (range 0 … 100).</summary>
    public Slider? countDown;
    /// <summary>Element turned by <see cref="timerDone"/>.</summary>
    public GameObject? scaler;

    protected override void OnEnable()
    {
        NitrousCount = PlayerPrefs.GetInt(Keys.NitrousCount, 0) + 100;
        Static = this;
        UpdateNitrousDisplay();
    }

    protected override void Update()
    {
        if (!isNitrousOn) return;
        playerBIKEControl.isDoubleSpeed = 2.5f;
        NitrousCount = Mathf.Clamp(NitrousCount - nitrousDecrementSpeed * gameObject.Engine.Time.deltaTime, 0f, 100f);
        UpdateNitrousDisplay();
        // Sixty lines a second: kept at debug level.
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("Nitro ONNNNN");
    }

    /// <summary>Switches nitrous off once the budget is 1 or less, and shows the budget.</summary>
    public void UpdateNitrousDisplay()
    {
        if (NitrousCount <= 1f)
        {
            isNitrousOn = false;
            playerBIKEControl.isDoubleSpeed = 1f;
            Log.Info("Nitro OFFFF");
        }
        if (countDown != null) countDown.value = NitrousCount;
    }

    public void ChangeTextValue(float countNumber)
    {
        if (countDown != null) countDown.value = countNumber;
    }

    public void timerDone()
    {
        if (scaler != null) Tween.RotateTo(scaler, new Vector3(0f, 0f, 180f), new TweenArgs { Time = 0.3f });
        Tween.MoveTo(gameObject, new Vector3(-20f, 0f, 0f), new TweenArgs { Time = 1f, Ease = Ease.InOutBack });
    }

    public void destroyTimer(object? sender, EventArgs args) => GameObject.Destroy(gameObject);

    internal static void ResetSharedStatics()
    {
        Static = null;
        NitrousCount = 0f;
    }
}
