using Engine.SceneGraph;

namespace PemoClient
{
    /// <summary>
    /// What the boot screens share: a layout of "UI/UiInitial.ab" built through the UI root while
    /// the view is open, its objects found by the short names of the layout description, and the
    /// few widget calls the screens make on them. Every call does nothing while the view is closed
    /// or its layout could not be built.
    /// </summary>
    public abstract class BootView
    {
        public const string LayoutBundle = "UI/UiInitial.ab";

        public bool IsOpen { get; protected set; }
        protected readonly string mLayoutBundlePath = LayoutBundle;
        protected abstract string LayoutDescName { get; }
        protected Transform mRootTransform;
        protected UIPrefabDesc mUIPrefabDesc;
        protected readonly Dictionary<string, SceneObject> mUIObjMap = new(StringComparer.Ordinal);

        /// <summary>The layout's root object, while open (none when its layout could not be built).</summary>
        public Transform Root => mRootTransform;

        /// <summary>Marks the view open and builds and mounts its layout; false when no root came back.</summary>
        protected bool BuildLayout()
        {
            IsOpen = true;
            mRootTransform = UIManager.Instance.CreateLayout(mLayoutBundlePath, LayoutDescName, out mUIPrefabDesc);
            if (mRootTransform == null) return false;
            UIManager.Instance.AddToUIRoot(mRootTransform);
            return true;
        }

        /// <summary>Destroys the layout and forgets it; the view is closed afterwards.</summary>
        protected void DestroyLayout()
        {
            IsOpen = false;
            if (mRootTransform != null && Alive.Is(mRootTransform.Owner)) SceneObject.Destroy(mRootTransform.Owner);
            mRootTransform = null;
            mUIPrefabDesc = null;
            mUIObjMap.Clear();
        }

        /// <summary>The object the description names <paramref name="name"/>: its path under the root; none when absent.</summary>
        public SceneObject GetUIObj(string name)
        {
            if (mRootTransform == null || mUIPrefabDesc == null || name == null) return null;
            if (mUIObjMap.TryGetValue(name, out var known) && Alive.Is(known)) return known;
            var path = mUIPrefabDesc.GetTransformPath(name);
            if (path == null) return null;
            var t = path.Length == 0 ? mRootTransform : mRootTransform.Find(path);
            if (t == null) return null;
            mUIObjMap[name] = t.Owner;
            return t.Owner;
        }

        protected void SetText(string name, string text) => GetUIObj(name)?.Transform.SetText(text ?? "");

        protected void SetVisible(string name, bool visible) => GetUIObj(name)?.SetActive(visible);

        /// <summary>Sets the object's one click action, replacing an earlier one.</summary>
        protected void SetClick(string name, Action action)
        {
            var obj = GetUIObj(name);
            if (obj == null) return;
            obj.Transform.AddClickEventListener(action == null ? null : (x, y) => action());
        }
    }
}
