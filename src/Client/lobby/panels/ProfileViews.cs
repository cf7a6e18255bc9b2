using System.Globalization;
using Engine;
using PemoClient;

/// <summary>
/// The profile panel: a base page (player number, sex, declaration) and an item page showing one
/// category at a time (blades, props or scenes, three cells each). It follows declaration changes
/// from its first frame until it is destroyed, also while hidden.
/// </summary>
public class UIPersonalInfo : Component
{
    /// <summary>
    /// ShowItem completes this with the texture name part and the cell index, as in
    /// "UI/UIWarehouse/atlas/icon/blade_1".
    /// </summary>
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
    EventCallBack<string> someListener;
#pragma warning restore IDE1006
    /// <summary>
    /// The kind last shown, not a row of Categories: the starting 2 means blades, which are row 0.
    /// ShowItem writes it and OnEnabled reads it.
    /// </summary>
    public int type = 2;
    bool mStarted;

    /// <summary>Called when the category shown changes (the tabs mark the chosen one).</summary>
    public event Action<int> CategoryShown;

    protected override void OnCreate() => someListener = UpdateDeclaration;

    /// <summary>
    /// Redraws the category last shown when the panel comes back, since the counts are read from
    /// Preferences only while drawing and may have changed meanwhile.
    /// </summary>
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
        // Zero, also the default when nothing is stored, picks "icon_m"; any other number picks
        // "icon_fm".
        if (sex != null) sex.Texture = Resources.Load<Texture2D>(SexIconPrefix + (Preferences.GetInt("sex", 0) != 0 ? "fm" : "m"));
        string declaration = Preferences.GetString("declaration", "");
        if (declarationText != null) declarationText.Content = "我的宣言：" + (string.IsNullOrEmpty(declaration) ? EmptyDeclaration : declaration);
        ShowBlade();
    }

    protected override void OnDestroyed()
        => EventManager<string>.GetInstance.StopListening(MyEventType.DeclarationUpdate, someListener);

    /// <summary>
    /// Turns a kind into its row: 1 goes to row 1, 2 to row 0, and any other number to the scenes
    /// in row 2.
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

    /// <summary>
    /// Fills the cells first and then raises CategoryShown with the kind, not the row, so
    /// ShowRow(0) reports 2.
    /// </summary>
    void ShowRow(int row)
    {
        var (t, typeName, names) = Categories[row];
        for (int i = 0; i < names.Length; i++) ShowItem(t, i, typeName, names[i]);
        CategoryShown?.Invoke(t);
    }

    /// <summary>
    /// Draws one cell from the stored count, under the key format ShopItemData.ItemKey also builds.
    /// Kind 2, index 1 with a count of 1 reads "item2_1", loads "blade_1" and shows "火焰斧 x1".
    /// </summary>
    public void ShowItem(int type, int index, string typeName, string name)
    {
        // Set before the early returns, so the choice is remembered even when there is no cell to
        // draw.
        this.type = type;
        if (content == null) return;
        var cell = content.GetChild(index);
        if (cell == null) return;
        int count = Preferences.GetInt("item" + type + "_" + index, 0);
        // Goods not owned hide their cell. This also covers the unnamed third entries of props and
        // scenes while their count is zero.
        if (count == 0) { cell.Owner.SetActive(false); return; }
        var icon = cell.Owner.GetComponentInChildren<RawImage>(true);
        if (icon != null) icon.Texture = Resources.Load<Texture2D>(IconFolder + typeName + "_" + index);
        var label = cell.Owner.GetComponentInChildren<Text>(true);
        if (label != null) label.Content = name + " x" + count.ToString(CultureInfo.InvariantCulture);
        // The categories share the same cells, so one hidden by an earlier category has to be
        // switched on again.
        cell.Owner.SetActive(true);
    }

    /// <summary>
    /// Uses the text it is given rather than the stored one, because ChangeDeclaration triggers the
    /// event before it writes the preference.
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

/// <summary>The nickname editor.</summary>
public class UIUpdateNick : Component
{
    public const string EmptyText = "请输入合法的昵称";
    public InputField nick;

    public void ChangeNick()
    {
        string text = nick != null ? nick.Text : "";
        if (string.IsNullOrEmpty(text)) { PanelEvents.Toast(EmptyText); return; }
        var account = UserDataManager.GetInstance();
        // A text that cannot be checked is not taken: the player is told why, and keeps what was typed.
        if (account.BlockedWords.Problem is { } damaged) { PanelEvents.Toast(damaged); return; }
        text = account.CheckKeyword(text);
        Preferences.SetString("nick", text);
        account.SetUserData();
        EventManager<string>.GetInstance.TriggerEvent(MyEventType.NickUpdate, text);
        nick.Text = "";
        PanelEvents.Close(PanelUrl.UpdateNick);
    }

    public void Close() => PanelEvents.Close(PanelUrl.UpdateNick);
}

/// <summary>The declaration editor.</summary>
public class UIUpdateDeclaration : Component
{
    public const string EmptyText = "请输入宣言";
    public InputField declaration;

    public void ChangeDeclaration()
    {
        string text = declaration != null ? declaration.Text : "";
        if (string.IsNullOrEmpty(text)) { PanelEvents.Toast(EmptyText); return; }
        var account = UserDataManager.GetInstance();
        // A text that cannot be checked is not taken: the player is told why, and keeps what was typed.
        if (account.BlockedWords.Problem is { } damaged) { PanelEvents.Toast(damaged); return; }
        text = account.CheckKeyword(text);
        EventManager<string>.GetInstance.TriggerEvent(MyEventType.DeclarationUpdate, text);
        Preferences.SetString("declaration", text);
        account.SetUserData();
        declaration.Text = "";
        PanelEvents.Close(PanelUrl.UpdateDeclaration);
    }

    public void Close() => PanelEvents.Close(PanelUrl.UpdateDeclaration);
}

/// <summary>One avatar choice: turning its toggle on makes it the player's avatar.</summary>
public class UIUpdateAvatar : Component
{
    /// <summary>
    /// The number stored under "avatar"; AvatarUpdate appends it to its texture prefix, so it must
    /// match a texture's number.
    /// </summary>
    public int index;
    Toggle mToggle;

    protected override void OnStart()
    {
        mToggle = GetComponent<Toggle>();
        if (mToggle == null) { Log.Warning("UIUpdateAvatar: no toggle on " + Owner.Name); return; }
        // The choice in use shows as chosen.
        mToggle.SetIsOnWithoutNotify(Preferences.GetInt("avatar", 0) == index);
        // Added after the initial state is set, so showing the stored choice does not store,
        // announce and upload it again.
        mToggle.OnValueChanged.AddListener(OnValueChanged);
    }

    public void OnValueChanged(bool on)
    {
        // A toggle going off is ignored; the one turned on does the storing, so changing avatars
        // writes once.
        if (!on) return;
        Preferences.SetInt("avatar", index);
        EventManager<int>.GetInstance.TriggerEvent(MyEventType.AvararUpdate, index);
        UserDataManager.GetInstance().SetUserData();
    }
}

/// <summary>Keeps the nickname label on the stored nickname, from its first frame until it is destroyed.</summary>
public class NickUpdate : Component
{
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    EventCallBack<string> someListener;
#pragma warning restore IDE1006
    Text mLabel;

    protected override void OnCreate() => someListener = UpdateNick;

    /// <summary>
    /// Registers first, then draws the stored name, which covers changes made before this label
    /// existed.
    /// </summary>
    protected override void OnStart()
    {
        EventManager<string>.GetInstance.StartListening(MyEventType.NickUpdate, someListener);
        Show(Preferences.GetString("nick", ""));
    }

    protected override void OnDestroyed()
        => EventManager<string>.GetInstance.StopListening(MyEventType.NickUpdate, someListener);

    public void UpdateNick(string nick) => Show(nick);

    void Show(string nick)
    {
        // Looked up on first use and kept; while no Text is found, the next call looks again.
        mLabel ??= GetComponent<Text>();
        if (mLabel != null)
        {
            // A nickname is the player's own text: tags in it show as typed.
            mLabel.SupportRichText = false;
            mLabel.Content = nick ?? "";
        }
        // Runs after the text is set, so the layout is measured with the new name's width.
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(Owner));
    }
}

/// <summary>Keeps an avatar image on the stored avatar, from its first frame until it is destroyed.</summary>
public class AvatarUpdate : Component
{
    public const string AvatarPrefix = "UI/UILobby/atlas/avatar_64_";
    public RawImage avatar;
#pragma warning disable IDE1006 // an established name, kept outside the folder's field prefix
    EventCallBack<int> someListener;
#pragma warning restore IDE1006

    protected override void OnCreate() => someListener = UpdateAvatar;

    protected override void OnStart()
    {
        EventManager<int>.GetInstance.StartListening(MyEventType.AvararUpdate, someListener);
        UpdateAvatar(Preferences.GetInt("avatar", 0));
    }

    protected override void OnDestroyed()
        => EventManager<int>.GetInstance.StopListening(MyEventType.AvararUpdate, someListener);

    /// <summary>
    /// Serves both the first drawing and later events; index 3 loads
    /// "UI/UILobby/atlas/avatar_64_3".
    /// </summary>
    public void UpdateAvatar(int index)
    {
        if (avatar != null) avatar.Texture = Resources.Load<Texture2D>(AvatarPrefix + index.ToString(CultureInfo.InvariantCulture));
    }

    public void OpenPersonalInfo() => PanelEvents.Open(PanelUrl.PersonalInfo);
    public void OpenAvatarChange() => PanelEvents.Open(PanelUrl.UpdateAvatar);
}
