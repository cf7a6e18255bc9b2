using System.Numerics;
using System.Text.Json;
using Desktop.Tests.Journey;
using Engine.Desktop;
using Engine.SceneGraph;
using Engine.Storage;
using Engine.UI;
using PemoClient;
using static Desktop.Tests.DesktopKit;

namespace Desktop.Tests.Lobby;

/// <summary>
/// A logged-in player's visit in the real window, with real pointer and key events: an arcade game
/// from its start panel to the result panel and back, then a classic game, then a new avatar and a
/// new nickname that the lobby shows at once; the server holds the profile afterwards.
/// </summary>
public class LobbyJourneyTests : IDisposable
{
    readonly AccountVisit mVisit = new("lobbyvisit", "pw-visit-9");

    public void Dispose() => mVisit.Dispose();

    /// <summary>A verified adult as the log-in leaves the device, with a score on the track.</summary>
    void LoggedIn()
    {
        mVisit.LoggedIn("1780315200", "玩家1780315200");
        Preferences.SetInt("totalScore", 350);
    }

    /// <summary>
    /// Slices a fruit with real strokes, then leaves through the drawer's exit; a game that ended
    /// by itself meanwhile has its result panel up, and the clicks land harmlessly on its dialog.
    /// </summary>
    static void PlayToResult(Script s, XInput x, string shot, Action sliced)
    {
        s.Until("the game runs", () => InScene("Game") && !FruitGameData.Instance.GamePause && !FruitGameData.Instance.GameOver);
        s.Wait(30);
        Slice(s, x, sliced);
        s.Wait(20);
        s.Shot(shot + "-game");
        Click(s, x, "the drawer", () => (Component)Find<MainUIView>()?.ButtonOpenDrawer ?? Find<ArcadeEnd>());
        s.Wait(40);
        Click(s, x, "leave the game", () => (Component)Find<MainUIView>()?.ButtonExitGame ?? Find<ArcadeEnd>());
        s.Until("the result panel", () => Find<ArcadeEnd>() is { IsActiveAndEnabled: true });
        s.Wait(20);
        s.Shot(shot + "-result");
        Click(s, x, "back to the lobby", () => ButtonWith("返回大厅"));
        s.Until("the lobby again", () => InScene("Lobby") && Find<global::Lobby>() != null);
        s.Wait(10);
    }

    [Fact]
    public void Arcade_then_classic_then_a_new_avatar_and_nickname_seen_in_the_lobby_at_once()
    {
        using var x = new XInput();
        LoggedIn();
        int scoreAfterArcade = -1, slices = 0;
        var s = new Script();
        s.Until("the lobby", () => InScene("Lobby") && Find<global::Lobby>() != null);
        s.Wait(30);
        s.Shot("visit-lobby");

        Click(s, x, "arcade card", () => ButtonWith("街机模式"));
        s.Until("the arcade start panel", () => Find<ArcadeStart>() is { IsActiveAndEnabled: true });
        s.Wait(10);
        s.Shot("visit-arcade-start");
        Click(s, x, "start the arcade game", () => ButtonIn(Find<ArcadeStart>().Owner, "开始游戏"));
        s.Do("arcade chosen", () => Assert.Equal(4, Preferences.GetInt("gameid")));
        PlayToResult(s, x, "visit-arcade", () => slices++);
        s.Do("the arcade game's score on the track", () => scoreAfterArcade = Preferences.GetInt("totalScore"));

        Click(s, x, "classic card", () => ButtonWith("经典模式"));
        s.Until("the classic start panel", () => Find<ClassicStart>() is { IsActiveAndEnabled: true });
        s.Wait(10);
        s.Shot("visit-classic-start");
        Click(s, x, "start the classic game", () => ButtonIn(Find<ClassicStart>().Owner, "开始游戏"));
        s.Do("classic chosen", () => Assert.Equal(1, Preferences.GetInt("gameid")));
        PlayToResult(s, x, "visit-classic", () => slices++);

        // A new avatar: the card's button, a face, confirm.
        Click(s, x, "change avatar", () => ButtonWith("换头像"));
        s.Until("the avatar panel", () => Find<UIUpdateAvatar>() is { IsActiveAndEnabled: true });
        Click(s, x, "avatar 6", () => SceneObject.FindObjectsOfType<UIUpdateAvatar>().Single(a => a.index == 6));
        s.Wait(4);
        s.Shot("visit-avatars");
        Click(s, x, "confirm the avatar", () => ButtonIn(Find<UIUpdateAvatar>().Owner.Transform.Parent.Parent.Owner, "确定"));
        s.Until("the lobby's avatar changed", () => Find<global::Lobby>().Owner.GetComponentInChildren<AvatarUpdate>().avatar.Texture?.Name == "avatar_64_6");

        // A new nickname through the profile panel.
        Click(s, x, "the avatar (profile)", () => Find<global::Lobby>().Owner.GetComponentInChildren<AvatarUpdate>());
        s.Until("the profile panel", () => Find<UIPersonalInfo>() is { IsActiveAndEnabled: true });
        s.Wait(10);
        s.Shot("visit-profile");
        Click(s, x, "edit the nickname", () => ButtonIn(Find<UIPersonalInfo>().Owner, "修改昵称"));
        s.Until("the nickname editor", () => Find<UIUpdateNick>() is { IsActiveAndEnabled: true });
        Click(s, x, "nickname field", () => Find<UIUpdateNick>().nick);
        Type(s, x, "fruitfan7");
        s.Until("typed", () => Find<UIUpdateNick>().nick.Text == "fruitfan7");
        Click(s, x, "confirm the nickname", () => ButtonIn(Find<UIUpdateNick>().Owner, "确定"));
        s.Until("the lobby's nickname changed", () => Find<global::Lobby>().Owner.GetComponentInChildren<NickUpdate>().GetComponent<Text>().Content == "fruitfan7");
        Click(s, x, "close the profile", () => ButtonIn(Find<UIPersonalInfo>().Owner, "×"));
        s.Wait(20);
        s.Shot("visit-edited");

        DesktopKit.PlayFromLobby(s, mVisit.Server.BaseUrl, 30000);

        Assert.True(slices > 0, "no stroke cut a fruit");
        Assert.True(scoreAfterArcade >= 350);
        Assert.Equal("fruitfan7", Preferences.GetString("nick"));
        Assert.Equal(6, Preferences.GetInt("avatar"));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        JsonElement profile = mVisit.ServerProfile();
        while (DateTime.UtcNow < deadline && !(profile.TryGetProperty("nick", out var n) && n.GetString() == "fruitfan7" && profile.GetProperty("avatar").GetInt32() == 6))
        {
            Thread.Sleep(50);
            profile = mVisit.ServerProfile();
        }
        Assert.Equal("fruitfan7", profile.GetProperty("nick").GetString());
        Assert.Equal(6, profile.GetProperty("avatar").GetInt32());
        Assert.Equal(Preferences.GetInt("totalScore"), profile.GetProperty("score").GetInt32());

        var lobby = Artifacts.Load(Artifacts.PathFor("visit-lobby"));
        Assert.True(Artifacts.DistinctColours(lobby) > 300, "the lobby looks empty");
    }
}
