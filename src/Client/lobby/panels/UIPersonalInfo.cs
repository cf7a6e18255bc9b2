/*
 * Fills the profile panel from the values in Preferences and swaps between its two pages. OnStart
 * subscribes to declaration changes, writes the base page and shows the blades; a later enable
 * goes through ShowCategory, which redraws the category held in type. Both ways end in ShowRow,
 * which takes a row of Categories and hands each cell to ShowItem, where the stored count is read
 * afresh.
 */
using System.Globalization;
using Engine.Assets;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.UI;
using PemoClient;

/// <summary>
/// The profile panel: a base page (player number, sex, declaration) and an item page showing one
/// category at a time (blades, props or scenes, three cells each). It follows declaration changes
/// from its first frame until it is destroyed, also while hidden.
/// </summary>
public class UIPersonalInfo : Component
{
    public const string IconFolder = "UI/UIWarehouse/atlas/icon/";
    public const string SexIconPrefix = "UI/UILobby/atlas/icon_";
    public const string EmptyDeclaration = "这家伙很懒什么都没留下";

    /// <summary>The three item rows: kind, texture name part and the names of cells 0 to 2.</summary>
    public static readonly (int type, string typeName, string[] names)[] Categories =
    {
        (2, "blade", new[] { "打刀", "火焰斧", "冰霜剑" }),
        (1, "item", new[] { "巨浪", "放大", "" }),
        (3, "scene", new[] { "星空", "农场", "" }),
    };

    public Text declarationText, id;
    public SceneObject baseInfo, itemInfo;
    public Transform content;
    public RawImage sex;
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    /// <summary>
    /// Held in a field so that StopListening is given the same delegate that StartListening got.
    /// </summary>
    EventCallBack<string> someListener;
#pragma warning restore IDE1006
    public int type = 2;
    bool mStarted;

    /// <summary>Called when the category shown changes (the tabs mark the chosen one).</summary>
    public event Action<int> CategoryShown;

    protected override void OnCreate() => someListener = UpdateDeclaration;

    protected override void OnEnabled()
    {
        if (!mStarted) return; // the first frame's steps show the blades
        ShowCategory(type);
    }

    protected override void OnStart()
    {
        mStarted = true;
        EventManager<string>.GetInstance.StartListening(MyEventType.DeclarationUpdate, someListener);
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(Owner));
        if (id != null) id.Content = "编号:" + Preferences.GetString("id", "");
        // A stored 0, or no stored value, gives "icon_m"; any other number gives "icon_fm".
        if (sex != null) sex.Texture = Resources.Load<Texture2D>(SexIconPrefix + (Preferences.GetInt("sex", 0) != 0 ? "fm" : "m"));
        string declaration = Preferences.GetString("declaration", "");
        if (declarationText != null) declarationText.Content = "我的宣言：" + (string.IsNullOrEmpty(declaration) ? EmptyDeclaration : declaration);
        ShowBlade();
    }

    protected override void OnDestroyed()
        => EventManager<string>.GetInstance.StopListening(MyEventType.DeclarationUpdate, someListener);

    /// <summary>
    /// Maps a kind to its row, and the two numbers differ: kind 2 is row 0, kind 1 is row 1, and
    /// any other value falls to row 2.
    /// </summary>
    void ShowCategory(int t)
    {
        if (t == 1) ShowProp();
        else if (t == 2) ShowBlade();
        else ShowScene();
    }

    public void ShowBlade() => ShowRow(0);
    public void ShowProp() => ShowRow(1);
    public void ShowScene() => ShowRow(2);

    void ShowRow(int row)
    {
        var (t, typeName, names) = Categories[row];
        for (int i = 0; i < names.Length; i++) ShowItem(t, i, typeName, names[i]);
        // Raised after the cells are filled, and also when the same category is redrawn on a later
        // enable.
        CategoryShown?.Invoke(t);
    }

    /// <summary>
    /// Kind 2, index 0 reads the count under "item2_0" and loads the icon "blade_0"; a count of 3
    /// labels the cell "打刀 x3". A count of 0 hides the cell. The kind is stored before the checks,
    /// so the choice is remembered even without content.
    /// </summary>
    public void ShowItem(int type, int index, string typeName, string name)
    {
        this.type = type;
        if (content == null) return;
        var cell = content.GetChild(index);
        if (cell == null) return;
        int count = Preferences.GetInt("item" + type + "_" + index, 0);
        if (count == 0) { cell.Owner.SetActive(false); return; }
        // The cell may still be inactive from a row whose count was 0; it is switched on only once
        // icon and label are set.
        var icon = cell.Owner.GetComponentInChildren<RawImage>(true);
        if (icon != null) icon.Texture = Resources.Load<Texture2D>(IconFolder + typeName + "_" + index);
        var label = cell.Owner.GetComponentInChildren<Text>(true);
        if (label != null) label.Content = name + " x" + count.ToString(CultureInfo.InvariantCulture);
        cell.Owner.SetActive(true);
    }

    /// <summary>
    /// Has no fallback for empty text, unlike OnStart; the editor turns empty input away before it
    /// raises the event.
    /// </summary>
    public void UpdateDeclaration(string text)
    {
        if (declarationText != null) declarationText.Content = "我的宣言：" + text;
    }

    public void ShowBaseInfo() { baseInfo?.SetActive(true); itemInfo?.SetActive(false); }
    public void ShowItemInfo() { baseInfo?.SetActive(false); itemInfo?.SetActive(true); }
    public void OpenNickChange() => PanelEvents.Open(PanelUrl.UpdateNick);
    public void OpenDeclarationChange() => PanelEvents.Open(PanelUrl.UpdateDeclaration);
    public void Close() => PanelEvents.Close(PanelUrl.PersonalInfo);
}
