namespace PemoClient
{
    /// <summary>What the boot states share: the loading view, the state machine and the boot texts.</summary>
    static class BootSteps
    {
        public static InitLoadingView View => InitModule.Instance.GInitLoadingView;
        public static void Change(GameStateID id) => GameStateMachine.Instance.ChangeState(id);
        public static string Words(int i) => GameConstant.LoadingWords[i];

        /// <summary>Percent 0 and a status text: how most steps begin.</summary>
        public static void Begin(int words)
        {
            View.SetLoadingPercent(0);
            View.SetLoadingText(Words(words));
        }

        /// <summary>
        /// The records and the path cache of a boot: the client record database; unless resources
        /// are read raw, the packaged file list, and the path database when hot update is on.
        /// </summary>
        public static void OpenDatabases()
        {
            UserRecord.Instance.InitDB();
            if (GameConfig.GetClientConfigBool("ResRawMode", false)) return;
            AssetPathCache.Instance.InitFileList();
            if (GameConfig.GetClientConfigBool("UpdateResEnable", false)) AssetPathCache.Instance.InitDB();
        }

        public static bool UpdateResEnable => GameConfig.GetClientConfigBool("UpdateResEnable", false);

        /// <summary>A message box with the boot title, a text and one OK action (which closes the box after it runs).</summary>
        public static InitMsgBoxView MessageBox(string content, Action ok)
        {
            var box = InitModule.Instance.ShowMsgBox();
            box.SetTitle(Words(2));
            box.SetContent(content);
            box.SetOkCallBack(() => { ok(); box.CloseView(); });
            return box;
        }
    }
}
