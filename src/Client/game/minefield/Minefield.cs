using Engine.Core;
using Engine.SceneGraph;

/// <summary>
/// Optional component of a minefield template: the naming of the field templates (groups
/// "MineGroup_n" holding slots "Mine_n", the animator with the states "in", "move" and "out"),
/// and an end-of-animation handler that removes the field.
/// </summary>
public class Minefield : Component
{
    public const string MinefieldNamePrefix = "Minefield_";
    public const string FruitGroupNamePrefix = "MineGroup_";
    public const string MineNamePrefix = "Mine_";
    public const string MinefieldName = "Minefield";
    public const string CleanMinefieldName = "CleanMinefield";
    public const string PrefabSuffix = ".prefab";
    public static readonly string[] AnimationNames = { "in", "move", "out" };
    public const string AnimatorName = "MoveController";
    public const string ResourcePath = "Resources";
    public const string MinefieldPath = "Fruit/Minefield";

    AnimationEventListener _listener;
    System.Action _completeCallback;

    public static string GetResourceRelativePath(int formationId) => string.Format("{0}/{1}", MinefieldPath, formationId);
    public static string GetRelativePath(int formationId) => string.Format("Assets/{0}/{1}/{2}", ResourcePath, MinefieldPath, formationId);
    public static string GetAbsolutePath(int formationId) => string.Format("{0}/{1}/{2}/{3}", Application.DataPath, ResourcePath, MinefieldPath, formationId);

    protected override void OnCreate()
    {
        _listener = AnimationEventListener.Get(Transform);
        if (_listener != null) _listener.OnComplete = OnComplete;
    }

    public void SetCompleteCallbak(System.Action fun) => _completeCallback = fun;

    public void OnComplete()
    {
        _completeCallback?.Invoke();
        SceneObject.Destroy(Owner);
    }
}
