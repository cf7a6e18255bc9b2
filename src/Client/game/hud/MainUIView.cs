using System.Numerics;
using Engine;
using PemoClient;

/// <summary>
/// The HUD view: minefield bar, energy tube, life slots, prop buttons and a drawer with the
/// settings and exit buttons. Its creation also starts the account service's play-time ticker and
/// absence check on it.
/// </summary>
public class MainUIView : Component
{
    public const string MineFillPath = "top_left/MineField/bar_bomb_bg/bar_bomb_fill";
    public const string PowerFillPath = "top/power_tube/power_tube_bg/power_tube_fill";
    public const string SettingPath = "UI/UILobby/UISetting";
    public const float PowerTubeWidth = 500f, PowerTubeHeight = 28f;

    public Animator DrawerAnimator;
    public Button ButtonOpenDrawer, ButtonCloseDrawer, ButtonExitGame, ButtonAlbum, ButtonSetting;
    public Transform SkillItemGroup;
    Image _powerImage;
    RectTransform _powerRect;
    Image _mineImage;
    SceneObject _uiSetting;
    readonly List<FruitCountItem> _fruitCountItemList = new();

    public IReadOnlyList<FruitCountItem> FruitCountItems => _fruitCountItemList;
    public Image PowerImage { get => _powerImage; set => _powerImage = value; }
    public RectTransform PowerRect => _powerRect;
    public Image MineImage => _mineImage;
    public SceneObject UISetting => _uiSetting;

    T Find<T>(string path) where T : class => Transform.Find(path)?.Owner.GetComponent<T>();

    protected override void OnCreate()
    {
        var mode = FruitGameData.Instance.GameMode;
        DrawerAnimator ??= Find<Animator>("top_right/drawer");
        ButtonOpenDrawer ??= Find<Button>("top_right/drawer/ButtonOpenDrawer");
        ButtonCloseDrawer ??= Find<Button>("top_right/drawer/ButtonCloseDrawer");
        ButtonExitGame ??= Find<Button>("top_right/drawer/panel/ButtonExitGame");
        ButtonAlbum ??= Find<Button>("top_right/drawer/panel/ButtonAlbum");
        ButtonSetting ??= Find<Button>("top_right/drawer/panel/ButtonSetting");
        SkillItemGroup ??= Transform.Find("bottom_left/SkillItemGroup");

        _mineImage = Find<Image>(MineFillPath);
        if (_mineImage != null)
        {
            _mineImage.FillAmount = 0;
            _mineImage.Transform.Parent?.Parent?.Owner.SetActive((mode?.MineFieldNum ?? 0) > 0);
        }
        _powerRect = Find<RectTransform>(PowerFillPath);
        if (_powerRect != null)
        {
            _powerRect.SizeDelta = new Vector2(0, PowerTubeHeight);
            _powerRect.Transform.Parent?.Parent?.Owner.SetActive((mode?.EnergyScore ?? 0) > 0);
        }
        if ((mode?.FruitLife ?? 0) > 0)
        {
            var drawer = Transform.Find("top_right/drawer");
            if (drawer != null)
            {
                var rt = drawer.Owner.GetComponent<RectTransform>();
                if (rt != null) rt.AnchoredPosition = new Vector2(-80, -120);
                else drawer.LocalPosition = new Vector3(-80, -120, 0);
            }
        }
        AddSkillItem();

        var account = UserDataManager.GetInstance();
        account.Start(routine => StartRoutine(routine));
        StartRoutine(account.Timing());
        StartRoutine(account.CheckTime());
    }

    protected override void OnStart()
    {
        var tpl = Resources.Load<Template>(SettingPath);
        if (tpl != null)
        {
            _uiSetting = SceneObject.Instantiate(tpl, Transform.Parent);
            _uiSetting?.SetActive(false);
        }
        else Log.Warning("MainUIView: no settings panel " + SettingPath);
        ButtonOpenDrawer?.OnClick.AddListener(() => DrawerAnimator?.Play("Open"));
        ButtonCloseDrawer?.OnClick.AddListener(() => DrawerAnimator?.Play("Close"));
        ButtonSetting?.OnClick.AddListener(() =>
        {
            if (Alive.Is(_uiSetting)) _uiSetting.SetActive(true);
            else Log.Warning("MainUIView: no settings panel to show");
        });
        ButtonExitGame?.OnClick.AddListener(() => GameUIManager.Instance.GameOver(0));
    }

    // Play time short of a step is not lost with the window.
    protected override void OnQuit() => UserDataManager.GetInstance().KeepPlayCarry();

    protected override void OnDestroyed()
    {
        if (Alive.Is(_uiSetting)) SceneObject.Destroy(_uiSetting);
    }

    /// <summary>The prop buttons of the two prop slots (none in the classic mode).</summary>
    public void AddSkillItem()
    {
        var mode = FruitGameData.Instance.GameMode;
        if (mode == null || mode.GameType == EGameType.Classic) return;
        string first = null;
        for (int i = 1; i <= 2; i++)
        {
            string sub = Preferences.GetString("prop" + i, "");
            if (string.IsNullOrEmpty(sub) || !int.TryParse(sub, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int subType)) continue;
            if (i == 2 && sub == first) continue;
            if (i == 1) first = sub;
            if (Preferences.GetInt("item1_" + sub, 0) <= 0) continue;
            var tpl = Resources.Load<Template>("Fruit/UI/SkillItem");
            var o = tpl != null ? SceneObject.Instantiate(tpl, SkillItemGroup ?? Transform) : null;
            o?.GetComponent<SkillItem>()?.Init(1, subType);
        }
        HudLayout.RowLeftToRight(SkillItemGroup, 112f);
    }

    /// <summary>One life slot per life of the mode, under the life row.</summary>
    public void AddFruitCount()
    {
        int lives = FruitGameData.Instance.GameMode?.FruitLife ?? 0;
        var group = Transform.Find("top_right/FruitCountGroup") ?? Transform;
        var tpl = Resources.Load<Template>("Fruit/UI/FruitCountItem");
        if (tpl == null) return;
        for (int i = 0; i < lives; i++)
        {
            var o = SceneObject.Instantiate(tpl, group);
            var item = o?.GetComponent<FruitCountItem>();
            if (item != null) _fruitCountItemList.Add(item);
        }
        HudLayout.RowRightToLeft(group, 62f);
    }

    public void SetPowerProgress(float value)
    {
        if (float.IsNaN(value)) value = 0;
        if (Alive.Is(_powerImage)) _powerImage.FillAmount = value;
        if (Alive.Is(_powerRect)) _powerRect.SizeDelta = new Vector2(Math.Max(value * PowerTubeWidth, 0), PowerTubeHeight);
    }

    public void SetMineProgress(float value)
    {
        if (Alive.Is(_mineImage)) _mineImage.FillAmount = value;
    }

    public void SetLife(int index, bool value)
    {
        if (index < 0 || index >= _fruitCountItemList.Count) return;
        _fruitCountItemList[index].SetActiveX(value);
    }
}

/// <summary>A life slot: its cross lights when the life is lost.</summary>
public class FruitCountItem : Component
{
    public Image XLight;

    protected override void OnCreate()
    {
        XLight ??= Transform.Find("XLight")?.Owner.GetComponent<Image>();
        if (XLight != null) XLight.Enabled = false;
    }

    public void SetActiveX(bool value)
    {
        if (Alive.Is(XLight)) XLight.Enabled = value;
    }
}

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
        if (Objects.Length == 0 && Transform.Find("Ready") is { } ready) Objects = new[] { ready.Owner };
    }

    protected override void OnStart()
    {
        Button?.OnClick.AddListener(UseSkill);
        EnableSkill(true);
    }

    public void EnableSkill(bool value)
    {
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
        if (_elapsed >= Cooldown) EnableSkill(true);
        else if (Alive.Is(ProgressRing)) ProgressRing.FillAmount = _elapsed * 0.125f;
    }

    string Key => "item" + _itemType + "_" + _subType;

    public void Init(int itemType, int subType)
    {
        _itemType = itemType;
        _subType = subType;
        _count = Preferences.GetInt(Key, 0);
        if (Alive.Is(CountText)) CountText.Content = _count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sprite = Resources.Load<Sprite>(string.Format("UI/UIWarehouse/atlas/icon/item_{0}", subType));
        if (Alive.Is(Icon) && sprite != null) Icon.Sprite = sprite;
    }

    public void UseSkill()
    {
        // Once the game is over a click would spend a prop for nothing.
        if (FruitGameData.Instance.GameOver) return;
        if (_count <= 0) return;
        EnableSkill(false);
        _count = Preferences.GetInt(Key, 0) - 1;
        if (_count < 0) _count = 0;
        if (Alive.Is(CountText)) CountText.Content = _count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Preferences.SetInt(Key, _count);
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
