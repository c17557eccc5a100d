using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.Audio;

/// <summary>Audio sources, the listener's pause and master volume, and the backend that plays them.</summary>
public sealed class AudioSystem
{
    readonly Engine engine;
    public AudioSystem(Engine engine) => this.engine = engine;
    internal void Update(float dt) { }
}
