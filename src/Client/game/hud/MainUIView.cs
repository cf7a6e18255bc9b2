/*
 * Connects the HUD tree built by HudTemplates.BuildMain to the game: it finds bars, buttons and
 * groups by path, sets them up for the current mode and offers setters for progress and lives.
 * OnCreate does the lookups, hides bars the mode does not use, adds the prop buttons and starts
 * the account routines; OnStart then creates the settings panel and wires the clicks. Life slots
 * are not made there: AddFruitCount has to be called before SetLife has any effect.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Assets;
using Engine.Logging;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.UI;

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
    /// <summary>
    /// The fill's size at a value of 1; it has to fit the background that BuildMain draws around
    /// it.
    /// </summary>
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
    /// <summary>
    /// OnCreate does not look this image up, so SetPowerProgress touches its FillAmount only after
    /// a caller has assigned it here.
    /// </summary>
    public Image PowerImage { get => _powerImage; set => _powerImage = value; }
    public RectTransform PowerRect => _powerRect;
    public Image MineImage => _mineImage;
    public SceneObject UISetting => _uiSetting;

    /// <summary>
    /// Gives null when the path does not exist, so callers test the result or use ?. on it.
    /// </summary>
    T Find<T>(string path) where T : class => Transform.Find(path)?.Owner.GetComponent<T>();

    protected override void OnCreate()
    {
        var mode = FruitGameData.Instance.GameMode;
        // ??= leaves references alone that were set before creation and looks up only the missing
        // ones.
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
            // Two parents up from the fill is the MineField node, so icon and background vanish
            // with the bar. A missing mode counts as 0 and hides it too.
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
                // Makes room for the life row, which reaches from 16 to 86 units below the top
                // edge; the drawer now starts at 120.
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
            // Created beside the HUD rather than under it, so it does not go away with this
            // object; OnDestroyed has to remove it.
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
            // The same prop in both slots gets one button: with prop1 and prop2 both "1", the
            // second pass stops here.
            if (i == 2 && sub == first) continue;
            if (i == 1) first = sub;
            // Props the player has none of get no button, and since the row is laid out afterwards
            // they leave no gap.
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
        // Each call appends to the list, so a second call would add another full set of slots.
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
        // Slots are 58 wide, so 62 leaves a gap of 4. Index 0 ends up rightmost when the group
        // held no children before.
        HudLayout.RowRightToLeft(group, 62f);
    }

    public void SetPowerProgress(float value)
    {
        // NaN, as from 0 divided by 0, would pass through Math.Max and end up in the rect's size.
        if (float.IsNaN(value)) value = 0;
        if (Alive.Is(_powerImage)) _powerImage.FillAmount = value;
        // A value of 0.5 gives a width of 250. Negative values stop at 0, but nothing caps the
        // top, so callers keep the value at 1 or below.
        if (Alive.Is(_powerRect)) _powerRect.SizeDelta = new Vector2(Math.Max(value * PowerTubeWidth, 0), PowerTubeHeight);
    }

    public void SetMineProgress(float value)
    {
        if (Alive.Is(_mineImage)) _mineImage.FillAmount = value;
    }

    public void SetLife(int index, bool value)
    {
        // Out-of-range indices are ignored, which also covers calls made while the list is still
        // empty.
        if (index < 0 || index >= _fruitCountItemList.Count) return;
        _fruitCountItemList[index].SetActiveX(value);
    }
}
