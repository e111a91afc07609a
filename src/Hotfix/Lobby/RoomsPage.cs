using System.Numerics;
using Hotfix.Core;
using Kiln;
using Kiln.UI;

namespace Hotfix.Lobby;

/// <summary>The rooms tab: one row per battle room of the lobby's list with its number, its players, its seats and a join button.</summary>
public sealed class RoomsPage
{
    /// <summary>Rows the page shows; rooms past them are counted on the last line.</summary>
    public const int MAX_ROWS = 4;
    public const float ROW_HEIGHT = 66f, ROW_GAP = 8f;

    public static readonly Color JoinColour = new(0.20f, 0.62f, 0.36f, 1f);
    public static readonly Color FullColour = new(0.40f, 0.42f, 0.46f, 1f);
    public static readonly Color SeatsColour = new(0.75f, 0.85f, 1f, 1f);

    private readonly List<Row> mRows = new();
    private readonly Text mMore;
    private readonly Text mEmpty;

    private sealed class Row
    {
        public SceneObject Root = null!;
        public Text Name = null!, Players = null!, Seats = null!, JoinCaption = null!;
        public Button Join = null!;
        public Image JoinBack = null!;
        public int RoomId;
    }

    public RoomsPage(Transform rPage, Font? rFont, Action<int> rJoin)
    {
        Vector2 size = ((RectTransform)rPage).SizeDelta;
        float width = size.X, top = size.Y / 2;
        for (int i = 0; i < MAX_ROWS; i++)
        {
            var row = new Row();
            Image back = LobbyWidgets.Panel(rPage, "Room" + (i + 1), new Vector2(0, top - ROW_HEIGHT / 2 - i * (ROW_HEIGHT + ROW_GAP)), new Vector2(width, ROW_HEIGHT), LobbyWidgets.PanelColour);
            row.Root = back.SceneObject;
            Transform t = back.Transform;
            row.Name = LobbyWidgets.Label(LobbyWidgets.Rect(t, "RoomName", new Vector2(-width / 2 + 80, 0), new Vector2(140, ROW_HEIGHT)), "Text", rFont, 24, Color.White);
            row.Players = LobbyWidgets.Label(LobbyWidgets.Rect(t, "Players", new Vector2(-20, 0), new Vector2(width - 380, ROW_HEIGHT)), "Text", rFont, 19, new Color(0.85f, 0.88f, 0.95f, 1f), TextAnchor.MiddleLeft);
            row.Seats = LobbyWidgets.Label(LobbyWidgets.Rect(t, "Seats", new Vector2(width / 2 - 175, 0), new Vector2(90, ROW_HEIGHT)), "Text", rFont, 22, SeatsColour);
            (row.Join, row.JoinCaption) = LobbyWidgets.Button(t, "Join", new Vector2(width / 2 - 70, 0), new Vector2(120, 46), rFont, 22, JoinColour, () => rJoin(row.RoomId));
            row.JoinBack = (Image)row.Join.TargetGraphic!;
            row.Root.SetActive(false);
            mRows.Add(row);
        }
        mMore = LobbyWidgets.Label(LobbyWidgets.Rect(rPage, "More", new Vector2(0, top - MAX_ROWS * (ROW_HEIGHT + ROW_GAP) - 14), new Vector2(width, 28)), "Text", rFont, 18, SeatsColour);
        mEmpty = LobbyWidgets.Label(LobbyWidgets.Rect(rPage, "NoRooms", Vector2.Zero, new Vector2(width, 40)), "Text", rFont, 22, SeatsColour);
    }

    /// <summary>The rooms shown now, in row order.</summary>
    public IReadOnlyList<int> Shown => mRows.Where(r => r.Root.ActiveSelf).Select(r => r.RoomId).ToArray();

    /// <summary>The join button of the row of room <paramref name="nRoom"/>, if shown.</summary>
    public Button? JoinButton(int nRoom) => mRows.FirstOrDefault(r => r.Root.ActiveSelf && r.RoomId == nRoom)?.Join;

    /// <summary>The players' text of the row of room <paramref name="nRoom"/>, if shown.</summary>
    public string? PlayersText(int nRoom) => mRows.FirstOrDefault(r => r.Root.ActiveSelf && r.RoomId == nRoom)?.Players.text;

    /// <summary>Shows <paramref name="rRooms"/>; a full room can still be joined by a player who holds a seat in it (<paramref name="nMe"/>).</summary>
    public void Show(IReadOnlyList<LobbyRoom> rRooms, long nMe)
    {
        for (int i = 0; i < mRows.Count; i++)
        {
            Row row = mRows[i];
            LobbyRoom? room = i < rRooms.Count ? rRooms[i] : null;
            row.Root.SetActive(room != null);
            if (room == null) continue;
            row.RoomId = room.Id;
            row.Name.text = ModuleText.Format("room_name", room.Id);
            row.Players.text = room.Taken == 0
                ? ModuleText.Get("room_no_players")
                : string.Join(", ", room.Players.Select(p => p.Connected ? LobbyModel.NameOf(p) : ModuleText.Format("room_player_away", LobbyModel.NameOf(p))));
            row.Seats.text = ModuleText.Format("room_seats", room.Taken, room.Seats);
            bool bShut = room.Full && (nMe == 0 || !room.Players.Any(p => p.Id == nMe));
            row.Join.Interactable = !bShut;
            row.JoinBack.Color = bShut ? FullColour : JoinColour;
            row.JoinCaption.text = ModuleText.Get(bShut ? "room_full" : "room_join");
        }
        mMore.text = rRooms.Count > MAX_ROWS ? ModuleText.Format("rooms_more", rRooms.Count - MAX_ROWS) : string.Empty;
        mEmpty.text = rRooms.Count == 0 ? ModuleText.Get("rooms_none") : string.Empty;
    }
}
