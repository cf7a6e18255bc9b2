namespace PemoClient
{
    /// <summary>Texts of the boot screens and the host's quit alert, and two configuration key names.</summary>
    public static class GameConstant
    {
        public static readonly string GameModeKey = "GameMode";
        public static readonly string GameModeDev = "dev";
        /// <summary>Client key of the channel id.</summary>
        public static readonly string ChannelIDKey = "ChannelID";
        /// <summary>Title, question, confirm and cancel of the quit alert.</summary>
        public static readonly string[] GameWords = { "提示", "是否退出游戏？", "确定", "取消" };
        public static readonly string[] ShenHeLoadingWords = { "提 示" };
        public static readonly string[] LoadingTipsWords = { "到达110级，就可以和心爱的TA结婚啦！" };
        public static readonly string[] LoadingWords =
        {
            "正在加载游戏资源",
            "正在获取服务器信息",
            "提 示",
            "连接服务器失败，请检查网络后重试。",
            "正在获取最新资源版本",
            "检查资源更新",
            "正在更新资源 {0:N2}M/{1:N2}M",
            "首次进入游戏，正在初始化资源，请耐心等候...",
            "检查资源更新",
            "游戏需要下载{0:N2}M资源，检测到当前不在wifi环境，是否继续下载更新资源?",
            "正在读取游戏配置",
        };
    }
}
