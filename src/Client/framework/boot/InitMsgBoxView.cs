namespace PemoClient
{
    /// <summary>A message box with a title, a text and one button; each failure opens a new one.</summary>
    public class InitMsgBoxView : BootView
    {
        protected override string LayoutDescName => "ui_init_msg_box_desc";

        public void OpenView()
        {
            if (IsOpen) return;
            BuildLayout();
        }

        public void CloseView()
        {
            if (!IsOpen) return;
            DestroyLayout();
        }

        public void SetTitle(string title) { if (IsOpen) SetText("title", title); }
        public void SetContent(string txt) { if (IsOpen) SetText("content", txt); }
        public void SetOkCallBack(Action action) { if (IsOpen) SetClick("ok", action); }
    }
}
