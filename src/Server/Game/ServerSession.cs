using System.Buffers.Binary;
using Base;
using Frame;

namespace Server.Game;

/// <summary>
/// One client on the server: reads its frames and answers them. Replies go out over KCP as server
/// messages (8-byte header: body length, flag, opcode) and over TCP as 10-byte frames.
/// </summary>
public sealed class ServerSession
{
    private readonly GameServer mServer;
    private readonly AChannel mChannel;
    private readonly bool mIsKcp;

    public ServerSession(GameServer rServer, AChannel rChannel, bool bIsKcp)
    {
        mServer = rServer;
        mChannel = rChannel;
        mIsKcp = bIsKcp;
    }

    public AChannel Channel => mChannel;
    public bool IsDisposed => mChannel.IsDisposed;
    /// <summary>The room joined, or 0.</summary>
    public int Room { get; set; }
    public long MessagesIn { get; private set; }
    /// <summary>The player id the login gave this session; 0 before a login was accepted.</summary>
    public long PlayerId { get; internal set; }
    /// <summary>The account the session logged in with (what the lobby shows as its sender); empty before.</summary>
    public string Name { get; internal set; } = string.Empty;
    public bool LoggedIn => PlayerId != 0;

    public async Task Run()
    {
        while (!mChannel.IsDisposed)
        {
            Packet rPacket;
            try
            {
                rPacket = await mChannel.Recv();
            }
            catch (Exception e)
            {
                if (!mChannel.IsDisposed) Debuger.LogError(e);
                return;
            }
            if (mChannel.IsDisposed) return;
            MessagesIn++;
            try
            {
                mServer.Handle(this, rPacket);
            }
            catch (Exception e)
            {
                Debuger.LogError(e);
            }
        }
    }

    /// <summary>Sends one message; the scratch buffer is the server's, copied by the channel at once.</summary>
    public void Send(ushort nOpcode, ReadOnlySpan<byte> rBody, byte[] rScratch)
    {
        if (mChannel.IsDisposed) return;
        int nHeader = mIsKcp ? 8 : 10;
        int nOffset = mIsKcp ? 0 : 2;
        if (!mIsKcp) BinaryPrimitives.WriteUInt16LittleEndian(rScratch, 20703);
        BinaryPrimitives.WriteInt32LittleEndian(rScratch.AsSpan(nOffset), rBody.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(rScratch.AsSpan(nOffset + 4), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(rScratch.AsSpan(nOffset + 6), nOpcode);
        rBody.CopyTo(rScratch.AsSpan(nHeader));
        mChannel.Send(rScratch, 0, nHeader + rBody.Length);
    }
}
