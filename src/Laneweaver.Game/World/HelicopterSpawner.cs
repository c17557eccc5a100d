using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Game.World;

/// <summary>
/// Keeps one hostile helicopter ahead of the rider: the first <see cref="firstAhead"/> units ahead of
/// where the rider is when the ride starts, each next one <see cref="spacing"/> units ahead once the
/// previous one has been put away (shot down or passed). One at a time, so a launch always homes on
/// the helicopter that offered the missile button.
/// </summary>
public sealed class HelicopterSpawner : Behaviour
{
    public Prefab? helicopter = Template;
    public float firstAhead = 1200f;
    public float spacing = 1500f;
    /// <summary>Hover height above the road, and offset across it.</summary>
    public float height = DefaultHeight;
    public float x;

    public const float DefaultHeight = 20f;

    GameObject? current;
    Transform? rider;
    bool placedFirst;

    /// <summary>
    /// A helicopter tagged "Enemy": a rigid body without gravity, a solid box, <see cref="Rotator"/>,
    /// <see cref="EnemyBehavior"/> and <see cref="FarSilhouette"/>.
    /// </summary>
    public static readonly Prefab Template = new("helicopter", static () =>
    {
        var go = Hostiles.Helicopter();
        go.tag = "Enemy";
        // Twice the kit's size, so that it reads from 600 units away.
        go.transform.localScale = new Vector3(2f);
        go.AddComponent(new Rigidbody { useGravity = false });
        // Roomy, so that a missile moving several units a step still meets it.
        go.AddComponent(new BoxCollider { size = new Vector3(6f, 4.5f, 12f), center = new Vector3(0f, 1.8f, -1.8f) });
        go.AddComponent(new Rotator { HitEffect = WeaponKit.BigExplosion });
        go.AddComponent<EnemyBehavior>();
        go.AddComponent<FarSilhouette>();
        return go;
    });

    /// <summary>A spawner object for a ride scene.</summary>
    public static GameObject Create(float firstAhead = 1200f, float spacing = 1500f)
    {
        var go = new GameObject("HelicopterSpawner");
        go.AddComponent(new HelicopterSpawner { firstAhead = firstAhead, spacing = spacing });
        return go;
    }

    /// <summary>The helicopter now in the air, if any.</summary>
    public GameObject? Current => current != null && current.IsAlive && current.activeSelf ? current : null;

    protected override void Update()
    {
        if (Current != null || helicopter == null) return;
        if (rider == null || !rider.IsAlive || !rider.gameObject.activeInHierarchy) rider = GameObject.FindWithTag("Player")?.transform;
        if (rider == null) return;
        if (current != null && current.IsAlive) GameObject.Destroy(current);
        float ahead = placedFirst ? spacing : firstAhead;
        placedFirst = true;
        current = helicopter.Instantiate(new Vector3(x, height, rider.position.Z + ahead), Quaternion.Identity);
    }
}
