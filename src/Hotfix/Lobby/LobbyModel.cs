using Base;
using Hotfix.Core;
using Hotfix.Core.Messages;

namespace Hotfix.Lobby;

/// <summary>
/// What the lobby knows from the server: the battle rooms and the chat. It reads the lobby's messages off the
/// module's session, tells the screen when they change, and words the events worth a toast (a player joined or
/// left a room, a room became full, a join was refused because the room is full, a chat line was refused).
/// </summary>
public sealed class LobbyModel
{
    /// <summary>Chat lines kept; older ones are dropped.</summary>
    public const int MAX_CHAT_LINES = 50;
    /// <summary>The battle's join answer (laid out in <see cref="Hotfix.Battle.BattleProtocol"/>): its status byte 2 is a full room.</summary>
    public const ushort BATTLE_JOIN = 20;
    private const byte JOIN_ROOM_FULL = (byte)Hotfix.Battle.BattleJoinStatus.RoomFull;

    private readonly GameSession mSession;
    private readonly List<ChatLine> mChat = new();
    private IReadOnlyList<LobbyRoom> mRooms = Array.Empty<LobbyRoom>();
    private bool mHadList;

    public LobbyModel(GameSession rSession)
    {
        mSession = rSession;
        mSession.Message += OnMessage;
    }

    public IReadOnlyList<LobbyRoom> Rooms => mRooms;
    public IReadOnlyList<ChatLine> Chat => mChat;
    /// <summary>Room lists received.</summary>
    public int Lists { get; private set; }
    /// <summary>Lines of this player the server refused.</summary>
    public int RefusedLines { get; private set; }

    public event Action? RoomsChanged;
    public event Action<ChatLine>? ChatAdded;
    /// <summary>A line worth a toast, in the player's language.</summary>
    public event Action<string>? Notice;

    public LobbyRoom? Room(int nId)
    {
        foreach (LobbyRoom r in mRooms) if (r.Id == nId) return r;
        return null;
    }

    /// <summary>Sends a chat line; false when it is empty, too long or the session is not up.</summary>
    public bool SendChat(string rLine)
    {
        byte[]? body = LobbyProtocol.ChatBody(rLine.Trim());
        if (body == null)
        {
            if (rLine.Trim().Length > 0) Notice?.Invoke(ModuleText.Get("chat_too_long"));
            return false;
        }
        return mSession.Send(GameMessageId.Chat, body);
    }

    /// <summary>Asks the server for the room list now.</summary>
    public bool RequestRooms() => mSession.Send(GameMessageId.RoomList, Array.Empty<byte>());

    /// <summary>A line of the lobby itself (no sender).</summary>
    public void AddLocal(string rText) => Add(new ChatLine(0, string.Empty, rText));

    /// <summary>A player as the lobby names them.</summary>
    public static string NameOf(LobbyPlayer rPlayer) => rPlayer.Name.Length > 0 ? rPlayer.Name : ModuleText.Format("player_unnamed", rPlayer.Id);

    private void OnMessage(ushort nOpcode, MemoryStream rBody)
    {
        switch (nOpcode)
        {
            case GameMessageId.RoomList:
                IReadOnlyList<LobbyRoom>? rooms = LobbyProtocol.ReadRoomList(Body(rBody));
                if (rooms == null) { Debuger.LogWarning("Hotfix: a room list that does not read, dropped"); return; }
                SetRooms(rooms);
                break;
            case GameMessageId.Chat:
                ChatLine? line = LobbyProtocol.ReadChat(Body(rBody));
                if (line == null) { Debuger.LogWarning("Hotfix: a chat line that does not read, dropped"); return; }
                Add(line);
                break;
            case GameMessageId.LobbyRefused:
                if (LobbyProtocol.ReadRefused(Body(rBody)) is not { } refused) return;
                if (refused.Opcode == GameMessageId.Chat) RefusedLines++;
                string key = "lobby_refused_" + refused.Reason.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Notice?.Invoke(ModuleText.Has(key) ? ModuleText.Get(key) : ModuleText.Format("lobby_refused_other", refused.Reason));
                break;
            case BATTLE_JOIN:
                ReadOnlySpan<byte> answer = Body(rBody);
                if (answer.Length >= 5 && answer[0] == JOIN_ROOM_FULL)
                    Notice?.Invoke(ModuleText.Format("toast_room_full", System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(answer[1..])));
                break;
        }
    }

    private static ReadOnlySpan<byte> Body(MemoryStream rBody) =>
        rBody.TryGetBuffer(out ArraySegment<byte> b) ? b.AsSpan((int)rBody.Position) : rBody.ToArray();

    private void Add(ChatLine rLine)
    {
        mChat.Add(rLine);
        if (mChat.Count > MAX_CHAT_LINES) mChat.RemoveRange(0, mChat.Count - MAX_CHAT_LINES);
        ChatAdded?.Invoke(rLine);
    }

    private void SetRooms(IReadOnlyList<LobbyRoom> rRooms)
    {
        IReadOnlyList<LobbyRoom> old = mRooms;
        mRooms = rRooms;
        Lists++;
        // The first list is how things are, not news.
        if (mHadList) Compare(old, rRooms);
        mHadList = true;
        RoomsChanged?.Invoke();
    }

    private void Compare(IReadOnlyList<LobbyRoom> rOld, IReadOnlyList<LobbyRoom> rNew)
    {
        foreach (LobbyRoom room in rNew)
        {
            LobbyRoom? before = null;
            foreach (LobbyRoom r in rOld) if (r.Id == room.Id) before = r;
            IReadOnlyList<LobbyPlayer> was = before?.Players ?? Array.Empty<LobbyPlayer>();
            foreach (LobbyPlayer p in room.Players)
            {
                LobbyPlayer? then = Find(was, p.Id);
                if (p.Connected && then is not { Connected: true }) Notice?.Invoke(ModuleText.Format("toast_joined", NameOf(p), room.Id));
                else if (!p.Connected && then is { Connected: true }) Notice?.Invoke(ModuleText.Format("toast_left", NameOf(p), room.Id));
            }
            foreach (LobbyPlayer p in was)
                if (p.Connected && Find(room.Players, p.Id) == null) Notice?.Invoke(ModuleText.Format("toast_left", NameOf(p), room.Id));
            if (room.Full && before is not { Full: true }) Notice?.Invoke(ModuleText.Format("toast_room_full", room.Id));
        }
    }

    private static LobbyPlayer? Find(IReadOnlyList<LobbyPlayer> rPlayers, long nId)
    {
        foreach (LobbyPlayer p in rPlayers) if (p.Id == nId) return p;
        return null;
    }

    public void Close() => mSession.Message -= OnMessage;
}
