using Engine.SceneGraph;
using PemoClient;

/// <summary>An effect stored in a bundle: its template, dependencies, looping, life time and whether it shows on the UI.</summary>
[ScriptExport]
public partial class ParticlePrefabDesc
{
    public List<string> mDepBundleList = new();
    public Template mPrefab;
    public bool mIsLoop;
    public float mLifeTime;
    public bool mIsUIEff;

    public static int GetDependBundleList(IScriptStack l) => DescScript.PushList(l, (l.ToObject(1) as ParticlePrefabDesc)?.mDepBundleList);

    [ScriptHidden]
    public List<string> GetDependBundleList() => mDepBundleList ??= new();

    public Transform CreateObj() => mPrefab == null ? null : SceneObject.Instantiate(mPrefab)?.Transform;
    public bool IsLoop() => mIsLoop;
    public float GetLifeTime() => mLifeTime;
    [ScriptHidden] public bool IsUIEff() => mIsUIEff;
    [ScriptHidden] public void SetIsUIEff(bool isUIEff) => mIsUIEff = isUIEff;
}
