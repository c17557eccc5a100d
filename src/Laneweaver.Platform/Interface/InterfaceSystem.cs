using Laneweaver.Platform.Core;

namespace Laneweaver.Platform.Interface;

/// <summary>Screen-space canvases, their layout and the pointer events on their widgets.</summary>
public sealed class InterfaceSystem
{
    readonly Engine engine;
    public InterfaceSystem(Engine engine) => this.engine = engine;
    internal void DispatchPointer() { }
}
