using Engine.Animations;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;
using PemoClient;

/// <summary>
/// Material layering on one renderer: up to three slots, each showing the enabled material of
/// the highest priority among the renderer's own one and the common materials of the pool
/// turned on for it. The renderer gets the non-empty slots in slot order.
/// </summary>
[ScriptExport]
public class MaterialController : Component
{
    public class MatInfo
    {
        public Material mat;
        public bool isEnable;
        public bool isCommon;
        public bool isOrg;
        public int priority;
        public int slot;
        public int index;
    }

    public static int mMaxMaterialNum = 3;

    List<MatInfo> mMaterialInfoList;
    Dictionary<string, MatInfo> mMaterialInfoMap;
    int[] mCurMatIndexs;
    Material[] mCurMaterials;
    Material[] mUseMaterials;
    Material mMainMaterial;
    Renderer mRenderer;

    protected override void OnCreate()
    {
        mCurMatIndexs = new int[mMaxMaterialNum];
        mCurMaterials = new Material[mMaxMaterialNum];
        mMaterialInfoList = new List<MatInfo>();
        mMaterialInfoMap = new Dictionary<string, MatInfo>(StringComparer.Ordinal);
        mRenderer = GetComponent<Renderer>();
        var own = mRenderer != null ? mRenderer.Materials : Array.Empty<Material>();
        for (int slot = 0; slot < mMaxMaterialNum; slot++)
        {
            if (slot < own.Length && own[slot] != null)
            {
                var info = new MatInfo { mat = own[slot], isEnable = true, isOrg = true, priority = 0, slot = slot, index = mMaterialInfoList.Count };
                mMaterialInfoList.Add(info);
                SetCurMaterialInfo(slot, info);
            }
            else SetCurMaterialInfo(slot, null);
        }
        mMainMaterial = mCurMaterials[0];
        RefreshUseMaterials();
    }

    /// <summary>Slot contents, for the helper functions and tests: the material each slot shows.</summary>
    public Material GetCurMaterial(int slot) => slot >= 0 && slot < mMaxMaterialNum ? mCurMaterials[slot] : null;
    public Material MainMaterial => mMainMaterial;

    public void SetCurMaterialInfo(int slot, MatInfo info)
    {
        mCurMatIndexs[slot] = info?.index ?? -1;
        mCurMaterials[slot] = info?.mat;
    }

    public void RefreshUseMaterials()
    {
        if (mRenderer == null || !mRenderer.IsAlive) return;
        int count = 0;
        for (int i = 0; i < mMaxMaterialNum; i++) if (mCurMaterials[i] != null) count++;
        if (count == 0) { mRenderer.Materials = Array.Empty<Material>(); return; }
        if (mUseMaterials == null || mUseMaterials.Length != count) mUseMaterials = new Material[count];
        int k = 0;
        for (int i = 0; i < mMaxMaterialNum; i++) if (mCurMaterials[i] != null) mUseMaterials[k++] = mCurMaterials[i];
        mRenderer.Materials = mUseMaterials;
    }

    /// <summary>The enabled entry of the slot with the highest priority (the earliest of equals), or none.</summary>
    public MatInfo GetNextMaterialInfo(int slot)
    {
        MatInfo best = null;
        foreach (var info in mMaterialInfoList)
            if (info.isEnable && info.slot == slot && (best == null || info.priority > best.priority)) best = info;
        return best;
    }

    MatInfo Shown(int slot) => mCurMatIndexs[slot] >= 0 && mCurMatIndexs[slot] < mMaterialInfoList.Count ? mMaterialInfoList[mCurMatIndexs[slot]] : null;

    /// <summary>Turns the common material <paramref name="name"/> on or off.</summary>
    public void SetCommonMaterial(string name, bool enable)
    {
        if (name == null) return;
        if (!mMaterialInfoMap.TryGetValue(name, out var info))
        {
            if (!enable) return;
            var pool = MaterialManager.Instance;
            var mat = pool.CreateMaterial(name, out int priority, out int slot);
            if (mat == null) return;
            pool.ApplyRule(mat, mMainMaterial);
            info = new MatInfo { mat = mat, isEnable = false, isCommon = true, priority = priority, slot = slot, index = mMaterialInfoList.Count };
            mMaterialInfoList.Add(info);
            mMaterialInfoMap[name] = info;
        }
        if (enable)
        {
            if (info.isEnable) return;
            info.isEnable = true;
            var shown = Shown(info.slot);
            if (shown != null && shown.priority > info.priority) return;
            SetCurMaterialInfo(info.slot, info);
            RefreshUseMaterials();
        }
        else
        {
            if (!info.isEnable) return;
            info.isEnable = false;
            if (mCurMatIndexs[info.slot] != info.index) return;
            SetCurMaterialInfo(info.slot, GetNextMaterialInfo(info.slot));
            RefreshUseMaterials();
        }
    }

    /// <summary>
    /// Replaces the main material. The old one is destroyed when it is this controller's copy; a
    /// bundle's material is only let go (the bundle and its other users still hold it).
    /// </summary>
    public void SetMainMaterial(Material mat)
    {
        if (mMainMaterial == null)
        {
            DestroyOwn(mat);
            Log.Warning("MaterialController: Main Material Not Exist!");
            return;
        }
        DestroyOwn(mMainMaterial);
        var first = mMaterialInfoList[0];
        first.mat = mat;
        if (mCurMatIndexs[0] == first.index) mCurMaterials[0] = mat;
        mMainMaterial = mat;
        var pool = MaterialManager.Instance;
        for (int i = 1; i < mMaterialInfoList.Count; i++) pool.ApplyRule(mMaterialInfoList[i].mat, mat);
        RefreshUseMaterials();
    }

    /// <summary>Turns every common material off; with <paramref name="destroy"/> also forgets and destroys them.</summary>
    public void ClearAllMaterial(bool destroy)
    {
        if (destroy)
        {
            var kept = new List<MatInfo>();
            foreach (var info in mMaterialInfoList)
            {
                if (info.isOrg) { info.index = kept.Count; kept.Add(info); }
                else DestroyOwn(info.mat);
            }
            mMaterialInfoList = kept;
            mMaterialInfoMap.Clear();
        }
        else
        {
            foreach (var info in mMaterialInfoList) if (!info.isOrg) info.isEnable = false;
        }
        for (int slot = 0; slot < mMaxMaterialNum; slot++) SetCurMaterialInfo(slot, GetNextMaterialInfo(slot));
        RefreshUseMaterials();
    }

    MatInfo Common(string name) => name != null && mMaterialInfoMap.TryGetValue(name, out var i) ? i : null;

    public void SetCommonMaterialColor(string name, int id, float r, float g, float b, float a) => Common(name)?.mat.SetColor(id, new Color(r, g, b, a));
    public void SetCommonMaterialFloat(string name, int id, float val) => Common(name)?.mat.SetFloat(id, val);
    public void SetCommonMaterialInt(string name, int id, int val) => Common(name)?.mat.SetInt(id, val);
    public void SetCommonMaterialTex(string name, int id, Texture2D tex) => Common(name)?.mat.SetTexture(id, tex);

    /// <summary>Sets the colour to the start value now, then tweens it to the target over <paramref name="t"/> seconds.</summary>
    public void DoCommonMaterialColor(string name, int id, float t, float r, float g, float b, float a, float tr, float tg, float tb, float ta)
    {
        var mat = Common(name)?.mat;
        if (mat == null) return;
        var from = new Color(r, g, b, a); var to = new Color(tr, tg, tb, ta);
        mat.SetColor(id, from);
        float k = 0;
        Tweens.To(() => k, v => { k = v; mat.SetColor(id, Color.Lerp(from, to, v)); }, 1f, t);
    }

    public void DoCommonMaterialFloat(string name, int id, float t, float val, float tval)
    {
        var mat = Common(name)?.mat;
        if (mat == null) return;
        mat.SetFloat(id, val);
        Tweens.To(() => mat.GetFloat(id), v => mat.SetFloat(id, v), tval, t);
    }

    public void DoCommonMaterialInt(string name, int id, float t, int val, int tval)
    {
        var mat = Common(name)?.mat;
        if (mat == null) return;
        mat.SetInt(id, val);
        float k = val;
        Tweens.To(() => k, v => { k = v; mat.SetInt(id, (int)MathF.Round(v)); }, tval, t);
    }

    /// <summary>Common materials go back to the pool; the own copies are destroyed (bundle materials only let go).</summary>
    protected override void OnDestroyed()
    {
        if (mMaterialInfoList == null) return;
        var pool = MaterialManager.Instance;
        foreach (var info in mMaterialInfoList)
        {
            if (info.isCommon) pool.FreeMaterial(info.mat);
            else DestroyOwn(info.mat);
        }
        mMaterialInfoList = null;
    }

    /// <summary>
    /// Own materials are the renderer's copies; a bundle's material given in their place (a main
    /// material set from an asset) is shared with the bundle and its other users, so it is only let go.
    /// </summary>
    static void DestroyOwn(Material m)
    {
        if (m != null && !m.IsAsset) Material.Destroy(m);
    }
}
