using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;

namespace Laneweaver.Game.Scenery;

/// <summary>Gives a roadside prop one of 36 headings, once, then removes itself.</summary>
public class rockRotate : Behaviour
{
    protected override void Start()
    {
        transform.Rotate(0f, 10f * Rng.Range(0, 36), 0f);
        GameObject.Destroy(this);
    }
}
