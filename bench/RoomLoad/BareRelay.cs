using System.Net;
using LiteNetLib;

namespace RoomLoad;

/// <summary>
/// The baseline: LiteNetLib and nothing else. A client's first message names its room (one int); every later message
/// is sent as it is to the other peers of that room. No checks, no protocol: what any relay must at least pay.
/// </summary>
public static class BareRelay
{
    public static int Run(int port)
    {
        var rooms = new Dictionary<int, List<NetPeer>>();
        var roomOf = new Dictionary<int, int>();
        var gate = new object();
        var listener = new EventBasedNetListener();
        NetManager? net = null;
        listener.ConnectionRequestEvent += r => { lock (gate) r.Accept(); };
        listener.PeerDisconnectedEvent += (p, _) =>
        {
            lock (gate)
                if (roomOf.Remove(p.Id, out int room)) rooms[room].Remove(p);
        };
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            lock (gate)
            {
                var data = reader.GetRemainingBytesSpan();
                if (!roomOf.TryGetValue(peer.Id, out int room))
                {
                    if (data.Length != 4) return;
                    room = BitConverter.ToInt32(data);
                    roomOf[peer.Id] = room;
                    if (!rooms.TryGetValue(room, out var list)) rooms[room] = list = new List<NetPeer>();
                    list.Add(peer);
                    return;
                }
                foreach (var other in rooms[room])
                    if (other != peer) other.Send(data, 0, DeliveryMethod.Unreliable);
            }
            net!.TriggerUpdate();
        };
        net = new NetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false };
        if (!net.Start(IPAddress.Loopback, IPAddress.IPv6Any, port)) return 69;
        Console.WriteLine("ready");
        Console.In.ReadLine();
        net.Stop();
        return 0;
    }
}
