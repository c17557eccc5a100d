using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;

namespace Laneweaver.Game.World;

/// <summary>
/// Keeps one heavy vehicle on the road at a time: a heavy vehicle copied while another holds the road
/// is dropped at once, before it is seen. The component removes itself 2 s after the rider has passed
/// its vehicle, which lets the next heavy vehicle in; the vehicle itself goes by its own rules.
/// </summary>
public partial class JustOneHeavyVechileOnScene : Behaviour
{
    /// <summary>A heavy vehicle holds the road.</summary>
    public static bool isHeavyVechileOnScene;

    static JustOneHeavyVechileOnScene? holder;
    bool removalScheduled;

    protected override void Awake()
    {
        if (holder != null && holder != this && holder.IsAlive && holder.gameObject.activeInHierarchy)
        {
            gameObject.SetActive(false);
            GameObject.Destroy(gameObject);
            return;
        }
        holder = this;
        isHeavyVechileOnScene = true;
    }

    protected override void Update()
    {
        if (removalScheduled || playerBIKEControl.thisPosition.Z <= transform.position.Z) return;
        // Once is enough: asking every frame would queue a removal per frame for two seconds.
        removalScheduled = true;
        GameObject.Destroy(this, 2f);
    }

    protected override void OnDestroy()
    {
        if (holder != this) return;
        holder = null;
        isHeavyVechileOnScene = false;
    }

    internal static void ResetStatics()
    {
        holder = null;
        isHeavyVechileOnScene = false;
    }
}
