using System.Collections;
using System.Numerics;
using Engine.SceneGraph;
using Engine.Timing;

namespace PemoClient
{
    /// <summary>
    /// Instances of one template: hands out an inactive one (activating it) or makes a new one
    /// while under its cap. The caller frees an instance by deactivating it; trimming destroys
    /// surplus inactive instances at a fixed interval.
    /// </summary>
    [Serializable]
    public class Pool
    {
        public Template _Prefab;
        public int maxCount;
        public int prepareCount;
        public float _Interval = 1f;
        public List<SceneObject> pooled = new();
        internal Routine mTrimRoutine;

        public Pool(Template template, int maxCount, int prepareCount, float interval)
        {
            _Prefab = template ?? throw new ArgumentNullException(nameof(template));
            this.maxCount = maxCount;
            this.prepareCount = prepareCount;
            Interval = interval;
        }

        public Template Prefab => _Prefab;
        /// <summary>Trimming interval in seconds; never below 0.1.</summary>
        public float Interval { get => _Interval; set => _Interval = Math.Max(0.1f, value); }
        public int Count => pooled.Count;

        public SceneObject Get(Vector3 position, Quaternion rotation, Transform parent) => Get(out _, true, position, rotation, parent);
        public SceneObject Get(Transform parent) => Get(out _, false, default, default, parent);
        public SceneObject Get(out bool isNewInstance, Transform parent) => Get(out isNewInstance, false, default, default, parent);
        public SceneObject Get(out bool isNewInstance, Vector3 position, Quaternion rotation, Transform parent)
            => Get(out isNewInstance, true, position, rotation, parent);

        public T Get<T>(Vector3 position, Quaternion rotation, Transform parent) where T : class => Get(position, rotation, parent)?.GetComponent<T>();
        public T Get<T>(Transform parent) where T : class => Get(parent)?.GetComponent<T>();
        public T Get<T>(out bool isNewInstance, Transform parent) where T : class => Get(out isNewInstance, parent)?.GetComponent<T>();
        public T Get<T>(out bool isNewInstance, Vector3 position, Quaternion rotation, Transform parent) where T : class
            => Get(out isNewInstance, position, rotation, parent)?.GetComponent<T>();

        static bool Exists(SceneObject o) => Alive.Is(o) && !o.IsDestroyPending;

        SceneObject Get(out bool isNewInstance, bool place, Vector3 position, Quaternion rotation, Transform parent)
        {
            isNewInstance = false;
            pooled.RemoveAll(o => !Exists(o));
            foreach (var o in pooled)
            {
                if (o.ActiveSelf) continue;
                if (place) o.Transform.SetPositionAndRotation(position, rotation);
                o.Transform.SetParent(parent, true);
                o.SetActive(true);
                return o;
            }
            if (maxCount > 0 && Count >= maxCount) return null;
            var made = place ? SceneObject.Instantiate(_Prefab, position, rotation, parent) : SceneObject.Instantiate(_Prefab, parent);
            if (made == null) return null;
            made.SetActive(true);
            pooled.Add(made);
            isNewInstance = true;
            return made;
        }

        /// <summary>Destroys inactive instances until at most <paramref name="max"/> are left; active ones are never removed.</summary>
        public void RemoveObject(int max)
        {
            if (max >= Count) return;
            int n = Count - max;
            // Oldest first, in place (the destroys wait for the end of the frame).
            for (int i = 0; i < pooled.Count && n > 0;)
            {
                var o = pooled[i];
                if (Exists(o) && o.ActiveSelf) { i++; continue; }
                pooled.RemoveAt(i);
                if (Exists(o)) SceneObject.Destroy(o);
                n--;
            }
        }

        // Instances in use now and at most since the last trim, for a holder that tells when it
        // takes and gives back (Taken, Returned), counted afresh at each trim. Its trims keep at
        // least that peak: a steady load does not lose spares it takes again a moment later,
        // building them anew in play; a burst's spares still go once the load has fallen.
        bool mCounted;
        int mInUse, mPeakInUse;

        /// <summary>Tells the pool that one of its instances was put in play.</summary>
        public void Taken()
        {
            mCounted = true;
            if (++mInUse > mPeakInUse) mPeakInUse = mInUse;
        }

        /// <summary>Tells the pool that one of its instances came back.</summary>
        public void Returned() { if (mInUse > 0) mInUse--; }

        int CountInUse()
        {
            int n = 0;
            for (int i = 0; i < pooled.Count; i++) if (Exists(pooled[i]) && pooled[i].ActiveSelf) n++;
            return n;
        }

        public IEnumerator RemoveCoroutine()
        {
            var wait = new WaitSeconds(0f);
            while (true)
            {
                RemoveObject(mCounted ? Math.Max(prepareCount, mPeakInUse) : prepareCount);
                if (mCounted) mInUse = mPeakInUse = CountInUse();
                yield return wait.Restart(Interval);
            }
        }

        public void DestroyObjects()
        {
            foreach (var o in pooled) if (Exists(o)) SceneObject.Destroy(o);
            pooled.Clear();
        }

        internal string TemplateName
        {
            get
            {
                var p = _Prefab?.Path ?? "";
                int slash = p.LastIndexOf('/');
                return slash < 0 ? p : p[(slash + 1)..];
            }
        }
    }
}
