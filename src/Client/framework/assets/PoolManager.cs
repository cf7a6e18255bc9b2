/*
 * Keeps every registered pool in a list and in a dictionary keyed by template, reached through
 * static methods that work on one shared component. AddPool enters a pool in both and starts its
 * trimming routine; Remove undoes all three, so the collections must be changed together. Trimming
 * follows the component's state: enabling starts a routine for each listed pool, disabling stops
 * them.
 */
using Engine.SceneGraph;

namespace PemoClient
{
    /// <summary>Misuse of the pool registry: a missing or doubled pool.</summary>
    public class PoolException : Exception
    {
        public PoolException() { }
        public PoolException(string message) : base(message) { }
        public PoolException(string message, Exception inner) : base(message, inner) { }
    }

    /// <summary>The registry of pools, one per template, with each pool's trimming routine.</summary>
    public class PoolManager : Component
    {
        /// <summary>
        /// Set on quit, and makes OnDestroyed leave the pools and their instances alone.
        /// </summary>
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
                // Tried in order: the remembered component, one found in the scene, then a new
                // object. Even a mere query such as HasPool can therefore create the registry.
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

        /// <summary>
        /// Builds a throwaway pool, never registered, just to use its TemplateName: the path
        /// "a/b/Coin" gives "Coin" in quotes. The template must not be null, or the constructor
        /// throws.
        /// </summary>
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
            // Checked before anything is changed, so a refused add leaves the registry as it was.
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
            // The cap, prepared count and interval matter only when the pool is made; an existing
            // pool keeps its own.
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
            // Compares by reference: another Pool object for the same template is not accepted.
            if (!registry.poolList.Contains(pool)) throw new PoolException("Pool does not exist.");
            registry.Remove(pool, destroyObjects);
        }

        void Remove(Pool pool, bool destroyObjects)
        {
            // When false, the instances stay in the scene and in the pool's own list.
            if (destroyObjects) pool.DestroyObjects();
            // A removed pool's trimming ends with it, so it no longer touches instances it let go.
            StopTrimming(pool);
            poolList.Remove(pool);
            // The template field is public and may have been emptied, and a dictionary throws on a
            // null key.
            if (pool.Prefab != null) pools.Remove(pool.Prefab);
        }

        void StartTrimming(Pool pool)
        {
            // Stopping first keeps a pool to one routine at most, however often this is called.
            StopTrimming(pool);
            // A pool added while the component is disabled gets its routine later, from OnEnabled.
            if (IsActiveAndEnabled) pool.mTrimRoutine = StartRoutine(pool.RemoveCoroutine());
        }

        void StopTrimming(Pool pool)
        {
            if (pool.mTrimRoutine != null) StopRoutine(pool.mTrimRoutine);
            pool.mTrimRoutine = null;
        }

        protected override void OnCreate()
        {
            // A second component does not displace a living first one.
            if (!Alive.Is(_Instance)) _Instance = this;
            // Indexes pools already in the list, as they bypassed AddPool. Two with the same
            // template make Add throw.
            foreach (var pool in poolList)
                if (pool.Prefab != null) pools.Add(pool.Prefab, pool);
            // The entries without a template are already removed when the exception is thrown.
            if (poolList.RemoveAll(p => p.Prefab == null) > 0) throw new PoolException("There was a pool where there is no prefab.");
        }

        protected override void OnEnabled()
        {
            foreach (var pool in poolList) StartTrimming(pool);
        }

        protected override void OnDisabled()
        {
            StopAllRoutines();
            // The handles are now stale; clearing them keeps a later StartTrimming from stopping a
            // routine that has ended.
            foreach (var pool in poolList) pool.mTrimRoutine = null;
        }

        protected override void OnDestroyed()
        {
            // Loops over a copy because Remove takes each pool out of poolList.
            if (!isQuitting)
                foreach (var pool in poolList.ToArray()) Remove(pool, true);
            // Only the component that holds the shared reference clears it, so destroying a spare
            // one leaves the registry reachable.
            if (_Instance == this) _Instance = null;
        }

        protected override void OnQuit() => isQuitting = true;
    }
}
