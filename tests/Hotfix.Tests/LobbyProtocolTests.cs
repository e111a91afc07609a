/*
 * Builds lobby messages byte by byte and checks that LobbyProtocol reads them exactly or returns
 * null, and that outgoing lines keep to their byte limit.
 */
using System.Buffers.Binary;
using System.Text;
using Hotfix.Lobby;

namespace Hotfix.Tests;

/// <summary>The lobby's messages as the module reads them: a whole list reads, anything cut short or overlong is dropped whole.</summary>
public sealed class LobbyProtocolTests
{
    /// <summary>A room list of one room with two seats taken, laid out as the server writes it.</summary>
    private static byte[] List(string rSecondName = "bob")
    {
        var b = new List<byte> { 2 };
        b.AddRange(BitConverter.GetBytes((ushort)1));
        b.AddRange(BitConverter.GetBytes(3));
        b.Add(2);
        b.Add(1);
        foreach ((long id, bool on, string name) in new[] { (11L, true, "alice"), (12L, false, rSecondName) })
        {
            b.AddRange(BitConverter.GetBytes(id));
            b.Add(on ? (byte)1 : (byte)0);
            byte[] n = Encoding.UTF8.GetBytes(name);
            // The one-byte prefix counts UTF-8 bytes, not characters: "鲍勃" is 2 characters but 6
            // bytes. A name over 255 bytes would wrap the prefix.
            b.Add((byte)n.Length);
            b.AddRange(n);
        }
        return b.ToArray();
    }

    [Fact]
    public void A_room_list_reads_with_its_seats_and_players()
    {
        LobbyRoom room = Assert.Single(LobbyProtocol.ReadRoomList(List("鲍勃"))!);
        Assert.Equal((3, 2, true, 2), (room.Id, room.Seats, room.Full, room.Taken));
        Assert.Equal(new[] { new LobbyPlayer(11, true, "alice"), new LobbyPlayer(12, false, "鲍勃") }, room.Players);
    }

    [Fact]
    public void Damaged_messages_are_dropped_whole()
    {
        byte[] list = List();
        // Tries each shorter length, from empty to one byte missing; the line after adds one byte
        // too many.
        for (int cut = 0; cut < list.Length; cut++) Assert.Null(LobbyProtocol.ReadRoomList(list.AsSpan(0, cut)));
        Assert.Null(LobbyProtocol.ReadRoomList(list.Concat(new byte[] { 0 }).ToArray()));
        byte[] badName = List();
        // Overwrites the last letter of "bob". 0xFF never occurs in UTF-8, so the lengths still
        // fit and only the decoding can fail.
        badName[^1] = 0xFF;
        Assert.Null(LobbyProtocol.ReadRoomList(badName));

        // Sender id, name length, name, then the text, which has no length of its own and runs to
        // the end.
        var chat = new byte[8 + 1 + 3 + 2];
        BinaryPrimitives.WriteInt64LittleEndian(chat, 5);
        chat[8] = 3;
        Encoding.UTF8.GetBytes("bobhi").CopyTo(chat, 9);
        Assert.Equal(new ChatLine(5, "bob", "hi"), LobbyProtocol.ReadChat(chat));
        // Claims a 20-byte name where only 5 bytes remain.
        chat[8] = 20;
        Assert.Null(LobbyProtocol.ReadChat(chat));
        Assert.Null(LobbyProtocol.ReadRefused(new byte[5]));
    }

    [Fact]
    public void A_line_to_send_is_bounded_in_bytes()
    {
        // An 'x' is one byte, so here the character count equals the byte count and the limit
        // itself still passes.
        Assert.NotNull(LobbyProtocol.ChatBody(new string('x', LobbyProtocol.MAX_LINE_BYTES)));
        Assert.Null(LobbyProtocol.ChatBody(new string('x', LobbyProtocol.MAX_LINE_BYTES + 1)));
        // Three bytes a character: fewer characters fit.
        Assert.Null(LobbyProtocol.ChatBody(new string('好', LobbyProtocol.MAX_LINE_BYTES / 3 + 1)));
        Assert.Null(LobbyProtocol.ChatBody(string.Empty));
    }
}
