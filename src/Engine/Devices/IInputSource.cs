namespace Engine.Devices;

/// <summary>What the platform (window, or a test script) reports about the pointer and keys.</summary>
public interface IInputSource
{
    /// <summary>Fills the state of this frame.</summary>
    void Poll(InputState state);
}
