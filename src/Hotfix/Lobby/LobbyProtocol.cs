using System.Buffers.Binary;
using System.Text;

namespace Hotfix.Lobby;

/// <summary>
/// The lobby's messages as the demo server writes them, every number little-endian:
/// <code>
/// RoomList (30), to the server: empty. From the server:
///   byte seats per room | uint16 room count
///   | per room: int32 room id | byte seats taken | byte flags (1: full)
///     | per seat taken: int64 player id | byte connected (1/0) | byte name length | name, UTF-8
/// Chat (31), to the server: the line, UTF-8, at most MAX_LINE_BYTES. From the server:
///   int64 sender's player id | byte name length | name, UTF-8 | the line, UTF-8
/// LobbyRefused (32), from the server: byte opcode refused | byte reason | uint32 refused of that reason so far
/// </code>
/// A message that does not read in full is dropped whole (the readers give none).
/// </summary>
public static class LobbyProtocol
{
    /// <summary>Bytes of UTF-8 the server takes in one line.</summary>
    public const int MAX_LINE_BYTES = 200;
    /// <summary>Rooms a list's first allocation makes room for; a longer list grows it (its length bounds it).</summary>
    private const int LIKELY_ROOMS = 64;

    /// <summary>The refusal reasons the server gives.</summary>
    public const byte REFUSED_NOT_LOGGED_IN = 1, REFUSED_LENGTH = 2, REFUSED_TOO_FAST = 3, REFUSED_TEXT = 4;

    public static IReadOnlyList<LobbyRoom>? ReadRoomList(ReadOnlySpan<byte> b)
    {
        if (b.Length < 3) return null;
        int nSeats = b[0];
        int nRooms = BinaryPrimitives.ReadUInt16LittleEndian(b[1..]);
        int n = 3;
        var rooms = new List<LobbyRoom>(Math.Min(nRooms, LIKELY_ROOMS));
        for (int r = 0; r < nRooms; r++)
        {
            if (n + 6 > b.Length) return null;
            int nId = BinaryPrimitives.ReadInt32LittleEndian(b[n..]);
            int nTaken = b[n + 4];
            bool bFull = (b[n + 5] & 1) != 0;
            n += 6;
            var players = new List<LobbyPlayer>(nTaken);
            for (int p = 0; p < nTaken; p++)
            {
                if (n + 10 > b.Length) return null;
                long nPlayer = BinaryPrimitives.ReadInt64LittleEndian(b[n..]);
                bool bConnected = b[n + 8] != 0;
                if (!TryName(b, n + 9, out string name, out n)) return null;
                players.Add(new LobbyPlayer(nPlayer, bConnected, name));
            }
            rooms.Add(new LobbyRoom(nId, nSeats, bFull, players));
        }
        return n == b.Length ? rooms : null;
    }

    public static ChatLine? ReadChat(ReadOnlySpan<byte> b)
    {
        if (b.Length < 9) return null;
        long nSender = BinaryPrimitives.ReadInt64LittleEndian(b);
        if (!TryName(b, 8, out string name, out int n)) return null;
        ReadOnlySpan<byte> text = b[n..];
        if (!System.Text.Unicode.Utf8.IsValid(text)) return null;
        return new ChatLine(nSender, name, Encoding.UTF8.GetString(text));
    }

    public static (ushort Opcode, byte Reason, uint Count)? ReadRefused(ReadOnlySpan<byte> b) =>
        b.Length < 6 ? null : (b[0], b[1], BinaryPrimitives.ReadUInt32LittleEndian(b[2..]));

    /// <summary>The body of a chat line; none when it is empty or longer than the server takes.</summary>
    public static byte[]? ChatBody(string rLine)
    {
        byte[] body = Encoding.UTF8.GetBytes(rLine);
        return body.Length is 0 or > MAX_LINE_BYTES ? null : body;
    }

    private static bool TryName(ReadOnlySpan<byte> b, int nAt, out string rName, out int nEnd)
    {
        rName = string.Empty;
        nEnd = nAt;
        if (nAt >= b.Length) return false;
        int nLength = b[nAt];
        if (nAt + 1 + nLength > b.Length) return false;
        ReadOnlySpan<byte> name = b.Slice(nAt + 1, nLength);
        if (!System.Text.Unicode.Utf8.IsValid(name)) return false;
        rName = Encoding.UTF8.GetString(name);
        nEnd = nAt + 1 + nLength;
        return true;
    }
}
