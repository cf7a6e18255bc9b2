using System.Collections.Generic;
using Engine.Core;
using Engine.SceneGraph;

/// <summary>
/// One energy formation on screen: its template's children are fruit groups, each group's
/// children are slots ("Bomb_" slots take a purple bomb, the rest the drawn fruit). When the
/// template's animation raises its end event the callback runs and the formation goes, with
/// every object still placed in it (no drop reaction, no life lost). Both come from the pools
/// (<see cref="ThrownPool"/>) and go back to them.
/// </summary>
public class Formation : Component
{
    public const string FormationNamePrefix = "Formation_";
    public const string FruitGroupNamePrefix = "FruitGroup_";
    public const string FruitNamePrefix = "Fruit_";
    public const string BombNamePrefix = "Bomb_";
    public const string FormationName = "Formation";
    public const string CleanFormationName = "CleanFormation";
    public const string PrefabSuffix = ".prefab";
    public const string AnimationName = "move";
    public const string ResourcePath = "Resources";
    public const string FormationPath = "Fruit/Formation";

    AnimationEventListener _listener;
    System.Action _completeCallback;

    public static string GetResourceRelativePath(int formationId) => string.Format("{0}/{1}", FormationPath, formationId);
    public static string GetRelativePath(int formationId) => string.Format("Assets/{0}/{1}/{2}", ResourcePath, FormationPath, formationId);
    static readonly Dictionary<int, string> _cleanPaths = new();

    /// <summary>The resource path of formation <paramref name="formationId"/>'s clean template (made once an id).</summary>
    public static string CleanTemplatePath(int formationId)
    {
        if (!_cleanPaths.TryGetValue(formationId, out var path))
            _cleanPaths[formationId] = path = GetResourceRelativePath(formationId) + "/" + CleanFormationName;
        return path;
    }

    public static string GetAbsolutePath(int formationId) => string.Format("{0}/{1}/{2}/{3}", Application.DataPath, ResourcePath, FormationPath, formationId);

    protected override void OnCreate()
    {
        _listener = AnimationEventListener.Get(Transform);
        if (_listener != null) _listener.OnComplete = OnComplete;
    }

    public void SetCompleteCallbak(System.Action fun) => _completeCallback = fun;

    /// <summary>The end-of-animation handler.</summary>
    public void OnComplete()
    {
        if (Owner.IsDestroyPending || !Owner.ActiveSelf || ThrownPool.Instance.IsReleasePending(Owner)) return;
        var callback = _completeCallback;
        _completeCallback = null;
        callback?.Invoke();
        // What is still placed goes with the formation, each to its own pool: groups, then slots, then what sits in a slot.
        var root = Transform;
        for (int g = 0; g < root.ChildCount; g++)
        {
            var group = root.GetChild(g);
            for (int s = 0; s < group.ChildCount; s++)
            {
                var slot = group.GetChild(s);
                for (int i = 0; i < slot.ChildCount; i++) ThrownPool.Remove(slot.GetChild(i).Owner);
            }
        }
        ThrownPool.Remove(Owner);
    }
}
