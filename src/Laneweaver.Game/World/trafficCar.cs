using System.Numerics;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Timing;

namespace Laneweaver.Game.World;

/// <summary>
/// A traffic vehicle: drives straight ahead at <see cref="speed"/>, spins its wheels, stops when the
/// bike hits it, goes at once when it hits other traffic or a box, and goes a second after it has
/// left every camera's view behind the rider. Its <see cref="Health"/> is worn down by gunfire.
/// </summary>
public partial class trafficCar : Behaviour
{
    /// <summary>Hit points, 100 when first enabled.</summary>
    public float Health;
    /// <summary>The vehicle's own transform, cached when first enabled.</summary>
    public Transform? thisTrans;
    /// <summary>Forward speed along the vehicle's own forward axis, units per second.</summary>
    public float speed = 15f;
    /// <summary>Wheels to spin about their own x axis.</summary>
    public List<Transform> wheelObjs = new();
    /// <summary>Wheels turn by twice this many degrees per second.</summary>
    public float wheelTurnSpeed = 540f;

    readonly List<Renderer> renderers = new(2);
    // The wheels' last spin: at a steady frame rate it is the same every frame, and the group turns
    // them again by the rotation it was last given.
    float lastSpin = float.NaN;
    // The wheels turn as one group: a wheel that nothing reads is not touched every frame.
    readonly TurnGroup wheelTurns = new();
    // Left the view while still ahead: checked again once the rider has passed it.
    bool leftViewAhead;
    // The engine's clock, kept at the start: the frame update reads it without fetching the object.
    GameTime? clock;

    protected override void Start()
    {
        Health = 100f;
        thisTrans = transform;
        clock = gameObject.Engine.Time;
        // Frozen on every axis: physics reports its contacts but never moves it.
        var body = GetComponent<Rigidbody>() ?? gameObject.AddComponent(new Rigidbody());
        body.constraints = RigidbodyConstraints.FreezeAll;
        renderers.Clear();
        gameObject.GetComponents(renderers);
    }

    protected override void Update()
    {
        float dt = (clock ?? gameObject.Engine.Time).deltaTime;
        var self = thisTrans ?? transform;
        self.Translate(new Vector3(0f, 0f, speed * dt));
        float spin = 2f * wheelTurnSpeed * dt;
        if (wheelObjs.Count > 0)
        {
            // Rotate(spin, 0, 0) on each wheel, with the turn made once rather than once a wheel.
            if (spin != lastSpin)
            {
                lastSpin = spin;
                wheelTurns.TurnAll(wheelObjs, Rotation.Euler(spin, 0f, 0f));
            }
            else wheelTurns.TurnAgain(wheelObjs);
        }

        if (leftViewAhead && playerBIKEControl.thisPosition.Z > self.position.Z)
        {
            // Unseen as the rider went by, it would never leave the view again and would stay for good.
            leftViewAhead = false;
            if (!AnyRendererVisible()) GameObject.Destroy(gameObject, 1f);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        string other = collision.gameObject.tag;
        if (other.Contains("traffic", StringComparison.Ordinal) || other.Contains("Box", StringComparison.Ordinal))
            GameObject.Destroy(gameObject);
    }

    protected override void OnBecameInvisible()
    {
        if (playerBIKEControl.thisPosition.Z > (thisTrans ?? transform).position.Z) GameObject.Destroy(gameObject, 1f);
        else leftViewAhead = true;
    }

    /// <summary>Stops the vehicle and its wheels; the bike sends it by name to what it crashes into.</summary>
    public void StopCar()
    {
        speed = 0f;
        wheelTurnSpeed = 0f;
    }

    bool AnyRendererVisible()
    {
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].IsAlive && renderers[i].isVisible) return true;
        return false;
    }
}
