/// <summary>The resource path of every panel template.</summary>
public class PanelUrl
{
    /// <summary>
    /// Callers hand the same field to LobbyBus.Open and LobbyBus.Close, so a path edited here
    /// changes for both sides at once.
    /// </summary>
    public static string TipsMsg = "UI/UILobby/TipsView";
    public static string TipsView = "UI/UILobby/UITipsView";
    public static string Setting = "UI/UILobby/UISetting";
    public static string Feedback = "UI/UILobby/UIFeedback";
    public static string ArcadeStart = "UI/UILobby/UIArcadeStart";
    public static string ClassicStart = "UI/UILobby/UIClassicStart";
    public static string PersonalInfo = "UI/UILobby/UIPersonalInfo";
    /// <summary>
    /// UIUpdateNick closes itself through this path, both from its close method and after a
    /// nickname has been stored.
    /// </summary>
    public static string UpdateNick = "UI/UILobby/UIUpdateNick";
    public static string UpdateDeclaration = "UI/UILobby/UIUpdateDeclaration";
    public static string UpdateAvatar = "UI/UILobby/UIUpdateAvatar";
    public static string Announcement = "UI/UILobby/UIAnnouncement";
    public static string Shop = "UI/UIShop/UIShop";
    /// <summary>
    /// ShopItem opens this one through PanelEvents.Open with its ShopItemData, because
    /// BuyItem.InitData returns early on data of another type and would leave the panel's text
    /// unset.
    /// </summary>
    public static string BuyItem = "UI/UIShop/UIBuyItem";
    public static string Warehouse = "UI/UIWarehouse/UIWarehouse";
    public static string ItemDetailInfo = "UI/UIWarehouse/ItemDetailInfo";
    public static string Login = "UI/UILogin/UILoginPanel";
    public static string Register = "UI/UILogin/UIRegister";
    public static string Verifiy = "UI/UILogin/UIVerifiy";
    public static string Privacy = "UI/UILogin/UIPrivacy";
    public static string Permission = "UI/UILogin/UIPermission";
    public static string AgeAppropriate = "UI/UILogin/UIAgeAppropriate";
}
