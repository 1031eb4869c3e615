using Engine;
using Engine.Audio;
using Engine.Physics;
using Game.City;
using Game.Progress;
using Game.Tests.Support;
using Game.Vehicles;

namespace Game.Tests.City;

/// <summary>A small city built in code: objects, tags, trigger volumes, a player speed the test sets, frames stepped by hand.</summary>
public sealed class DrivingScene : IDisposable
{
    public const float Dt = 0.02f;

    public GameWorld Game { get; }
    public World World => Game.World;
    public ProgressStore Store => Game.Store;
    public FakeVehicleSpeed Speed { get; } = new();

    public DrivingScene(int seed = 1)
    {
        Game = new GameWorld(seed);
        World.Services.Set<IVehicleSpeed>(Speed);
    }

    public GameObject Obj(string name, string tag = "Untagged", GameObject? parent = null, bool active = true)
    {
        var o = World.CreateObject(name, parent);
        o.Tag = tag;
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>An object with a trigger box, e.g. a station volume or a bus hull.</summary>
    public BoxCollider Volume(string name, string tag = "Untagged", GameObject? parent = null)
    {
        var box = Obj(name, tag, parent).AddComponent<BoxCollider>();
        box.IsTrigger = true;
        return box;
    }

    public AudioSource Sound(GameObject on, string? clip = null)
    {
        var s = on.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>Passenger objects as the station and the garage find them.</summary>
    public busPassagers[] Passengers(int n) =>
        Enumerable.Range(0, n).Select(k => Obj("Passenger" + k).AddComponent<busPassagers>()).ToArray();

    public void Enter(Collider receiver, Collider other) => TriggerMessages.Send(receiver, other, TriggerPhase.Enter);
    public void Exit(Collider receiver, Collider other) => TriggerMessages.Send(receiver, other, TriggerPhase.Exit);

    public void Frame() => World.Step(Dt);

    public void Frames(int n)
    {
        for (int k = 0; k < n; k++) World.Step(Dt);
    }

    /// <summary>Steps whole frames for about that many seconds.</summary>
    public void Seconds(float s) => Frames((int)Math.Round(s / Dt));

    public void Dispose() => Game.Dispose();
}
