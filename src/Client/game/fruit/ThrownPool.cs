using System.Collections.Generic;
using System.Numerics;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Timing;
using PemoClient;

/// <summary>
/// Reuses the instances of thrown objects and cut halves. In a frenzy a launch or a cut comes
/// every few frames, and building a template afresh each time (objects, transforms, renderers,
/// materials) is most of what a frame of play allocates.
///
/// An instance is taken from the template's <see cref="Pool"/> of the <see cref="PoolManager"/>
/// and comes back with the local placement of its root and of its child 0 as the template built
/// them and its turn in the frame order where a new object's would be, so the set-up that
/// follows sees what it would see on a new instance. Giving one back
/// takes effect at the end of the frame, when a destroy would: for the rest of that frame it
/// stays where it is and can still be struck, as a doomed object can. Given back, it waits
/// switched off below the pool registry, out of every search of the director's children.
///
/// Thrown templates that carry particle systems of their own (a bomb's fuse sparks) are pooled
/// too. The end of a flight hands every particle system below the object on to its parent to
/// finish (<see cref="HandOn"/>): such a part keeps its place in the world until its last
/// particle has died, then goes home below its object, which waits out of its pool until all its
/// parts are back. A reused one's parts start again as new ones. Slice effects and pop-ups
/// (<see cref="TakeAnew"/>) are pooled with their particles, which stay with them, and start
/// again as new ones.
/// </summary>
public sealed class ThrownPool : Component
{
    /// <summary>
    /// Instances each template keeps between trims (the registry counts those in play too). With
    /// 200 objects in the air more than 60 juice sprays play at once: a trim to fewer destroyed
    /// spares that the next burst of cuts built again.
    /// </summary>
    const int KeepSpare = 128;
    /// <summary>Seconds between trims of the spares beyond <see cref="KeepSpare"/>.</summary>
    const float TrimSeconds = 10f;

    /// <summary>Local placement of the root and of child 0 as the template builds them.</summary>
    readonly struct Pose
    {
        public readonly Vector3 Position, Scale, ChildPosition, ChildScale;
        public readonly Quaternion Rotation, ChildRotation;
        public readonly bool HasChild;
        public readonly int Children, GrandChildren; // how many the root and child 0 have as built

        public Pose(Transform t)
        {
            Position = t.LocalPosition; Rotation = t.LocalRotation; Scale = t.LocalScale;
            var c = t.ChildCount > 0 ? t.GetChild(0) : null;
            HasChild = c != null;
            Children = t.ChildCount;
            GrandChildren = c?.ChildCount ?? 0;
            if (c == null) { ChildPosition = default; ChildRotation = Quaternion.Identity; ChildScale = Vector3.One; return; }
            ChildPosition = c.LocalPosition; ChildRotation = c.LocalRotation; ChildScale = c.LocalScale;
        }

        public void Apply(Transform t)
        {
            t.LocalPosition = Position; t.LocalRotation = Rotation; t.LocalScale = Scale;
            if (!HasChild || t.ChildCount == 0) return;
            var c = t.GetChild(0);
            c.LocalPosition = ChildPosition; c.LocalRotation = ChildRotation; c.LocalScale = ChildScale;
        }
    }

    sealed class Kind
    {
        public Pool Pool;     // none: the template is not pooled
        public Pose Pose;
        public bool Known;    // its first instance has been looked at
        public bool Particles; // it carries particle systems (pooled only as an effect, see TakeAnew)
    }

    static ThrownPool _instance;
    readonly Dictionary<Template, Kind> _kinds = new();
    readonly Dictionary<SceneObject, Kind> _owned = new();
    // Sized for a frenzy's worth of releases in one frame, so they do not grow in play.
    readonly HashSet<SceneObject> _pending = new(1024);
    readonly List<SceneObject> _flush = new(1024);
    readonly List<ParticleSystem> _particles = new();
    Action _frameEnded;

    /// <summary>Instances built so far (a pool that grows past what it held; reuses do not count).</summary>
    public int Built { get; private set; }

    /// <summary>The registry's own recycler (made with the pool registry, so it goes with it).</summary>
    public static ThrownPool Instance
    {
        get
        {
            if (Alive.Is(_instance)) return _instance;
            var registry = PoolManager.Instance;
            _instance = registry.Owner.GetComponent<ThrownPool>() ?? registry.Owner.AddComponent<ThrownPool>();
            return _instance;
        }
    }

    /// <summary>
    /// An instance of <paramref name="template"/> below <paramref name="parent"/>, active, placed as
    /// the template builds it; <paramref name="reused"/> tells whether it was given back before.
    /// </summary>
    public SceneObject Take(Template template, Transform parent, out bool reused) => Take(template, parent, false, out reused);

    SceneObject Take(Template template, Transform parent, bool effect, out bool reused)
    {
        reused = false;
        if (template == null) return null;
        if (!_kinds.TryGetValue(template, out var kind)) _kinds[template] = kind = new Kind();
        if (kind.Known && kind.Pool == null) return SceneObject.Instantiate(template, parent);
        if (kind.Pool == null)
        {
            // The first instance decides whether the template can be pooled.
            var first = SceneObject.Instantiate(template, parent);
            if (first == null) return null;
            kind.Known = true;
            _particles.Clear();
            first.GetComponentsInChildren(true, _particles);
            kind.Particles = _particles.Count > 0;
            _particles.Clear();
            kind.Pose = new Pose(first.Transform);
            kind.Pool = PoolManager.GetPoolSafe(template, 0, KeepSpare, TrimSeconds);
            Built++;
            kind.Pool.pooled.Add(first);
            kind.Pool.Taken();
            Own(first, kind);
            return first;
        }
        var o = kind.Pool.Get(out bool isNew, parent);
        if (o == null) return null;
        kind.Pool.Taken();
        if (isNew) { Built++; Own(o, kind); return o; }
        kind.Pose.Apply(o.Transform);
        // Its turn in the frame comes where a new object's would: after every object made since
        // it was first built, and not in the frame under way.
        o.MoveToEndOfFrameOrder();
        if (kind.Particles && !effect) RestartParts(o);
        reused = true;
        return o;
    }

    readonly List<SceneObject> _restarted = new();

    /// <summary>A reused thrown object's particle systems (a bomb's fuse) start again as a new object's do.</summary>
    void RestartParts(SceneObject o)
    {
        _particles.Clear();
        o.GetComponentsInChildren(true, _particles);
        _restarted.Clear();
        foreach (var ps in _particles)
        {
            var part = ps.Owner;
            if (part == o || Below(part, _restarted, o)) continue; // a restart takes in what is below
            part.StartAgain();
            _restarted.Add(part);
        }
        _restarted.Clear();
        _particles.Clear();
    }

    static bool Below(SceneObject part, List<SceneObject> any, SceneObject root)
    {
        for (var t = part.Transform.Parent; t != null && t.Owner != root; t = t.Parent)
            if (any.Contains(t.Owner)) return true;
        return false;
    }

    /// <summary>
    /// <see cref="Take"/> for objects that set themselves up when they start (slice effects: an
    /// animation played on the first frame, a timed removal, a colour table gathered at start): a
    /// reused one runs its start again on its next frame, each component first put back as it
    /// was built, so it looks and behaves as a new one.
    /// </summary>
    /// <remarks>
    /// An effect's particle systems that remove their object once they stop give the effect back
    /// instead: the root's system ends the whole effect, as its removal would; a system below it
    /// stays, stopped and empty, where its removal would have taken it away unseen.
    /// </remarks>
    public SceneObject TakeAnew(Template template, Transform parent)
    {
        var o = Take(template, parent, true, out bool reused);
        if (reused) o.StartAgain();
        return o;
    }

    void Own(SceneObject o, Kind kind)
    {
        _owned[o] = kind;
        if (!kind.Particles) return;
        _stopped ??= ParticlesStopped;
        _particles.Clear();
        o.GetComponentsInChildren(true, _particles);
        foreach (var ps in _particles)
        {
            if (ps.StopAction != ParticleStopAction.Destroy) continue;
            ps.StopAction = ParticleStopAction.None;
            ps.Stopped = _stopped;
        }
        _particles.Clear();
    }

    Action<ParticleSystem> _stopped;

    void ParticlesStopped(ParticleSystem ps)
    {
        if (_owned.ContainsKey(ps.Owner)) Release(ps.Owner);
    }

    /// <summary>
    /// Takes <paramref name="o"/> out of play at the end of the frame: back to its pool when it
    /// came from one, destroyed otherwise (no recycler is made for it).
    /// </summary>
    public static void Remove(SceneObject o)
    {
        if (Alive.Is(_instance) && _instance._owned.ContainsKey(o)) _instance.Release(o);
        else SceneObject.Destroy(o);
    }

    /// <summary>
    /// Gives <paramref name="o"/> back at the end of this frame (or destroys it at the end of the
    /// frame when it is not pooled). A second call in one frame does nothing more.
    /// </summary>
    public void Release(SceneObject o)
    {
        if (!Alive.Is(o) || o.IsDestroyPending) return;
        if (!_owned.ContainsKey(o)) { SceneObject.Destroy(o); return; }
        if (!o.ActiveSelf) return; // already back
        if (!_pending.Add(o)) return;
        _flush.Add(o);
        // Children added in play (a special banana's star trail, what a critical half's sparkle
        // leaves once its particles are handed on) go at the end of the frame, as they would
        // with the object.
        var pose = _owned[o].Pose;
        var t = o.Transform;
        for (int i = pose.Children; i < t.ChildCount; i++) Discard(t.GetChild(i).Owner);
        var c = pose.HasChild ? t.GetChild(0) : null;
        if (c != null)
            for (int i = pose.GrandChildren; i < c.ChildCount; i++) Discard(c.GetChild(i).Owner);
    }

    // A child added in play goes with its holder: back to its own pool when it came from one.
    void Discard(SceneObject child)
    {
        if (_owned.ContainsKey(child)) Release(child);
        else SceneObject.Destroy(child);
    }

    /// <summary>
    /// At the end of <paramref name="from"/>'s life, hands <paramref name="ps"/> on to finish below
    /// <paramref name="parent"/> when it belongs to the pools: a pooled effect below the object
    /// that holds it (a critical half's sparkle, a special banana's star trail) stops emitting,
    /// keeps its place in the world and goes back to its pool once its last particle has died; a
    /// part of a pooled object (a bomb's fuse) does the same and then goes home below the object.
    /// False for a system of neither (it is handed on by itself, as before).
    /// </summary>
    public static bool HandOn(ParticleSystem ps, SceneObject from, Transform parent)
    {
        if (!Alive.Is(_instance) || !Alive.Is(ps)) return false;
        var owned = _instance._owned;
        SceneObject effect = null;
        bool below = false;
        for (var t = ps.Transform; t != null; t = t.Parent)
        {
            if (t.Owner == from) { below = true; break; }
            if (owned.ContainsKey(t.Owner)) effect = t.Owner;
        }
        var self = _instance;
        if (effect == null)
        {
            // A part of a pooled thrown object (a bomb's fuse): the topmost system below it goes,
            // what is below that system goes along with it.
            if (!owned.TryGetValue(from, out var kind) || !kind.Particles) return false;
            if (below) self.SendAway(from, kind, ps.Owner, parent);
            return true;
        }
        if (!below) return true; // already handed on with its effect
        effect.Transform.SetParent(parent, true);
        bool running = self.AnyRunning(effect, stop: true);
        // Nothing left to show: back at once; else once every system of it is done (its root's
        // system may tell first, see Own).
        if (running) self._finishing.Add(effect);
        else self.Release(effect);
        return true;
    }

    /// <summary>Whether <paramref name="o"/> is to be given back at the end of this frame.</summary>
    public bool IsReleasePending(SceneObject o) => o != null && _pending.Contains(o);

    protected override void OnEnabled()
    {
        _frameEnded ??= FlushReleases;
        World.FrameEnded -= _frameEnded;
        World.FrameEnded += _frameEnded;
    }

    protected override void OnDisabled()
    {
        if (_frameEnded != null) World.FrameEnded -= _frameEnded;
    }

    protected override void OnDestroyed()
    {
        if (_frameEnded != null) World.FrameEnded -= _frameEnded;
        if (_instance == this) _instance = null;
    }

    // Effects handed on at the end of their holder's life, waiting for their last particle.
    readonly List<SceneObject> _finishing = new();

    /// <summary>Where a part handed on goes back to once it is done.</summary>
    struct Home
    {
        public SceneObject Holder;
        public Transform Parent;
        public int Index;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
    }

    readonly List<SceneObject> _away = new();
    readonly Dictionary<SceneObject, Home> _homes = new();
    readonly Dictionary<SceneObject, int> _partsAway = new();

    void SendAway(SceneObject holder, Kind kind, SceneObject part, Transform parent)
    {
        if (!AnyRunning(part, stop: true)) return; // nothing left to show: it stays where it is
        var t = part.Transform;
        _homes[part] = new Home
        {
            Holder = holder, Parent = t.Parent, Index = t.GetSiblingIndex(),
            Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale,
        };
        _away.Add(part);
        _partsAway[holder] = _partsAway.GetValueOrDefault(holder) + 1;
        kind.Pool.pooled.Remove(holder); // not handed out again until its parts are home
        t.SetParent(parent, true);
    }

    /// <summary>Whether a particle system of <paramref name="o"/> or below it is still running (each told to stop first when <paramref name="stop"/>).</summary>
    bool AnyRunning(SceneObject o, bool stop)
    {
        _particles.Clear();
        o.GetComponentsInChildren(true, _particles);
        bool running = false;
        foreach (var p in _particles)
        {
            if (stop) p.Stop();
            running |= p.IsRunning;
        }
        _particles.Clear();
        return running;
    }

    /// <summary>Parts whose last particle has died go home; their object goes back to its pool once all are.</summary>
    void BringPartsHome()
    {
        for (int i = _away.Count - 1; i >= 0; i--)
        {
            var part = _away[i];
            var home = _homes[part];
            bool alive = Alive.Is(part) && !part.IsDestroyPending;
            if (alive && AnyRunning(part, stop: false)) continue;
            _away.RemoveAt(i);
            _homes.Remove(part);
            var holder = home.Holder;
            bool holderAlive = Alive.Is(holder) && !holder.IsDestroyPending && Alive.Is(home.Parent);
            if (!alive || !holderAlive)
            {
                // One of them went another way (a trim, a scene change): the pair cannot be whole again.
                if (alive) SceneObject.Destroy(part);
                if (holderAlive) SceneObject.Destroy(holder);
                _partsAway.Remove(holder);
                continue;
            }
            var t = part.Transform;
            t.SetParent(home.Parent, false);
            t.SetSiblingIndex(home.Index);
            t.LocalPosition = home.Position; t.LocalRotation = home.Rotation; t.LocalScale = home.Scale;
            int left = _partsAway.GetValueOrDefault(holder) - 1;
            if (left > 0) { _partsAway[holder] = left; continue; }
            _partsAway.Remove(holder);
            if (_owned.TryGetValue(holder, out var kind) && !kind.Pool.pooled.Contains(holder)) kind.Pool.pooled.Add(holder);
        }
    }

    void FlushReleases()
    {
        if (_away.Count > 0) BringPartsHome();
        for (int i = _finishing.Count - 1; i >= 0; i--)
        {
            var o = _finishing[i];
            if (Alive.Is(o) && o.ActiveSelf && !_pending.Contains(o))
            {
                if (AnyRunning(o, stop: false)) continue;
                Release(o);
            }
            _finishing.RemoveAt(i);
        }
        if (_flush.Count == 0) return;
        var holder = Transform;
        for (int i = 0; i < _flush.Count; i++)
        {
            var o = _flush[i];
            if (!Alive.Is(o)) { _owned.Remove(o); continue; }
            if (_owned.TryGetValue(o, out var kind)) kind.Pool.Returned();
            o.SetActive(false);
            o.Transform.SetParent(holder, false);
        }
        _flush.Clear();
        _pending.Clear();
        // Instances the registry trimmed or something else destroyed are forgotten now and then.
        if (_owned.Count > _pruneAt)
        {
            PruneDead();
            _pruneAt = Math.Max(256, 2 * _owned.Count);
        }
    }

    readonly List<SceneObject> _dead = new();
    int _pruneAt = 256;

    void PruneDead()
    {
        foreach (var kv in _owned) if (!Alive.Is(kv.Key)) _dead.Add(kv.Key);
        for (int i = 0; i < _dead.Count; i++) _owned.Remove(_dead[i]);
        _dead.Clear();
    }
}
