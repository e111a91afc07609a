using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using ThridLib.Kcp;

namespace Frame.Tests;

/// <summary>
/// A hand-driven UDP peer on loopback: sees every datagram byte for byte, sends handshake datagrams
/// of any shape, and speaks KCP through its own engine when a test needs the far side of a conversation.
/// </summary>
public sealed class NetRawPeer : IDisposable
{
    public readonly Socket Socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    public Kcp? Engine;
    public IPEndPoint? Target;
    private uint mNow;

    public NetRawPeer()
    {
        Socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    }

    public IPEndPoint EndPoint => (IPEndPoint)Socket.LocalEndPoint!;

    public void SendTo(IPEndPoint rTo, byte[] rData) => Socket.SendTo(rData, rTo);

    public void SendHex(string sHex) => SendTo(Target!, Convert.FromHexString(sHex));

    /// <summary>Answers a SYN with the handshake's ACK (2, the requester's id, our id) to <see cref="Target"/>.</summary>
    public void SendAck(uint nRequester, uint nOwn)
    {
        byte[] rAck = new byte[12];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(rAck, 2);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(rAck.AsSpan(4), nRequester);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(rAck.AsSpan(8), nOwn);
        SendTo(Target!, rAck);
    }

    /// <summary>Next datagram within the wait, or null.</summary>
    public byte[]? Receive(int nMilliseconds = 2000)
    {
        if (!Socket.Poll(nMilliseconds * 1000, SelectMode.SelectRead)) return null;
        var rBuffer = new byte[65536];
        EndPoint rFrom = new IPEndPoint(IPAddress.Any, 0);
        int n = Socket.ReceiveFrom(rBuffer, ref rFrom);
        return rBuffer[..n];
    }

    /// <summary>Every datagram that arrives within the wait.</summary>
    public List<byte[]> Drain(int nMilliseconds = 50)
    {
        var rList = new List<byte[]>();
        byte[]? d;
        while ((d = Receive(nMilliseconds)) != null) rList.Add(d);
        return rList;
    }

    /// <summary>Starts a KCP engine towards <see cref="Target"/> with the transport's configuration.</summary>
    public void StartKcp(uint nConv)
    {
        Engine = new Kcp(nConv, (b, n) => Socket.SendTo(b, 0, n, SocketFlags.None, Target!));
        Engine.SetMtu(512);
        Engine.NoDelay(1, 10, 2, 1);
    }

    /// <summary>Feeds waiting datagrams (KCP segments only) into the engine and updates it.</summary>
    public void Pump()
    {
        while (Socket.Available > 0)
        {
            byte[] d = Receive(0)!;
            if (d.Length >= 24) Engine!.Input(d, 0, d.Length);
        }
        mNow += 10;
        Engine!.Update(mNow);
    }

    /// <summary>One hand-made KCP data segment (no engine): conversation, fragment number, sequence number and data.</summary>
    public static byte[] Segment(uint nConv, byte nFrg, uint nSn, ReadOnlySpan<byte> rData)
    {
        var d = new byte[Kcp.OVERHEAD + rData.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(d, nConv);
        d[4] = Kcp.CMD_PUSH;
        d[5] = nFrg;
        BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(6), 512);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(12), nSn);
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(20), (uint)rData.Length);
        rData.CopyTo(d.AsSpan(Kcp.OVERHEAD));
        return d;
    }

    public void Dispose() => Socket.Dispose();
}
