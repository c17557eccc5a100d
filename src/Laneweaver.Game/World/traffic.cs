using System.Numerics;
using Laneweaver.Platform.Core;

namespace Laneweaver.Game.World;

/// <summary>
/// A simple mover: vehicles on the positive-x side turn about to face the rider (oncoming traffic);
/// vehicles tagged "AutoBus" go five times as fast.
/// </summary>
public partial class traffic : Behaviour
{
    /// <summary>Base orientation, Euler degrees, used when the vehicle turns about.</summary>
    public Vector3 vector;

    protected override void Start()
    {
        if (transform.position.X > 0f) rot();
    }

    /// <summary>Turns the vehicle about.</summary>
    public void rot()
    {
        vector += new Vector3(0f, 180f, 0f);
        transform.localEulerAngles = vector;
    }

    protected override void Update()
    {
        float s = CompareTag("AutoBus") ? 25f : 5f;
        var t = transform;
        t.localPosition += t.forward * (s * gameObject.Engine.Time.deltaTime);
    }
}
