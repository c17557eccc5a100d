using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Game.World;

/// <summary>An object that goes as soon as a collider tagged "Box" enters its trigger volume.</summary>
public partial class SkillattackScript : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag == "Box") GameObject.Destroy(gameObject);
    }
}
