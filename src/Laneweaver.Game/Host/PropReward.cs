using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;

namespace Laneweaver.Game.Host;

/// <summary>Which power-up a prop button grants.</summary>
public enum PropType
{
    /// <summary>Ten more seconds on the mission clock.</summary>
    时间道具 = 0,
    /// <summary>Thirty more nitrous.</summary>
    加速道具 = 1,
    /// <summary>The magnet.</summary>
    吸附道具 = 2,
}

/// <summary>An in-ride prop button: every rewarded video grants its power-up once more.</summary>
public class PropReward : Behaviour
{
    /// <summary>Which power-up this button grants.</summary>
    public PropType propType;

    Action? grant;

    public void OnPropBtnClick() => Constant.instance!.openVideo(grant ??= Grant);

    void Grant()
    {
        switch (propType)
        {
            case PropType.时间道具:
                Log.Info("使用时间道具");
                playerBIKEControl.Prop_Time();
                break;
            case PropType.加速道具:
                Log.Info("使用加速道具");
                playerBIKEControl.Prop_JiaSu();
                break;
            case PropType.吸附道具:
                Log.Info("使用吸附道具");
                var bike = playerBIKEControl.Instance;
                if (bike != null && bike.IsAlive) bike.Prop_CiTie();
                break;
            default:
                Log.Info("未找到道具");
                break;
        }
    }
}
