using Engine;

/// <summary>Game-scene set-up: the main camera and the directional light.</summary>
public class InitGameScene : Component
{
}
