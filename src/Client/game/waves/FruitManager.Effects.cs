using System.Collections.Generic;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.SceneGraph;

/// <summary>
/// Slice effects of a cut object: slash mark, splash, splat and juice in the fruit's colour, or
/// the blue crossed marks and star juice of a critical hit. Every effect is a child of the
/// director and removes itself by its template's own rules; effects (and the explosions of bombs)
/// come back from the recycler's pools and start again as new ones. A missing template
/// or texture was logged once when it was loaded; the effect is then left out.
/// </summary>
public partial class FruitManager
{
    static readonly Color _criticalBlue = new(0f, 0f, 1f, 1f);
    static readonly Color _criticalJuice = new(0.3f, 0.5f, 1f, 0.8f);

    Template _sliceDiamond;
    Texture2D _sliceCriticalTexture;
    internal Texture2D SliceCriticalTexture => _sliceCriticalTexture;
    Template _splash;
    readonly List<Template>[] _splatPrefabLists = { new List<Template>(), new List<Template>() };
    Template _juiceParticlePrefab;
    Template _criticalParticlePrefab;
    Template _bananaStarParticlePrefab;
    Texture2D _criticalTexture;

    // Splats still showing, oldest first, with how many newer splats lie over their middle. In a
    // frenzy dozens of stains pile up at the bottom of the screen; one buried under newer ones no
    // longer shows, yet its quad would still be blended every frame, so it fades out early.
    // A stain given back to its pool and shown again is a new stain: its fader's use count tells.
    struct LiveSplat { public SceneObject Owner; public Engine.Animations.Animation Anim; public MaterialAnim Fader; public int Use; public Vector2 Centre; public float Radius; public int Covered; }

    static bool Showing(in LiveSplat s)
        => Alive.Is(s.Owner) && s.Owner.ActiveSelf && (s.Fader == null || s.Fader.Uses == s.Use);
    readonly List<LiveSplat> _liveSplats = new();
    /// <summary>Newer splats over a splat's middle before it fades out early.</summary>
    const int SplatBuriedUnder = 2;
    /// <summary>Most splats showing at once; the oldest fades out early beyond it.</summary>
    const int MaxLiveSplats = 28;
    /// <summary>Seconds an early fade takes.</summary>
    const float SplatRetireSeconds = 0.25f;
    /// <summary>
    /// While frenzy is on, fruit is cut every few frames and stains pile up faster than they can
    /// be seen apart: fewer show at once and each fades sooner (its clip played this much faster).
    /// </summary>
    const int MaxLiveSplatsFrenzy = 16;
    const float FrenzySplatSpeed = 1.6f;

    // Reused when effect renderers are re-textured.
    readonly List<Renderer> _renderers = new();

    /// <summary>The particle template the halves of a critical hit carry, or none.</summary>
    public Template CriticalParticlePrefab => _criticalParticlePrefab;

    void LoadEffects()
    {
        _sliceDiamond = Resources.Load<Template>("Fruit/Prefabs/SliceEffect");
        _splash = Resources.Load<Template>("Fruit/Animation/Splash");
        _splatPrefabLists[0].Clear();
        _splatPrefabLists[1].Clear();
        for (int i = 1; i <= 6; i++)
        {
            var plain = Resources.Load<Template>("Fruit/Animation/Splat" + i);
            if (plain != null) _splatPrefabLists[0].Add(plain);
            var core = Resources.Load<Template>("Fruit/Animation/SplatCore" + i);
            if (core != null) _splatPrefabLists[1].Add(core);
        }
        _juiceParticlePrefab = Resources.Load<Template>("Fruit/Effect/JuiceParticle");
        _criticalParticlePrefab = Resources.Load<Template>("Fruit/Effect/CriticalParticle");
        _criticalTexture = Resources.Load<Texture2D>("Fruit/Textures/StarSmall");
        _sliceCriticalTexture = Resources.Load<Texture2D>("Fruit/Textures/SliceDiamondPlayer");
    }

    readonly Dictionary<EFruitType, Template> _blasts = new();

    /// <summary>
    /// The explosion of an object of <paramref name="type"/> that goes off at <paramref name="position"/>,
    /// with a stain of its colour on the backdrop; gives that colour (white for a type without an
    /// explosion of its own) for the flash that goes with it.
    /// </summary>
    public Color ShowBombBlast(EFruitType type, Vector3 position)
    {
        if (!_blasts.TryGetValue(type, out var tpl))
            _blasts[type] = tpl = Resources.Exists<Template>(FruitArt.BlastFolder + type) ? Resources.Load<Template>(FruitArt.BlastFolder + type) : null;
        if (tpl == null) return Color.White;
        var blast = ThrownPool.Instance.TakeAnew(tpl, Transform);
        blast?.Transform.SetPositionAndRotation(new Vector3(position.X, position.Y, position.Z - 2), Quaternion.Identity);
        var color = blast?.GetComponent<BlastColor>()?.Color ?? Color.White;
        ShowSplat(false, (position.X * 97f + position.Y * 57f) % 360f, position, Vector3.One, new Color(color.R * 0.8f, color.G * 0.8f, color.B * 0.8f, 1f));
        return color;
    }

    /// <summary>The effects of a cut object of <paramref name="type"/> at its position and world scale.</summary>
    public void ShowAllEffect(EFruitType type, Vector3 position, Vector3 scale, float degree, bool isCritical)
    {
        if (!FruitGameData.Instance.FruitPrefabsDict.TryGetValue(type, out var info) || info == null)
        {
            Log.WarningOnce("effect-no-fruit:" + type, type + " doesn't exist.");
            return;
        }
        if (isCritical) ShowCriticalEffect(info, position, scale, degree);
        else ShowNormalEffect(info, position, scale, degree);
    }

    public void ShowNormalEffect(FruitInfo fruitInfo, Vector3 position, Vector3 scale, float degree)
    {
        ShowSliceDiamond(degree, position, scale, null);
        bool hasCore = fruitInfo.FruitTypeTableItem?.HasCore ?? false;
        if (fruitInfo.HasColor)
        {
            ShowSplash(degree, position, scale, fruitInfo.Color);
            ShowSplat(hasCore, degree, position, scale, fruitInfo.Color);
        }
        if (fruitInfo.Texture != null) ShowJuice(degree, position, scale, fruitInfo.Texture, Color.White);
    }

    /// <summary>Two crossed marks, blue splash and splat whatever the fruit's colour, star juice, and the critical pop-up.</summary>
    public void ShowCriticalEffect(FruitInfo fruitInfo, Vector3 position, Vector3 scale, float degree)
    {
        ShowSliceDiamond(degree - 15f, position, scale, _sliceCriticalTexture);
        ShowSliceDiamond(degree + 15f, position, scale, _sliceCriticalTexture);
        bool hasCore = fruitInfo.FruitTypeTableItem?.HasCore ?? false;
        ShowSplash(degree, position, scale, _criticalBlue);
        ShowSplat(hasCore, degree, position, scale, _criticalBlue);
        ShowJuice(degree, position, scale, _criticalTexture, _criticalJuice);
        GameUIManager.Instance.ShowCritical(position);
    }

    public void ShowSliceDiamond(float degree, Vector3 position, Vector3 scale, Texture2D texture)
    {
        var o = Place(_sliceDiamond, new Vector3(position.X, position.Y, position.Z - 1f), degree - 90f, scale);
        if (o == null || texture == null) return;
        _renderers.Clear();
        o.GetComponentsInChildren(true, _renderers);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var m = _renderers[i].Material;
            if (m != null) m.MainTexture = texture;
        }
        _renderers.Clear();
    }

    public void ShowSplash(float degree, Vector3 position, Vector3 scale, Color color)
    {
        var o = Place(_splash, new Vector3(position.X, position.Y, position.Z + 1f), degree - 90f, scale);
        o?.GetComponent<MaterialAnim>()?.SetColor(color);
    }

    /// <summary>A splat drawn from the core list or the plain list, at the fixed depth 820.</summary>
    public void ShowSplat(bool hasCore, float degree, Vector3 position, Vector3 scale, Color color)
    {
        var list = _splatPrefabLists[hasCore ? 1 : 0];
        if (list.Count == 0) return;
        var o = Place(list[Rng.Range(0, list.Count)], new Vector3(position.X, position.Y, 820f), degree, scale);
        if (o == null) return;
        o.GetComponent<MaterialAnim>()?.SetColor(color);
        TrackSplat(o, new Vector2(position.X, position.Y), MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
    }

    /// <summary>
    /// Counts the new splat over the older ones whose middle it covers and fades out early those
    /// buried under enough newer stains (and the oldest beyond the cap), so the pile at the
    /// bottom of a frenzy looks the same but blends far fewer layers.
    /// </summary>
    void TrackSplat(SceneObject o, Vector2 centre, float scale)
    {
        // The solid blob of a splat covers about a fifth of its quad's width either side of the middle.
        float radius = 0.22f * 2.4f * 2.4f * scale;
        int w = 0;
        for (int i = 0; i < _liveSplats.Count; i++)
        {
            var s = _liveSplats[i];
            if (!Showing(s)) continue;
            float reach = MathF.Min(radius, s.Radius) * 0.6f;
            if (Vector2.DistanceSquared(s.Centre, centre) < reach * reach && ++s.Covered >= SplatBuriedUnder) { RetireSplat(s); continue; }
            _liveSplats[w++] = s;
        }
        _liveSplats.RemoveRange(w, _liveSplats.Count - w);
        int cap = _isFrenzy ? MaxLiveSplatsFrenzy : MaxLiveSplats;
        while (_liveSplats.Count >= cap) { RetireSplat(_liveSplats[0]); _liveSplats.RemoveAt(0); }
        var anim = o.GetComponent<Engine.Animations.Animation>();
        if (anim == null) return;
        if (_isFrenzy) anim.Speed = FrenzySplatSpeed;
        var fader = o.GetComponent<MaterialAnim>();
        _liveSplats.Add(new LiveSplat { Owner = o, Anim = anim, Fader = fader, Use = fader?.Uses ?? 0, Centre = centre, Radius = radius });
    }

    static void RetireSplat(in LiveSplat s)
    {
        if (!Alive.Is(s.Owner) || !Alive.Is(s.Anim)) return;
        var clip = s.Anim.CurrentClip ?? s.Anim.Clip; // not started yet when shown in the same frame
        if (clip == null) return;
        float left = clip.Length - s.Anim.CurrentTime;
        if (left > SplatRetireSeconds) s.Anim.Speed = MathF.Max(s.Anim.Speed, left / SplatRetireSeconds);
    }

    public void ShowJuice(float degree, Vector3 position, Vector3 scale, Texture2D texture, Color color)
    {
        var o = Place(_juiceParticlePrefab, new Vector3(position.X, position.Y, position.Z - 2f), degree - 90f, scale);
        if (o == null) return;
        _renderers.Clear();
        o.GetComponentsInChildren(true, _renderers);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var m = _renderers[i].Material;
            if (m == null) continue;
            m.MainTexture = texture;
            m.Color = color;
        }
        _renderers.Clear();
    }

    /// <summary>The star trail of a special banana, as a child of <paramref name="tran"/>.</summary>
    public void AddBananaStarPartical(Transform tran)
    {
        if (_bananaStarParticlePrefab == null || !Alive.Is(tran)) return;
        ThrownPool.Instance.TakeAnew(_bananaStarParticlePrefab, tran);
    }

    public Template GetCriticalParticle() => _criticalParticlePrefab;

    SceneObject Place(Template template, Vector3 position, float zDegrees, Vector3 scale)
    {
        if (template == null) return null;
        var o = ThrownPool.Instance.TakeAnew(template, Transform);
        if (o == null) return null;
        o.Transform.Position = position;
        o.Transform.Rotation = MathEx.Euler(0f, 0f, zDegrees);
        o.Transform.LocalScale = scale;
        return o;
    }
}
