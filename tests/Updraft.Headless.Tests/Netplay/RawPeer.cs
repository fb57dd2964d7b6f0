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
    private NetPeer? peer;

    /// <param name="hello">What it asks with: a join's hello with the code and build unless a test gives another (a guest's link request).</param>
    public RawPeer(int port, string code, string build, WireMessage? hello = null)
    {
        manager = new NetManager(listener) { UnsyncedEvents = true };
        listener.PeerConnectedEvent += p => peer = p;
        listener.PeerDisconnectedEvent += (_, _) => Disconnected = true;
        manager.Start();
        var writer = new WireWriter();
        WireCodec.Encode(hello ?? new HelloMessage(WireLimits.Protocol, build, code, "raw"), writer);
        var request = new NetDataWriter();
        request.Put(writer.Written.ToArray());
        manager.Connect(new IPEndPoint(IPAddress.Loopback, port), request);
    }

    public bool Connected => peer is not null;

    /// <summary>True once the other side closed the connection (or it was lost).</summary>
    public bool Disconnected { get; private set; }

    public void Send(byte[] bytes) => peer!.Send(bytes, DeliveryMethod.ReliableOrdered);

    public void Dispose() => manager.Stop();
}
