/*
 * Shows a layout with a server-address field and a start button, and passes the typed address to
 * the caller's callback on a click. OpenView does the wiring and CloseView removes the layout;
 * InitialState calls CloseView as it quits, which does nothing if the view is not open.
 */
using Engine.UI;

namespace PemoClient
{
    /// <summary>A start button and a server-address field; nothing in the boot chain opens it.</summary>
    public class InitView : BootView
    {
        public delegate void InitViewAction(string address);
        protected override string LayoutDescName => "ui_init_view_desc";
        InitViewAction mCallBack;

        public void OpenView(InitViewAction action)
        {
            if (IsOpen) return;
            mCallBack = action;
            if (!BuildLayout()) return;
            var field = GetUIObj("server_ip")?.GetComponentInChildren<InputField>();
            if (field != null)
            {
                // A reference already set is kept; an unset one is looked up in the child named
                // here.
                field.TextComponent ??= field.Owner.Transform.Find("Text")?.Owner.GetComponent<Text>();
                field.Placeholder ??= field.Owner.Transform.Find("Placeholder")?.Owner.GetComponent<Graphic>();
            }
            SetClick("start_btn", () =>
            {
                // Looked up at click time, so the callback gets the text as it stands then, or ""
                // without a field.
                var input = GetUIObj("server_ip")?.GetComponentInChildren<InputField>();
                mCallBack?.Invoke(input?.Text ?? "");
            });
        }

        public void CloseView()
        {
            if (!IsOpen) return;
            DestroyLayout();
        }
    }
}
