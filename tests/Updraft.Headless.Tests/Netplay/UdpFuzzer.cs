using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Updraft.Headless.Netplay;

namespace Updraft.Headless.Tests.Netplay;

/// <summary>
/// Throws datagrams at a port from a raw socket, on a thread of its own, until stopped: random bytes of every length up
/// to 1,500; a first byte in the transport's range of packet kinds with random bytes after; real join requests of the
/// transport (taken from a real manager) with their bytes changed or cut short; and our own messages with bad fields
/// behind the transport's headers. Seeded, so a run that finds something can be run again.
/// </summary>
internal sealed class UdpFuzzer : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint target;
    private readonly Random random;
    private readonly byte[] joinRequest;
    private readonly byte[][] ours;
    private readonly Thread thread;
    private volatile bool running = true;

    public UdpFuzzer(int port, int seed, string code, string build)
    {
        target = new IPEndPoint(IPAddress.Loopback, port);
        random = new Random(seed);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        joinRequest = CaptureJoinRequest(code, build);
        var writer = new WireWriter();
        ours =
        [
            Encoded(new InputsMessage(9, 5, [1]), writer),
            Encoded(new InputsMessage(1, uint.MaxValue, [uint.MaxValue]), writer),
            Encoded(new ChecksumMessage(60, 1), writer),
            Encoded(new TakeoverMessage(1, 100), writer),
            Encoded(new RefusalMessage(RefusalReason.OtherProtocol, "stop"), writer),
            Encoded(new HelloMessage(WireLimits.Protocol, build, code, "fuzz"), writer),
        ];
        thread = new Thread(Run) { IsBackground = true, Name = "udp fuzzer" };
    }

    /// <summary>Datagrams sent so far.</summary>
    public int Sent { get; private set; }

    public void Start() => thread.Start();

    public void Dispose()
    {
        running = false;
        if (thread.IsAlive)
            thread.Join();
        socket.Dispose();
    }

    private void Run()
    {
        var buffer = new byte[1500];
        while (running)
        {
            var length = Next(buffer);
            try
            {
                socket.SendTo(buffer.AsSpan(0, length), SocketFlags.None, target);
            }
            catch (SocketException)
            {
                // The host's port answering "nobody here" (a peer already gone) is no reason to stop.
            }
            Sent++;
            // Several thousand a second: a pause now and then, so the machine's other work goes on.
            if (Sent % 200 == 0)
                Thread.Sleep(1);
        }
    }

    private int Next(byte[] buffer)
    {
        switch (random.Next(5))
        {
            case 0:
            {
                var length = random.Next(0, buffer.Length + 1);
                random.NextBytes(buffer.AsSpan(0, length));
                return length;
            }
            case 1:
            {
                // The transport keeps its packet kind in the low bits of the first byte.
                var length = random.Next(1, 64);
                random.NextBytes(buffer.AsSpan(0, length));
                buffer[0] = (byte)random.Next(32);
                return length;
            }
            case 2:
            {
                joinRequest.CopyTo(buffer, 0);
                for (var i = random.Next(1, 6); i > 0; i--)
                    buffer[random.Next(joinRequest.Length)] = (byte)random.Next(256);
                return joinRequest.Length;
            }
            case 3:
            {
                joinRequest.CopyTo(buffer, 0);
                return random.Next(1, joinRequest.Length);
            }
            default:
            {
                var message = ours[random.Next(ours.Length)];
                buffer[0] = (byte)random.Next(4);
                message.CopyTo(buffer, 1);
                return message.Length + 1;
            }
        }
    }

    private static byte[] Encoded(WireMessage message, WireWriter writer)
    {
        WireCodec.Encode(message, writer);
        return writer.Written.ToArray();
    }

    /// <summary>A real manager's join request, as it goes on the wire, caught by a socket standing in for a host.</summary>
    private static byte[] CaptureJoinRequest(string code, string build)
    {
        using var catcher = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        catcher.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        catcher.ReceiveTimeout = 5000;
        var manager = new NetManager(new EventBasedNetListener());
        try
        {
            manager.Start();
            var writer = new WireWriter();
            WireCodec.Encode(new HelloMessage(WireLimits.Protocol, build, code, "fuzz"), writer);
            var hello = new NetDataWriter();
            hello.Put(writer.Written.ToArray());
            manager.Connect((IPEndPoint)catcher.LocalEndPoint!, hello);
            var bytes = new byte[1500];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            var length = catcher.ReceiveFrom(bytes, ref from);
            return bytes[..length];
        }
        finally
        {
            manager.Stop();
        }
    }
}
