using System.Text;
using Frame;
using Kiln;
using Kiln.UI;
using ProtoBuf;
using Server.Game;

namespace Client.Tests;

/// <summary>
/// The module's lobby, delivered through the pack and run against the demo server in a headless engine: the
/// rooms tab lists the server's battle rooms, a chat line of another player shows in the chat with its picture,
/// another player taking a seat is toasted, and a join starts the battle entry while the lobby hides until the
/// battle has ended.
/// </summary>
public sealed class ModuleLobbyTests : IDisposable
{
    private readonly ModuleHarness mHarness = new();
    private readonly TService mOther = new();

    public void Dispose()
    {
        mOther.Dispose();
        mHarness.Dispose();
    }

    private static object? Read(object rTarget, string rProperty) => ModuleHarness.Read(rTarget, rProperty);

    private static void Click(SceneObject rButton) =>
        ExecuteEvents.Execute(rButton, new PointerEventData(null), ExecuteEvents.PointerClickHandler);

    /// <summary>Another player on a session of its own (TCP), logged in as <paramref name="rAccount"/>.</summary>
    private NetworkSession OtherPlayer(string rAccount, List<long> rPlayerId)
    {
        AChannel channel = mOther.ConnectChannel(mHarness.Game.TcpEndPoint!);
        var session = new NetworkSession(null, channel, (op, body) =>
        {
            if (op == LoginHandler.LoginAck) rPlayerId.Add(Serializer.Deserialize<LoginHandler.LoginResponse>(body).PlayerId);
        });
        using var login = new MemoryStream();
        Serializer.Serialize(login, new LoginHandler.LoginRequest { Account = rAccount, ClientVersion = "Lobby" });
        session.Send(LoginHandler.Login, login.ToArray());
        return session;
    }

    [Fact]
    public void The_lobby_lists_rooms_shows_chat_with_pictures_toasts_a_seat_taken_and_hides_for_the_battle()
    {
        mHarness.PackModule(ModuleHarness.ModuleBytes, 1);
        using var engine = HeadlessEngine.Start();
        object logic = mHarness.StartClient(engine, "kcp");
        object model = Read(logic, "Model")!;
        object lobby = ModuleHarness.LobbyOf(logic);
        SceneObject root = ((Framework.ZephyrUI.ViewContainer)Read(logic, "Lobby")!).SceneObject;
        engine.RunUntil(() => (int)Read(model, "Lists")! > 0, 1200);

        // The rooms tab is on, with a row per room the server lists.
        object tabs = Read(lobby, "Tabs")!;
        Assert.Equal(0, ((TabView)Read(tabs, "View")!).CurTabIndex);
        object rooms = Read(lobby, "Rooms")!;
        Assert.Equal(new[] { 1, 2, 3, 4 }, (IReadOnlyList<int>)Read(rooms, "Shown")!);
        Assert.Equal(LobbyText.Format("room_name", 1), SceneObject.Find("Room1")!.Transform.Find("RoomName")!.Find("Text")!.SceneObject.GetComponent<Text>()!.text);

        // Another player logs in, says something with a face and a link, and takes a seat in room 3.
        var otherId = new List<long>();
        NetworkSession other = OtherPlayer("bob", otherId);
        engine.RunUntil(() => otherId.Count == 1, 600);
        other.Send(GameOpcode.Chat, Encoding.UTF8.GetBytes("hi :smile: see https://example.com/x"));
        var chat = (System.Collections.IList)Read(model, "Chat")!;
        engine.RunUntil(() => chat.Count == 2, 600);
        engine.Step(3);
        object page = Read(lobby, "Chat")!;
        var lines = (System.Collections.IList)Read(page, "Lines")!;
        object line = lines[1]!;
        EmojiText text = (EmojiText)Read(line, "Text")!;
        Assert.StartsWith("<color=#8fd3ff>bob</color>: hi [1#smile] see [-1#https://example.com/x]", text.Markup);
        Assert.Single(text.SpriteInfos);
        Assert.Single(text.HrefInfos);
        Assert.Equal(new[] { "https://example.com/x" }, (IReadOnlyList<string>)Read(line, "Links")!);
        // The lobby's own greeting came first, with its picture too.
        Assert.Single(((EmojiText)Read(lines[0]!, "Text")!).SpriteInfos);

        other.Send(GameOpcode.BattleJoin, Hotfix.Battle.BattleProtocol.JoinRequest(3, otherId[0], default));
        var toasts = (List<string>)Read(Read(lobby, "Toasts")!, "Shown")!;
        string joined = LobbyText.Format("toast_joined", "bob", 3);
        engine.RunUntil(() => toasts.Contains(joined), 1200);
        Assert.Contains("bob", (string)ModuleHarness.Call(rooms, "PlayersText", 3)!);

        // A second player fills room 3: toasted from the list, its join button shut; a join of this player is
        // refused by the battle service, and that answer is toasted too.
        var carolId = new List<long>();
        NetworkSession carol = OtherPlayer("carol", carolId);
        engine.RunUntil(() => carolId.Count == 1, 600);
        carol.Send(GameOpcode.BattleJoin, Hotfix.Battle.BattleProtocol.JoinRequest(3, carolId[0], default));
        string full = LobbyText.Format("toast_room_full", 3);
        engine.RunUntil(() => toasts.Contains(full), 1200);
        Button shut = (Button)ModuleHarness.Call(rooms, "JoinButton", 3)!;
        Assert.False(shut.Interactable);
        Assert.Equal(LobbyText.Get("room_full"), shut.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.text);
        object session = Read(logic, "Session")!;
        long me = (long)Read(session, "PlayerId")!;
        ModuleHarness.Call(session, "Send", GameOpcode.BattleJoin, Hotfix.Battle.BattleProtocol.JoinRequest(3, me, default));
        engine.RunUntil(() => toasts.Count(t => t == full) == 2, 1200);

        // A link click hands on only http and https addresses: copied to the clipboard, as the framework opens none.
        Clipboard.Text = "before";
        ModuleHarness.Call(logic, "OpenLink", "javascript:alert(1)");
        Assert.Equal("before", Clipboard.Text);
        ModuleHarness.Call(logic, "OpenLink", "https://example.com/x");
        Assert.Equal("https://example.com/x", Clipboard.Text);
        engine.RunUntil(() => toasts.Contains(LobbyText.Get("link_refused")) && toasts.Contains(LobbyText.Format("link_copied", "https://example.com/x")), 1200);

        // The settings tab switches the language: the tabs are worded again from the other table.
        var view = (TabView)Read(tabs, "View")!;
        view.CurTabIndex = 2;
        object settings = Read(lobby, "Settings")!;
        Click(((Button)Read(settings, "LanguageButton")!).SceneObject);
        Assert.Equal("Rooms", SceneObject.Find("Tab0")!.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.text);
        Assert.Equal("Language: English", (string)Read(settings, "LanguageText")!);
        Click(((Button)Read(settings, "LanguageButton")!).SceneObject);
        Assert.Equal(LobbyText.Get("tab_rooms"), SceneObject.Find("Tab0")!.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.text);
        // The chat tab shows the lines itself: the last line below the pages hides while it is on.
        view.CurTabIndex = 1;
        Assert.False(root.Transform.Find("LastLine")!.SceneObject.ActiveSelf);
        view.CurTabIndex = 0;
        Assert.True(root.Transform.Find("LastLine")!.SceneObject.ActiveSelf);

        // Join room 1: the battle entry starts and the lobby hides; the battle's end brings it back.
        object battle = HotfixGameMainLogic.Instance!.BattleHotfixObj!.Object!;
        Click(((Button)ModuleHarness.Call(rooms, "JoinButton", 1)!).SceneObject);
        Assert.True((bool)Read(battle, "InBattle")!);
        Assert.Equal(1, Read(battle, "Room"));
        Assert.False(root.ActiveSelf);
        ModuleHarness.Call(battle, "Leave");
        Assert.True(root.ActiveSelf);
        Assert.False((bool)Read(battle, "InBattle")!);
    }
}
