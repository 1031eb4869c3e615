using System.Numerics;
using Engine;

namespace Game.Traffic;

/// <summary>
/// One car of the traffic: where it is on the lane network. <see cref="TrafficSystem"/> drives every car in one
/// loop; the component only carries the car's state, so a car needs no per-frame entry of its own.
/// </summary>
public sealed class TrafficCar : Component
{
    /// <summary>The lane the car drives: from node <see cref="From"/> to node <see cref="To"/>, on its right side.</summary>
    public int From, To;
    /// <summary>Metres along the lane; while <see cref="InJunction"/>, the turn's progress 0..1 instead.</summary>
    public float Along;
    public float SpeedMs;
    public bool InJunction;
    /// <summary>The node after <see cref="To"/>, chosen when the car reaches the junction.</summary>
    public int Next = -1;
    /// <summary>Seconds the car has stood behind the bus or a person.</summary>
    public float BlockedFor;
    /// <summary>What made the car brake last: "", "car", "bus", "person", "junction", "signal".</summary>
    public string BlockedBy = "";
    public int HonkCount;
    /// <summary>On amber: 1 the car goes on (too close to stop), -1 it stops, 0 not decided (not amber).</summary>
    public int AmberChoice;
    internal float HonkCooldown, Hurry, UpdateDebt;
    internal Vector3 TurnA, TurnB, TurnC;
    internal float TurnLength;
    /// <summary>Where the system last placed the car, and which way it faces.</summary>
    internal Vector3 At, Heading;
    internal int Kind;
}
