/*
 * Tests two kinds of bus door on a small driving scene: leaves turned by openDoor and doors
 * animated by animscript. A press on an openDoor only records a request in the store, and a later
 * frame carries it out if the bus is slow enough and leaves are found. An animscript acts within
 * the press itself, but only once its doors have been collected about two seconds after start.
 * Each scene builder therefore runs one frame before a test begins to press.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Game.City;

namespace Game.Tests.City;

public sealed class DoorTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so no scene or store
    /// is shared between tests.
    /// </summary>
    private readonly DrivingScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Builds a bus tagged "Player" with the wanted number of leaves as its children, and a
    /// separate button that carries the sound and the door logic. The clip names are set before the
    /// first frame runs.
    /// </summary>
    private (openDoor Doors, AudioSource Sound, GameObject[] Leaves) DoorScene(int leaves = 2)
    {
        var bus = _s.Obj("Bus", "Player");
        var parts = Enumerable.Range(0, leaves).Select(k => _s.Obj("Door" + k, "doors", bus)).ToArray();
        var button = _s.Obj("buttonDoors");
        var sound = _s.Sound(button);
        var doors = button.AddComponent<openDoor>();
        doors.open = "doorOpen";
        doors.close = "doorClose";
        _s.Frame();
        return (doors, sound, parts);
    }

    /// <summary>
    /// The values seen in these tests are 9 for closed, 2 for opening requested, 4 for open and 3
    /// for closing requested.
    /// </summary>
    private int State => _s.Store.getInt("doorsopened");

    /// <summary>
    /// Turns the x axis by the leaf's rotation and measures where it points. A turn of -60 degrees
    /// gives about (0.5, -0.87), which reads back as -60; rounding removes the float error.
    /// </summary>
    private static float ZAngle(GameObject o)
    {
        var z = Vector3.Transform(Vector3.UnitX, o.LocalRotation);
        return MathF.Round(MathF.Atan2(z.Y, z.X) * 180f / MathF.PI);
    }

    [Fact]
    public void Doors_cycle_closed_opening_open_closing_closed()
    {
        var (doors, sound, leaves) = DoorScene();
        Assert.Equal(9, State);

        doors.openCloseDoor();
        // The press changes only the state; the leaves turn and the sound plays in the next frame.
        Assert.Equal(2, State);
        _s.Frame();
        Assert.Equal(4, State);
        Assert.All(leaves, l => Assert.Equal(-60f, ZAngle(l)));
        Assert.Equal(1, sound.PlayCount);
        Assert.Equal("doorOpen", sound.LastPlayed);

        doors.openCloseDoor();
        Assert.Equal(3, State);
        _s.Frame();
        Assert.Equal(9, State);
        Assert.All(leaves, l => Assert.Equal(0f, ZAngle(l)));
        Assert.Equal(2, sound.PlayCount);
        Assert.Equal("doorClose", sound.LastPlayed);
        Assert.Equal(new[] { "doorOpen", "doorClose" }, _s.Game.Platform.PlayedClips);
    }

    [Fact]
    public void A_press_at_speed_waits_until_the_bus_is_slow()
    {
        var (doors, sound, leaves) = DoorScene();
        _s.Speed.SpeedKmh = 20;
        doors.openCloseDoor();
        _s.Frames(10);
        // The request is kept for as long as the bus is too fast, so the driver does not need to
        // press again.
        Assert.Equal(2, State);
        Assert.All(leaves, l => Assert.Equal(0f, ZAngle(l)));

        _s.Speed.SpeedKmh = 5f;
        _s.Frame();
        // The limit is exclusive: at exactly 5 km/h the doors still wait, and at 4.9 they open.
        Assert.Equal(2, State);

        _s.Speed.SpeedKmh = 4.9f;
        _s.Frame();
        Assert.Equal(4, State);
        Assert.Equal(1, sound.PlayCount);

        // Driving off leaves them open; a press while moving closes them at the next stop.
        _s.Speed.SpeedKmh = 40;
        doors.openCloseDoor();
        _s.Frames(5);
        Assert.Equal(3, State);
        _s.Speed.SpeedKmh = 0;
        _s.Frame();
        Assert.Equal(9, State);
    }

    [Fact]
    public void Two_presses_in_one_frame_only_request_opening()
    {
        var (doors, _, _) = DoorScene();
        doors.openCloseDoor();
        doors.openCloseDoor();
        // While an opening is pending a further press changes nothing, so a double press cannot
        // turn into a closing request.
        Assert.Equal(2, State);
        _s.Frame();
        Assert.Equal(4, State);
    }

    [Fact]
    public void Without_door_objects_the_request_stays()
    {
        var (doors, sound, _) = DoorScene(leaves: 0);
        doors.openCloseDoor();
        _s.Frames(3);
        // With no leaves to turn, the state does not move on to open and no sound is played.
        Assert.Equal(2, State);
        Assert.Equal(0, sound.PlayCount);
    }

    [Fact]
    public void Doors_of_a_bus_that_came_later_are_found_when_pressed()
    {
        var (doors, _, leaves) = DoorScene();
        // Destroys the bus that the leaf hangs on. Leaves remembered from the start would now be
        // gone, so the new bus's leaf has to be found afresh.
        _s.World.Destroy(leaves[0].Parent!);
        var newBus = _s.Obj("NewBus", "Player");
        var newLeaf = _s.Obj("Door", "doors", newBus);

        doors.openCloseDoor();
        _s.Frame();
        Assert.Equal(4, State);
        Assert.Equal(-60f, ZAngle(newLeaf));
    }

    /// <summary>
    /// Sets up both clips under the names the script asks for, "New Animation" to open and "close"
    /// to close, with a separate sound for each direction.
    /// </summary>
    private (animscript Doors, Animation Player, AudioSource Open, AudioSource Close) AnimatedScene()
    {
        var body = _s.Obj("DoorAnim", "animatiiOpenDoor");
        var player = body.AddComponent<Animation>();
        player.Clips.Add(new AnimationClip { Name = "New Animation", Length = 0.5f });
        player.Clips.Add(new AnimationClip { Name = "close", Length = 0.5f });
        var hud = _s.Obj("DoorButton");
        var doors = hud.AddComponent<animscript>();
        doors.audio = _s.Sound(hud, "open");
        doors.audioClose = _s.Sound(hud, "close");
        _s.Frame();
        return (doors, player, doors.audio, doors.audioClose);
    }

    [Fact]
    public void Animated_doors_ignore_presses_until_they_are_collected()
    {
        // Raised beforehand to show that the start of the doors resets it to 0.
        _s.Store.setInt("usideschise", 1);
        var (doors, player, open, _) = AnimatedScene();
        Assert.Equal(0, _s.Store.getInt("usideschise"));

        // Still short of the two seconds, so the press must leave the store, the sound and the
        // animation untouched.
        _s.Seconds(1.8f);
        doors.buttonClicked();
        Assert.Equal(0, _s.Store.getInt("usideschise"));
        Assert.True(doors.a);
        Assert.Equal(0, open.PlayCount);
        Assert.Equal(0, player.PlayCount);
    }

    [Fact]
    public void Animated_doors_toggle_after_two_seconds()
    {
        var (doors, player, open, close) = AnimatedScene();
        _s.Seconds(2.1f);

        // Here the store, the clip and the sound all change within the call, with no frame in
        // between.
        doors.buttonClicked();
        Assert.Equal(1, _s.Store.getInt("usideschise"));
        Assert.Equal("New Animation", player.Playing);
        Assert.Equal(1, open.PlayCount);

        doors.buttonClicked();
        Assert.Equal(0, _s.Store.getInt("usideschise"));
        Assert.Equal("close", player.Playing);
        Assert.Equal(1, close.PlayCount);
        Assert.True(doors.a);
    }
}
