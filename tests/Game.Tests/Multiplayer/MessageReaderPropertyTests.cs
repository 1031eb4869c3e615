using System.Numerics;
using CsCheck;
using Rooms;

namespace Game.Tests.Multiplayer;

/// <summary>
/// Random and mutated messages of every kind from a connected player: the server reads each one (counted), never
/// faults on one, and none of them changes another player's state.
/// </summary>
public class MessageReaderPropertyTests
{
    private const int Messages = 1500;

    /// <summary>A message of one kind with values drawn near the ones that matter (the other player's actor and object).</summary>
    private static Gen<byte[]> WellFormed(int victim, int victimObject, int attacker)
    {
        var number = Gen.OneOf(Pick(victim, victimObject, attacker, attacker * Protocol.ViewIdsPerActor + 1, 0, -1, 6, int.MaxValue, int.MinValue), Gen.Int);
        var text = Gen.OneOf(Pick("r", "", "PhotonPrefabs/Bus1", new string('x', 200), "\u0001", "itemIndex"), Gen.String);
        var single = Gen.OneOf(Pick(0f, 1f, float.NaN, float.PositiveInfinity, -1e30f), Gen.Float);
        return Gen.Select(Gen.Int[0, 15], number, number, text, single, Gen.Byte[0, 40], Gen.Bool, (op, a, b, s, f, n, flag) =>
        {
            var w = new MessageWriter().Byte((byte)op);
            switch ((Op)op)
            {
                case Op.SetNickname or Op.CreateRoom or Op.JoinRoom: w.Text(s); break;
                case Op.LeaveRoom: w.Bool(flag); break;
                case Op.LoadLevel or Op.Destroy or Op.SetMaster: w.Int(a); break;
                case Op.Spawn: w.Object(new ObjectEntry(a, b, s, n, new Vector3(f), new Quaternion(f, 0, 0, 1), a)); break;
                case Op.SetProperties:
                    w.Int(a).Byte(n);
                    for (int i = 0; i < n; i++) w.Text(i == 0 ? s : $"k{i}").Int(b);
                    break;
                case Op.Transform: w.Int(a).UInt((uint)b).Vec(new Vector3(f)).Quat(Quaternion.Identity).Int(b); break;
                case Op.JoinWithSeat or Op.RejoinRoom: w.Text(s).Text(s).Int(a); break;
            }
            return w.ToArray();
        });
    }

    private static Gen<T> Pick<T>(params T[] values) => Gen.Int[0, values.Length - 1].Select(i => values[i]);

    /// <summary>
    /// A well-formed message as it is, cut short, with a byte changed, with bytes added, or bytes of nothing at all; never
    /// empty, since the transport carries no empty message (its ordered channel waits on one for ever).
    /// </summary>
    private static Gen<byte[]> Hostile(int victim, int victimObject, int attacker) =>
        Gen.Select(WellFormed(victim, victimObject, attacker), Gen.Int[0, 4], Gen.Int[0, int.MaxValue], Gen.Byte.Array[1, 1100], (m, how, at, extra) => how switch
        {
            0 => m,
            1 => m[..Math.Max(1, at % m.Length)],
            2 => m.Select((x, i) => i == at % m.Length ? (byte)(x ^ (1 + at % 255)) : x).ToArray(),
            3 => [.. m, .. extra.Take(1 + at % 64)],
            _ => extra,
        });

    [Fact]
    public void Hostile_messages_from_a_player_are_all_read_never_fault_and_leave_the_other_player_as_it_was()
    {
        using var server = new LoopbackServer(messagesPerSecond: 1_000_000);
        using var victim = server.Client(nick: "victim");
        victim.Raw.CreateRoom("r");
        int actor = victim.Wait<JoinedRoomEvent>().LocalActor;
        var bus = new ObjectEntry(actor * Protocol.ViewIdsPerActor + 1, actor, "PhotonPrefabs/Bus1", 0, new Vector3(1, 2, 3), Quaternion.Identity, 4);
        victim.Raw.Spawn(bus);
        victim.Raw.SetProperties(actor, [KeyValuePair.Create("itemIndex", 5)]);
        // The property comes back to its owner after the spawn before it was read: the room holds both before the
        // attacker, on a connection of its own, can join and be handed the room as it is.
        victim.Wait<PropertiesEvent>();
        using var attacker = server.Client(nick: "attacker");
        attacker.Raw.JoinRoom("r");
        int mine = attacker.Wait<JoinedRoomEvent>(j => j.Objects.Length == 1).LocalActor;
        victim.Wait<PlayerEnteredEvent>();

        var sent = new List<byte[]>();
        Hostile(actor, bus.ViewId, mine).Sample(m => { sent.Add(m); }, iter: Messages, threads: 1, seed: "0N0XIzNsQ0O2");
        long before = server.Host.Stats.ReceivedTotal;
        foreach (var m in sent) attacker.Raw.SendRaw(m);

        var until = DateTime.UtcNow.AddSeconds(60);
        while (server.Host.Stats.ReceivedTotal < before + sent.Count && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.True(before + sent.Count == server.Host.Stats.ReceivedTotal,
            $"{server.Host.Stats.ReceivedTotal - before} of {sent.Count} read; dropped {string.Join(", ", server.Host.Stats.DroppedByReason.Select(kv => $"{kv.Key} {kv.Value}"))}; events {string.Join(", ", attacker.Settle(0).Select(e => e.GetType().Name).Distinct())}");
        Assert.True(server.Host.Stats.Dropped(ServerStats.Fault) == 0, server.Host.Stats.LastFault);
        Assert.True(server.Host.Stats.DroppedTotal > 0);

        // Whoever joins now sees the first player as it was: master, its property, its bus where it left it.
        using var observer = server.Client(nick: "observer");
        observer.Raw.JoinRoom("r");
        var seen = observer.Wait<JoinedRoomEvent>();
        Assert.Equal(actor, seen.Master);
        var first = Assert.Single(seen.Players, p => p.Actor == actor);
        Assert.Equal("victim", first.Nickname);
        Assert.Equal(5, first.Properties["itemIndex"]);
        Assert.Equal(bus, Assert.Single(seen.Objects, o => o.Owner == actor));
        Assert.DoesNotContain(victim.Settle(), e => e is LoadLevelEvent or MasterSwitchedEvent || e is DestroyedEvent d && d.ViewId == bus.ViewId);
    }
}
