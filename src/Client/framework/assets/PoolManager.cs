using System.Collections;
using System.Numerics;
using Engine;

namespace PemoClient
{
    /// <summary>Misuse of the pool registry: a missing or doubled pool.</summary>
    public class PoolException : Exception
    {
        public PoolException() { }
        public PoolException(string message) : base(message) { }
        public PoolException(string message, Exception inner) : base(message, inner) { }
    }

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

    /// <summary>The registry of pools, one per template, with each pool's trimming routine.</summary>
    public class PoolManager : Component
    {
        public static bool isQuitting;
        public List<Pool> poolList = new();
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
        readonly Dictionary<Template, Pool> pools = new();
        static PoolManager _Instance;
#pragma warning restore IDE1006

        public static PoolManager Instance
        {
            get
            {
                if (Alive.Is(_Instance)) return _Instance;
                _Instance = SceneObject.FindObjectOfType<PoolManager>();
                if (Alive.Is(_Instance)) return _Instance;
                _Instance = new SceneObject("PoolManager").AddComponent<PoolManager>();
                return _Instance;
            }
        }

        public int Count => poolList.Count;
        public Pool this[int index] => poolList[index];
        public Pool this[Template template] => GetPool(template);

        static string Quoted(Template t) => "\"" + new Pool(t, 0, 0, 1).TemplateName + "\"";

        public static Pool GetPool(Template template)
        {
            if (template == null) throw new ArgumentNullException(nameof(template));
            if (!Instance.pools.TryGetValue(template, out var pool)) throw new PoolException(Quoted(template) + " pool does not exist.");
            return pool;
        }

        public static bool HasPool(Template template) => template != null && Instance.pools.ContainsKey(template);
        public static bool HasPool(Pool pool) => pool != null && Instance.poolList.Contains(pool);

        public static Pool AddPool(Template template, int maxCount, int prepareCount, float interval)
        {
            if (template == null) throw new ArgumentNullException(nameof(template));
            var registry = Instance;
            if (registry.pools.ContainsKey(template)) throw new PoolException(Quoted(template) + " pool already exist.");
            var pool = new Pool(template, maxCount, prepareCount, interval);
            registry.poolList.Add(pool);
            registry.pools[template] = pool;
            registry.StartTrimming(pool);
            return pool;
        }

        public static Pool GetPoolSafe(Template template, int maxCount, int prepareCount, float interval)
        {
            if (template == null) throw new ArgumentNullException(nameof(template));
            return Instance.pools.TryGetValue(template, out var pool) ? pool : AddPool(template, maxCount, prepareCount, interval);
        }

        public static void RemovePool(Template template, bool destroyObjects)
        {
            if (template == null) throw new ArgumentNullException(nameof(template));
            var registry = Instance;
            if (!registry.pools.TryGetValue(template, out var pool)) throw new PoolException(Quoted(template) + " pool does not exist.");
            registry.Remove(pool, destroyObjects);
        }

        public static void RemovePool(Pool pool, bool destroyObjects)
        {
            if (pool == null) throw new ArgumentNullException(nameof(pool));
            var registry = Instance;
            if (!registry.poolList.Contains(pool)) throw new PoolException("Pool does not exist.");
            registry.Remove(pool, destroyObjects);
        }

        void Remove(Pool pool, bool destroyObjects)
        {
            if (destroyObjects) pool.DestroyObjects();
            // A removed pool's trimming ends with it, so it no longer touches instances it let go.
            StopTrimming(pool);
            poolList.Remove(pool);
            if (pool.Prefab != null) pools.Remove(pool.Prefab);
        }

        void StartTrimming(Pool pool)
        {
            StopTrimming(pool);
            if (IsActiveAndEnabled) pool.mTrimRoutine = StartRoutine(pool.RemoveCoroutine());
        }

        void StopTrimming(Pool pool)
        {
            if (pool.mTrimRoutine != null) StopRoutine(pool.mTrimRoutine);
            pool.mTrimRoutine = null;
        }

        protected override void OnCreate()
        {
            if (!Alive.Is(_Instance)) _Instance = this;
            foreach (var pool in poolList)
                if (pool.Prefab != null) pools.Add(pool.Prefab, pool);
            if (poolList.RemoveAll(p => p.Prefab == null) > 0) throw new PoolException("There was a pool where there is no prefab.");
        }

        protected override void OnEnabled()
        {
            foreach (var pool in poolList) StartTrimming(pool);
        }

        protected override void OnDisabled()
        {
            StopAllRoutines();
            foreach (var pool in poolList) pool.mTrimRoutine = null;
        }

        protected override void OnDestroyed()
        {
            if (!isQuitting)
                foreach (var pool in poolList.ToArray()) Remove(pool, true);
            if (_Instance == this) _Instance = null;
        }

        protected override void OnQuit() => isQuitting = true;
    }
}
