/*
 * Checks a bus's lamps and sounds by pressing keys and reading lamp colours, active flags and the
 * audio source's record. Each test builds its own Bus, a small object tree with one renderer per
 * lamp and a BusLamps component wired to them. Press and Step advance the world at 60 frames a
 * second, and the lamps are read between those calls.
 */
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Game.Tests.Support;
using Game.Vehicles;

namespace Game.Tests.Traffic;

/// <summary>The bus's horn, indicators, headlights and brake lights, worked by their keys.</summary>
public class BusLampTests
{
    private sealed class Bus : IDisposable
    {
        public readonly GameWorld G = new();
        public readonly BusLamps Lamps;
        public readonly MeshRenderer Head, Beam, Brake, Left, Right;
        public readonly AudioSource Audio;

        public Bus()
        {
            var w = G.World;
            var bus = w.CreateObject("Bus");
            // The bus stays inactive until its lamp lists are filled, so that BusLamps does not
            // come to life with them unset.
            bus.SetActive(false);
            Audio = bus.AddComponent<AudioSource>();
            MeshRenderer Lamp(string name) => w.CreateObject(name, bus).AddComponent<MeshRenderer>();
            Head = Lamp("Head");
            Beam = Lamp("Beam");
            Brake = Lamp("Brake");
            Left = Lamp("Left");
            Right = Lamp("Right");
            Lamps = bus.AddComponent<BusLamps>();
            Lamps.headlights = [Head.GameObject];
            Lamps.beams = [Beam.GameObject];
            Lamps.brakeLights = [Brake.GameObject];
            Lamps.leftIndicators = [Left.GameObject];
            Lamps.rightIndicators = [Right.GameObject];
            bus.SetActive(true);
            // One frame runs here so that the lamps have their resting colours before a test reads
            // them.
            Step(1);
        }

        /// <summary>
        /// Holds the key for one frame and releases it for one, so that a second Press of the same
        /// key counts as a new press. Two frames have passed on return.
        /// </summary>
        public void Press(Key key)
        {
            G.World.Input.SetKey(key, true);
            Step(1);
            G.World.Input.SetKey(key, false);
            Step(1);
        }

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++) G.World.Step(1 / 60f);
        }

        public void Dispose() => G.Dispose();
    }

    [Fact]
    public void L_switches_the_headlights_and_their_beams_on_and_off()
    {
        using var b = new Bus();
        Assert.Equal(BusLamps.HeadOff, b.Head.Color);
        Assert.False(b.Beam.GameObject.ActiveSelf);
        b.Press(Key.L);
        Assert.Equal(BusLamps.HeadOn, b.Head.Color);
        Assert.True(b.Beam.GameObject.ActiveSelf);
        b.Press(Key.L);
        Assert.Equal(BusLamps.HeadOff, b.Head.Color);
        Assert.False(b.Beam.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_indicator_blinks_its_side_with_a_tick_and_the_same_key_cancels_it()
    {
        using var b = new Bus();
        b.Press(Key.Q);
        var seen = new HashSet<Color>();
        // Counted after the key press, so sounds made during Press are left out of the difference
        // below.
        int ticks = b.Audio.PlayCount;
        for (int f = 0; f < 120; f++)
        {
            b.Step(1);
            // The set gathers the colours over 120 frames; comparing it with exactly two proves
            // that the lamp both lit and went dark, with no third colour.
            seen.Add(b.Left.Color);
            Assert.Equal(BusLamps.BlinkOff, b.Right.Color);
        }
        Assert.Equal(new HashSet<Color> { BusLamps.BlinkOn, BusLamps.BlinkOff }, seen);
        // The expected count is 1.5 * 2 * 2 = 6; the range allows two either way, as the count may
        // start anywhere in a blink.
        Assert.InRange(b.Audio.PlayCount - ticks, 4, 8);   // 1.5 blinks a second, two ticks each, for two seconds
        Assert.Equal("tick", b.Audio.LastPlayed);

        b.Press(Key.E);   // the other side takes over
        Assert.Equal(1, b.Lamps.Indicator);
        Assert.Equal(BusLamps.BlinkOff, b.Left.Color);
        b.Press(Key.E);   // and the same key again cancels
        Assert.Equal(0, b.Lamps.Indicator);
        // 60 frames are longer than one blink of 40 frames, so the cancelled indicator has had
        // time to light again if it were still running.
        b.Step(60);
        Assert.Equal(BusLamps.BlinkOff, b.Right.Color);
    }

    [Fact]
    public void The_brake_lights_light_while_the_handbrake_is_held_and_the_horn_sounds_on_H()
    {
        using var b = new Bus();
        // The key is set directly because Press would release it and run another frame before the
        // lamp could be read.
        b.G.World.Input.SetKey(Key.Space, true);
        b.Step(1);
        Assert.Equal(BusLamps.BrakeOn, b.Brake.Color);
        b.G.World.Input.SetKey(Key.Space, false);
        b.Step(1);
        Assert.Equal(BusLamps.BrakeOff, b.Brake.Color);

        b.Press(Key.H);
        // The key was down for a whole frame and then released, and that must count as one
        // sounding.
        Assert.Equal(1, b.Lamps.HornCount);
        Assert.Equal("horn", b.Audio.LastPlayed);
    }
}
