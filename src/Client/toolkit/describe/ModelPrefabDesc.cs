using Engine.Animations;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using PemoClient;

/// <summary>
/// A character or prop model stored in a bundle: its template, the bundles it needs first, its
/// animation clips, and a mesh and material for changing its look.
/// </summary>
[ScriptExport]
public partial class ModelPrefabDesc
{
    public List<string> mDepBundleList = new();
    public List<AnimationClip> mAnimationClipList = new();
    public Template mModelObj;
    public Mesh mMesh;
    public Material mMaterial;
    public string mMeshObjPath = "";
    Dictionary<string, AnimationClip> mAnimClipMap;

    /// <summary>Raw script function: pushes true and a new table of the dependency bundles from 1; returns 2.</summary>
    public static int GetDependBundleList(IScriptStack l) => DescScript.PushList(l, (l.ToObject(1) as ModelPrefabDesc)?.mDepBundleList);

    [ScriptHidden]
    public List<string> GetDependBundleList() => mDepBundleList ??= new();

    /// <summary>Builds the clip map once. A second clip of a name already there is left out and logged once.</summary>
    public void CheckInit()
    {
        if (mAnimClipMap != null) return;
        mAnimClipMap = new Dictionary<string, AnimationClip>();
        // A clip list written as null reads as an empty one.
        foreach (var clip in mAnimationClipList ?? Enumerable.Empty<AnimationClip>())
        {
            if (clip == null) continue;
            if (!mAnimClipMap.TryAdd(clip.Name, clip))
                Log.Error("ModelPrefabDesc: the clip " + clip.Name + " is listed twice; the first one is kept");
        }
    }

    /// <summary>
    /// A new copy of the model. When its own object has an animator and the description has
    /// clips, the animator plays them through an override of the configured default controller,
    /// or, with none configured, of the animator's own controller.
    /// </summary>
    public Transform CreateModelObj()
    {
        if (mModelObj == null) return null;
        var copy = SceneObject.Instantiate(mModelObj);
        if (copy == null) return null;
        var animator = copy.GetComponent<Animator>();
        if (animator != null && mAnimationClipList?.Count > 0)
        {
            var baseController = GameConfig.DefaultAnimatorController as AnimatorController ?? animator.Controller;
            // The clips of the map: the first of a repeated name, as GetAnimClip gives it.
            CheckInit();
            if (baseController != null) animator.Controller = baseController.CreateOverride(mAnimClipMap.Values);
        }
        return copy.Transform;
    }

    /// <summary>Gives <paramref name="meshTransform"/> the description's mesh and a new copy of its material. <paramref name="root"/> is not used.</summary>
    public void ChangeAvatar(Transform root, Transform meshTransform)
    {
        var renderer = meshTransform?.Owner.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        if (mMesh != null) renderer.Mesh = mMesh;
        var mat = CreateMaterial();
        if (mat != null) renderer.Material = mat;
    }

    public Material CreateMaterial() => mMaterial == null ? null : new Material(mMaterial);
    public Template GetModelObj() => mModelObj;
    public string GetMeshObjPath() => mMeshObjPath;

    public AnimationClip GetAnimClip(string name)
    {
        CheckInit();
        return name != null && mAnimClipMap.TryGetValue(name, out var c) ? c : null;
    }

    public float GetAnimTime(string name) => GetAnimClip(name)?.Length ?? 0f;
}
