/*
 * Tests the signal timing alone, then signals and cars together at one crossing. The first tests
 * drive a SignalCycle directly. The others build a Crossing, whose TrafficLights and TrafficSystem
 * share a world and are stepped frame by frame, with cars and lamps compared with the cycle's
 * state after each step. Direction 0 is north-south and 1 is east-west throughout.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.Support;
using Game.Traffic;

namespace Game.Tests.Traffic;

/// <summary>Signals at a crossing of two roads, and the cars that keep to them.</summary>
public class TrafficSignalTests
{
    // Phase: 0 north-south green, 1 its amber, 2 all-red, 3 east-west green, 4 its amber, 5 all-red.
    [Theory]
    [InlineData(0f, 0, Signal.Green, Signal.Red)]
    [InlineData(12.5f, 1, Signal.Amber, Signal.Red)]
    [InlineData(15.5f, 2, Signal.Red, Signal.Red)]
    [InlineData(17.5f, 3, Signal.Red, Signal.Green)]
    [InlineData(30f, 4, Signal.Red, Signal.Amber)]
    [InlineData(33f, 5, Signal.Red, Signal.Red)]
    [InlineData(34.5f, 0, Signal.Green, Signal.Red)]
    public void The_cycle_goes_green_amber_all_red_then_the_other_way(float offset, int phase, Signal northSouth, Signal eastWest)
    {
        // With 12 s green, 3 s amber and 2 s all-red, the phases start at 0, 12, 15, 17, 29 and 32
        // s, and the cycle repeats after 34 s. An offset of 34.5 s is therefore 0.5 s into phase 0
        // again.
        var c = new SignalCycle(12, 3, 2, offset);
        Assert.Equal((phase, northSouth, eastWest), (c.Phase, c.For(0), c.For(1)));
    }

    [Fact]
    public void The_all_red_lasts_while_the_crossing_is_taken()
    {
        // An offset of 12 + 3 = 15 s is the very start of the first all-red.
        var c = new SignalCycle(12, 3, 2, 15f);
        Assert.Equal(2, c.Phase);
        // 300 steps are 5 s, well beyond the 2 s all-red, so only the taken crossing can be
        // holding the phase.
        for (int i = 0; i < 300; i++) c.Step(1 / 60f, taken: true);
        Assert.Equal(2, c.Phase);
        // The time is already up, so a single step with the crossing free is enough to move on.
        c.Step(1 / 60f, taken: false);
        Assert.Equal((3, Signal.Green), (c.Phase, c.For(1)));
    }

    private sealed class Crossing : IDisposable
    {
        public readonly GameWorld G = new(seed: 11);
        public readonly TrafficSystem Traffic;
        public readonly TrafficLights Lights;
        public readonly MeshRenderer NorthLamp;

        public Crossing()
        {
            var w = G.World;
            var holder = w.CreateObject("Templates");
            // The holder is hidden so that the template does not drive about as a car itself.
            holder.SetActive(false);
            var template = w.CreateObject("Car", holder);
            template.AddComponent<TrafficCar>();
            w.CreateObject("Body", template).AddComponent<MeshRenderer>();

            // Made before the Traffic object on purpose: the red-light check in the test relies on
            // the signals being updated ahead of the cars.
            var signals = w.CreateObject("RoadRules");
            signals.SetActive(false);
            Lights = signals.AddComponent<TrafficLights>();
            Lights.Crossings = [Vector3.Zero];
            // Into the crossing from the south (driving north), north, west and east.
            Lights.ApproachCrossing = [0, 0, 0, 0];
            Lights.ApproachDirection = [Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX];
            var lamp = w.CreateObject("Lamp", signals);
            NorthLamp = lamp.AddComponent<MeshRenderer>();
            Lights.Lamps = [lamp];
            signals.SetActive(true);

            var root = w.CreateObject("Traffic");
            root.SetActive(false);
            Traffic = root.AddComponent<TrafficSystem>();
            // Node 0 is the crossing and the other four are the ends of its arms, 120 m out. Links
            // holds pairs of node indices, one pair for each road.
            Traffic.Nodes = [Vector3.Zero, new(0, 0, 120), new(0, 0, -120), new(120, 0, 0), new(-120, 0, 0)];
            Traffic.Links = [0, 1, 0, 2, 0, 3, 0, 4];
            Traffic.JunctionHalf = 9f;
            Traffic.Templates = [template];
            Traffic.MaxCars = 10;
            root.SetActive(true);
        }

        public void Dispose() => G.Dispose();
    }

    [Fact]
    public void Cars_never_enter_on_red_and_the_crossing_is_empty_before_the_cross_direction_goes_green()
    {
        using var x = new Crossing();
        var w = x.G.World;
        x.G.Frames(1);
        // Two cars on each road into the crossing.
        foreach (int from in new[] { 1, 2, 3, 4 })
        {
            // Distances count from the edge of the start node's junction area, 9 m from the node.
            // The cars thus start 120 - 9 - 20 = 91 m and 61 m from the crossing's centre.
            x.Traffic.Spawn(from, 0, 20f);
            x.Traffic.Spawn(from, 0, 50f);
        }
        // Remembers whether each car was inside on the last frame, so an entry is checked once, on
        // the frame it happens. A car not yet listed counts as outside.
        var wasIn = new Dictionary<TrafficCar, bool>();
        int entered = 0, greens = 0, stoppedBySignal = 0;
        int phase = x.Lights.Cycle(0).Phase;
        for (int frame = 0; frame < 150 * 60; frame++)
        {
            w.Step(1 / 60f);
            foreach (var car in x.Traffic.Cars)
            {
                // A car coming from node 0 has already left the crossing, so if it is in a
                // junction it is at the far end of an arm and must not count here.
                bool inside = car.InJunction && car.From != 0;
                if (inside && !wasIn.GetValueOrDefault(car))
                {
                    entered++;
                    // The signals update before the cars in a frame (they were made first): this is what the car saw.
                    var way = Vector3.Normalize(x.Traffic.Nodes[car.To] - x.Traffic.Nodes[car.From]);
                    Assert.NotEqual(Signal.Red, x.Lights.SignalOf(x.Lights.ApproachFor(0, way)));
                }
                wasIn[car] = inside;
                if (car.BlockedBy == "signal") stoppedBySignal++;
            }
            int now = x.Lights.Cycle(0).Phase;
            // Phases 0 and 3 are the two greens; comparing with the last frame counts each green
            // once, at its start.
            if (now != phase && now is 0 or 3)
            {
                greens++;
                // A car of the direction that just went green may already be in (the signals change first in a frame).
                int green = now == 0 ? 0 : 1;
                // To == 0 limits the search to cars still crossing from an arm; any of them
                // travelling in the other direction should have cleared the junction during the
                // all-red.
                var bad = x.Traffic.Cars.FirstOrDefault(c => c.InJunction && c.To == 0
                    && TrafficLights.DirectionOf(x.Traffic.Nodes[c.To] - x.Traffic.Nodes[c.From]) != green);
                // The message is built only if a car was found, because the interpolated string is
                // evaluated even when the assertion passes and would fail on null.
                Assert.True(bad == null, bad == null ? "" : $"frame {frame} phase {now} car {bad.From}->{bad.To}->{bad.Next} along {bad.Along} speed {bad.SpeedMs}");
            }
            phase = now;
        }
        // These totals show that the checks in the loop had something to check; with no traffic or
        // no signal changes they would pass without testing anything.
        Assert.True(greens >= 6, $"{greens} greens");
        Assert.True(entered >= 10, $"{entered} cars went through");
        Assert.True(stoppedBySignal > 0);
    }

    [Fact]
    public void A_lamp_shows_its_approach_signal_in_colour_and_place()
    {
        using var x = new Crossing();
        // Fetched once and read after each step, so this has to be the very cycle that the lights
        // keep advancing.
        var c = x.Lights.Cycle(0);
        for (int i = 0; i < 40 * 60; i++)
        {
            x.G.World.Step(1 / 60f);
            // The only lamp belongs to approach 0, which drives north, so it follows direction 0.
            var expected = c.For(0);
            Assert.Equal(TrafficLights.ColorOf(expected), x.NorthLamp.Color);
            float y = x.NorthLamp.GameObject.LocalPosition.Y;
            // The one lamp object moves as well as changing colour: red at the top, amber in the
            // middle, green at the bottom.
            Assert.Equal(expected switch { Signal.Red => 0.42f, Signal.Amber => 0f, _ => -0.42f }, y, 3);
        }
    }
}
