using System.Numerics;
using Engine.Animations;
using Engine.Assets;
using Engine.Core;
using Engine.SceneGraph;
using Engine.UI;
using static LobbyUI;

/// <summary>
/// The panel templates of the login and lobby scenes, built in code and registered under their
/// <see cref="PanelUrl"/> paths: the toast and the modal notice here, the login screens' panels
/// in <see cref="LoginTemplates"/>.
/// </summary>
public static class PanelTemplates
{
    static bool sRegistered;

    public static void RegisterAll()
    {
        if (sRegistered) return;
        sRegistered = true;
        Register(PanelUrl.TipsMsg, BuildToast);
        Register(PanelUrl.TipsView, BuildNotice);
        LoginTemplates.RegisterAll();
    }

    /// <summary>Registers a template built by code under a resource path.</summary>
    public static void Register(string path, Func<SceneObject> build)
        => Resources.Register<Template>(path, () => new Template(path, build));

    /// <summary>The toast: a dark rounded strip near the top that slides in, stays and fades.</summary>
    static SceneObject BuildToast()
    {
        var root = PanelRoot("TipsView", takesPointer: false);
        // High on the screen, above the dialogs, so it never hides a dialog's fields or buttons,
        // and below the title bars of the full-screen panels (the shop's is 96 high); a longer
        // text grows it downwards (TipsView).
        var strip = Img("Strip", root.Transform, HudArt.Panel, new Color(0.1f, 0.07f, 0.05f, 0.88f), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -TipsView.Top), new Vector2(780, TipsView.Height));
        var text = Label("Text", strip.Transform, "", 28, Color.White, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(0, 2), new Vector2(740, 66));
        var view = root.AddComponent<TipsView>();
        view.tips = text;
        var come = strip.Owner.AddComponent<TweenAnimation>();
        come.Kind = TweenAnimationKind.Fade; come.From = 0; come.To = 1; come.Duration = 0.18f;
        var rise = strip.Owner.AddComponent<TweenAnimation>();
        rise.Kind = TweenAnimationKind.Move; rise.From = 30; rise.To = 0; rise.Duration = 0.25f; rise.Ease = Ease.OutBack;
        var go = strip.Owner.AddComponent<TweenAnimation>();
        go.Kind = TweenAnimationKind.Fade; go.From = 1; go.To = 0; go.Delay = 1.9f; go.Duration = 0.45f; go.Ease = Ease.InQuad;
        return root;
    }

    /// <summary>The modal notice: the screen dimmed, a dialog with the text and a confirm button.</summary>
    static SceneObject BuildNotice()
    {
        var root = PanelRoot("UITipsView");
        Blocker(root.Transform, Dim);
        var box = Dialog("Dialog", root.Transform, new Vector2(660, 360));
        Label("Title", box.Transform, "提示", 36, Wood, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(600, 56));
        var text = Label("Content", box.Transform, "", 30, Ink, TextAnchor.MiddleCenter, Centre, Centre, new Vector2(0, 22), new Vector2(580, 170));
        var view = root.AddComponent<UITipView>();
        view.content = text;
        var btn = Button("ConfirmBtn", box.Transform, "确定", Orange, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(240, 76), view.onClick);
        view.closeBtn = btn.Owner;
        var pop = box.Owner.AddComponent<TweenAnimation>();
        pop.Kind = TweenAnimationKind.Scale; pop.From = 0.85f; pop.To = 1; pop.Duration = 0.2f; pop.Ease = Ease.OutBack;
        return root;
    }
}
