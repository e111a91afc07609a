/*
 * Forwards UDP datagrams between a client and a server on a background thread, losing a random
 * share on the way. The client talks to the front socket and the server sees only the back socket,
 * so the socket a datagram arrives on tells its direction. The constructor binds both and starts
 * the thread; Dispose stops it and then closes them.
 */
using System.Net;
using System.Net.Sockets;

namespace Bench;

/// <summary>
/// A UDP relay on its own thread between one client and one server: forwards both ways and drops a
/// seeded share of the datagrams in each direction.
/// </summary>
public sealed class KcpLossyRelay : IDisposable
{
    private readonly Socket mFront = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket mBack = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint mServer;
    private readonly double mLoss;
    /// <summary>
    /// One sequence serves both directions, so which datagrams are lost depends on the order of
    /// arrival as well as on the seed.
    /// </summary>
    private readonly Random mRandom;
    private readonly Thread mThread;
    private volatile bool mStop;
    /// <summary>
    /// The latest sender whose datagram was forwarded; replies go there, and until it is set,
    /// datagrams from the server go nowhere.
    /// </summary>
    private EndPoint? mClient;

    public KcpLossyRelay(IPEndPoint rServer, double nLoss, int nSeed)
    {
        mServer = rServer;
        mLoss = nLoss;
        mRandom = new Random(nSeed);
        mFront.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        mBack.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        mThread = new Thread(Run) { IsBackground = true, Name = "relay" };
        // Started last, since Run uses the bound sockets and the fields set above.
        mThread.Start();
    }

    /// <summary>Where the client sends.</summary>
    public IPEndPoint EndPoint => (IPEndPoint)mFront.LocalEndPoint!;

    public long Dropped { get; private set; }

    private void Run()
    {
        var rBuffer = new byte[65536];
        var rReadable = new List<Socket>(2);
        EndPoint rFrom = new IPEndPoint(IPAddress.Any, 0);
        while (!mStop)
        {
            rReadable.Clear();
            rReadable.Add(mFront);
            rReadable.Add(mBack);
            // Select cuts the list down to the readable sockets, hence the refill on each pass.
            // The timeout is in microseconds, so mStop is looked at about every 100 ms even
            // without traffic.
            Socket.Select(rReadable, null, null, 100_000);
            foreach (Socket s in rReadable)
            {
                int n;
                try { n = s.ReceiveFrom(rBuffer, ref rFrom); }
                catch (SocketException) { continue; }
                bool bDrop = mRandom.NextDouble() < mLoss;
                if (bDrop) { Dropped++; continue; }
                if (s == mFront)
                {
                    mClient = new IPEndPoint(((IPEndPoint)rFrom).Address, ((IPEndPoint)rFrom).Port);
                    mBack.SendTo(rBuffer, 0, n, SocketFlags.None, mServer);
                }
                else if (mClient != null)
                {
                    mFront.SendTo(rBuffer, 0, n, SocketFlags.None, mClient);
                }
            }
        }
    }

    public void Dispose()
    {
        mStop = true;
        // Waits up to 2 seconds for the loop to end before the sockets it uses are closed.
        mThread.Join(2000);
        mFront.Dispose();
        mBack.Dispose();
    }
}
