/*
 * Runs one prop button from stored count to cooldown. Init picks the prop and reads its count from
 * Preferences; until then the count is 0 and UseSkill returns early. A click spends one prop,
 * writes the count back, triggers the effect for the subtype and calls EnableSkill(false).
 * OnUpdate then counts time until it calls EnableSkill(true), so _enableSkill decides whether a
 * cooldown is running.
 */
using Engine.Animations;
using Engine.Assets;
using Engine.Rendering;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;

/// <summary>A prop button with its 8-second cooldown ring and the count left.</summary>
public class SkillItem : Component
{
    public Button Button;
    public SceneObject[] Objects = Array.Empty<SceneObject>();
    public Image ProgressRing;
    public Image Icon;
    public Text CountText;
    public ParticleSystem Particle;
    public Animator Animator;
    public const float Cooldown = 8.0f;
    float _elapsed;
    bool _enableSkill;
    int _itemType;
    int _subType;
    int _count;

    public bool IsReady => _enableSkill;
    public int Count => _count;
    public int SubType => _subType;

    protected override void OnCreate()
    {
        Button ??= GetComponent<Button>() ?? Transform.Find("Button")?.Owner.GetComponent<Button>();
        ProgressRing ??= Transform.Find("ProgressRing")?.Owner.GetComponent<Image>();
        Icon ??= Transform.Find("Icon")?.Owner.GetComponent<Image>();
        CountText ??= Transform.Find("CountText")?.Owner.GetComponent<Text>();
        // The "Ready" child is used only when no objects were assigned.
        if (Objects.Length == 0 && Transform.Find("Ready") is { } ready) Objects = new[] { ready.Owner };
    }

    protected override void OnStart()
    {
        Button?.OnClick.AddListener(UseSkill);
        EnableSkill(true);
    }

    public void EnableSkill(bool value)
    {
        // Reset in both directions, so a cooldown counts from 0 and the ring is empty once ready.
        _elapsed = 0;
        _enableSkill = value;
        foreach (var o in Objects) if (Alive.Is(o)) o.SetActive(value);
        if (Alive.Is(Button)) Button.Interactable = value;
        if (Alive.Is(ProgressRing)) ProgressRing.FillAmount = 0;
    }

    protected override void OnUpdate()
    {
        if (_enableSkill) return;
        _elapsed += Time.DeltaTime;
        // The ring's factor 0.125 is 1 / Cooldown, so 2 s fills a quarter; change both together.
        if (_elapsed >= Cooldown) EnableSkill(true);
        else if (Alive.Is(ProgressRing)) ProgressRing.FillAmount = _elapsed * 0.125f;
    }

    /// <summary>
    /// Type 2 with subtype 1 gives "item2_1"; changing this format loses sight of counts already
    /// stored.
    /// </summary>
    string Key => "item" + _itemType + "_" + _subType;

    public void Init(int itemType, int subType)
    {
        _itemType = itemType;
        _subType = subType;
        _count = Preferences.GetInt(Key, 0);
        if (Alive.Is(CountText)) CountText.Content = _count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The icon depends on the subtype alone; if no sprite loads, the current icon stays.
        var sprite = Resources.Load<Sprite>(string.Format("UI/UIWarehouse/atlas/icon/item_{0}", subType));
        if (Alive.Is(Icon) && sprite != null) Icon.Sprite = sprite;
    }

    public void UseSkill()
    {
        // Once the game is over a click would spend a prop for nothing.
        if (FruitGameData.Instance.GameOver) return;
        if (_count <= 0) return;
        EnableSkill(false);
        // Read again from storage, so a change since Init counts: a stored 3 becomes 2, and a
        // stored 0 becomes -1, raised to 0 below.
        _count = Preferences.GetInt(Key, 0) - 1;
        if (_count < 0) _count = 0;
        if (Alive.Is(CountText)) CountText.Content = _count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Preferences.SetInt(Key, _count);
        // The last one is spent, so the first of the two slots holding this subtype is emptied.
        if (_count == 0)
        {
            string sub = _subType.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (Preferences.GetString("prop1", "") == sub) Preferences.SetString("prop1", "");
            else if (Preferences.GetString("prop2", "") == sub) Preferences.SetString("prop2", "");
        }
        if (_subType == 1) FruitManager.Instance.SetScaleFruit();
        else if (_subType == 0) FruitManager.Instance.AddGreateWave();
        UserDataManager.GetInstance().SetUserData();
    }
}
