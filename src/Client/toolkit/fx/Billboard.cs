using Engine.SceneGraph;

/// <summary>Keeps an object turned like a given object (a camera, for a sprite that faces it).</summary>
public class Billboard : Component
{
    public SceneObject FollowCameraTransform;

    protected override void OnLateUpdate()
    {
        if (Alive.Is(FollowCameraTransform)) Transform.Rotation = FollowCameraTransform.Transform.Rotation;
    }
}
