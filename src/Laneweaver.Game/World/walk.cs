using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.World;

/// <summary>A figure that plays its animation and walks ahead at 10 units a second.</summary>
public partial class walk : Behaviour
{
    protected override void Start() => GetComponent<LegacyAnimation>()?.Play();

    // The world forward applied along the figure's own axes, as the figure has always walked.
    protected override void Update() => transform.Translate(transform.forward * 10f * gameObject.Engine.Time.deltaTime);
}
