using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Vehicles;
using Rooms;

namespace Game.Multiplayer;

/// <summary>
/// Keeps a networked object's placement the same on every client. The owner sends its position and rotation at a
/// steady rate; the other clients' copies do not simulate (their vehicle and body are stilled) and glide between
/// the last states they heard, a little behind time, so that 20 updates a second look smooth at any frame rate.
/// </summary>
public sealed class NetworkTransform : Component
{
    public float SendRate = 20f;
    /// <summary>How far behind the owner a copy plays, in seconds: two send intervals, so one lost update does not stall it.</summary>
    public float InterpolationDelay = 0.1f;

    private readonly List<TransformState> _buffer = new();
    private double _offsetMs = double.NaN;
    private double _nextSend;
    private NetworkView? _view;

    /// <summary>A small number the owner's components may set (doors, lights), carried with every update.</summary>
    public int State { get; set; }
    public bool IsRemote { get; private set; }

    /// <summary>Turns this copy into one that only follows the network.</summary>
    internal void MakeRemote()
    {
        IsRemote = true;
        if (GetComponent<VehicleController>() is { } vehicle) vehicle.Enabled = false;
        if (GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
    }

    internal void Receive(in TransformState s, double localSeconds)
    {
        double offset = localSeconds * 1000.0 - s.TimeMs;
        // The smallest offset seen is the one with the least network delay in it.
        if (double.IsNaN(_offsetMs) || offset < _offsetMs) _offsetMs = offset;
        if (_buffer.Count > 0 && s.TimeMs <= _buffer[^1].TimeMs) return;
        _buffer.Add(s);
        if (_buffer.Count > 16) _buffer.RemoveAt(0);
        State = s.State;
    }

    protected override void LateUpdate()
    {
        _view ??= GetComponent<NetworkView>();
        if (_view == null || _view.ViewId == 0) return;
        double now = World.Time.TimeSinceStart;
        if (!IsRemote)
        {
            if (!_view.IsMine || now < _nextSend) return;
            _nextSend = Math.Max(_nextSend + 1.0 / SendRate, now);
            RoomNetwork.Of(World).SendTransform(new TransformState(_view.ViewId, (uint)(now * 1000.0), GameObject.Position, GameObject.Rotation, State));
            return;
        }
        if (_buffer.Count == 0) return;
        double renderMs = now * 1000.0 - _offsetMs - InterpolationDelay * 1000.0;
        while (_buffer.Count > 2 && _buffer[1].TimeMs <= renderMs) _buffer.RemoveAt(0);
        var a = _buffer[0];
        if (_buffer.Count == 1 || renderMs <= a.TimeMs)
        {
            Place(a.Position, a.Rotation);
            return;
        }
        var b = _buffer[1];
        float t = (float)Math.Clamp((renderMs - a.TimeMs) / Math.Max(1.0, b.TimeMs - a.TimeMs), 0.0, 1.0);
        Place(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }

    private void Place(Vector3 p, Quaternion r)
    {
        GameObject.Position = p;
        GameObject.Rotation = r;
    }
}
