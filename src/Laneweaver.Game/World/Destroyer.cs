using Laneweaver.Platform.Core;

namespace Laneweaver.Game.World;

/// <summary>An object that removes itself 15 s after it starts (one-shot effects, short-lived props).</summary>
public partial class Destroyer : Behaviour
{
    protected override void Start() => Invoke(nameof(Dest), 15f);

    /// <summary>Removes its own object; run by name.</summary>
    public void Dest() => GameObject.Destroy(gameObject);
}
