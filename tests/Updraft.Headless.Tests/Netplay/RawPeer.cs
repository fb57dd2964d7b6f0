using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Updraft.Headless.Netplay;

namespace Updraft.Headless.Tests.Netplay;

/// <summary>A peer that knows the handshake but then sends whatever bytes a test gives it; its events need no polling.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly List<WireMessage> received = [];
    private NetPeer? peer;
    private NetPeer? linked;
    private NetPeer? linking;

    /// <param name="hello">What it asks with: a join's hello with the code and build unless a test gives another (a guest's link request).</param>
    public RawPeer(int port, string code, string build, WireMessage? hello = null)
    {
        manager = new NetManager(listener) { UnsyncedEvents = true };
        listener.PeerConnectedEvent += p =>
        {
            if (p == linking)
                linked = p;
            else
                peer = p;
        };
        listener.PeerDisconnectedEvent += (p, _) =>
        {
            if (p == linking)
                LinkEnded = true;
            else
                Disconnected = true;
        };
        listener.NetworkReceiveEvent += (p, reader, _, _) =>
        {
            // Inputs and the host's progress come every frame: only the room's other messages are kept.
            var bytes = reader.GetRemainingBytesSpan();
            if (p != peer || bytes.IsEmpty || bytes[0] is (byte)MessageKind.Inputs or (byte)MessageKind.Progress || WireCodec.Decode(bytes) is not { } message)
                return;
            lock (received)
                received.Add(message);
        };
        manager.Start();
        var writer = new WireWriter();
        WireCodec.Encode(hello ?? new HelloMessage(WireLimits.Protocol, build, code, "raw"), writer);
        var request = new NetDataWriter();
        request.Put(writer.Written.ToArray());
        manager.Connect(new IPEndPoint(IPAddress.Loopback, port), request);
    }

    public bool Connected => peer is not null;

    /// <summary>Where it sends from, as a peer on this machine sees it.</summary>
    public IPEndPoint EndPoint => new(IPAddress.Loopback, manager.LocalPort);

    /// <summary>True once the link asked for by <see cref="Link"/> is made.</summary>
    public bool Linked => linked is not null;

    /// <summary>True once the link asked for by <see cref="Link"/> was refused or ended.</summary>
    public bool LinkEnded { get; private set; }

    /// <summary>Asks a guest on this machine for a direct link too, from the same port, with <paramref name="hello"/>.</summary>
    public void Link(int port, WireMessage hello)
    {
        var writer = new WireWriter();
        WireCodec.Encode(hello, writer);
        var request = new NetDataWriter();
        request.Put(writer.Written.ToArray());
        linking = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), request);
    }

    /// <summary>Sends over the direct link.</summary>
    public void SendOverLink(byte[] bytes) => linked!.Send(bytes, DeliveryMethod.ReliableOrdered);

    /// <summary>The first message of that kind the other side has sent (not inputs or progress), if any came.</summary>
    public T? First<T>() where T : WireMessage
    {
        lock (received)
            return received.OfType<T>().FirstOrDefault();
    }

    /// <summary>True once the other side closed the connection (or it was lost).</summary>
    public bool Disconnected { get; private set; }

    public void Send(byte[] bytes) => peer!.Send(bytes, DeliveryMethod.ReliableOrdered);

    public void Dispose() => manager.Stop();
}
