using Engine.Host;

namespace Engine.Desktop;

/// <summary>
/// A window part that gives the engine some of its backends. The desktop host asks each open
/// part once the window is open and puts the whole set in place in one step.
/// </summary>
public interface IBackendPart
{
    /// <summary><paramref name="set"/> with this part's backends in it.</summary>
    EngineBackends Offer(EngineBackends set);
}
