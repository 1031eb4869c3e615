/*
 * Takes a bus into the shipped city's garage, turns one page and leaves by the back button, then
 * checks that the same bus stands at the exit and the shop is reset. The store is filled before
 * the load because the city reads it on starting.
 */
using System.Numerics;
using Engine.UI;
using Game.Tests.Support;
using Game.Vehicles;

namespace Game.Tests.City;

public sealed class GaragePresentationTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_garage_shows_its_title_and_balance_and_its_way_back_drives_the_bus_of_before_again(int busSet)
    {
        using var g = new GameWorld(seed: 3).WithShippedScenes();
        g.Store.setInt("busSet", busSet);
        g.Store.setInt("busBought", 4);
        g.Store.setInt("MoneyCash", 4321);
        g.Load("City");
        g.Frames(90);
        var bus = VehiclePackage.Of(g.World).ActiveVehicle!;
        var garage = g.Obj("Garage");
        // Set slightly above the garage's origin, inside its volume, which opens the shop within
        // the next frames.
        bus.Dynamics!.Teleport(garage.Position + new Vector3(0, 0.2f, 0), garage.Rotation);
        g.Frames(5);
        Assert.True(g.IsShown("Garage/shop"));
        Assert.Equal("CITY GARAGE", g.Obj("Garage/shop/TitleBar/Title").GetComponent<Text>()!.Value);
        Assert.Equal("4321", g.Obj("Garage/shop/MoneyPanel/Money").GetComponent<Text>()!.Value);
        // Leaves page 1, so that going back has a second page and model to put away.
        g.Click("Garage/shop/Bus1Page/Next");
        g.Frames(1);

        g.Click("Garage/shop/BackButton");
        g.Frames(2);
        Assert.False(g.IsShown("Garage/shop"));
        Assert.True(g.IsShown("canvas"));
        Assert.Equal(busSet, g.Store.getInt("busSet"));
        var driven = VehiclePackage.Of(g.World).ActiveVehicle!;
        Assert.Equal($"Bus{busSet}", driven.GameObject.Name);
        // Allows 2 m, as the bus may settle after it spawns.
        Assert.InRange(Vector3.Distance(driven.GameObject.Position, g.World.AllObjects().First(o => o.Name == "pozitieSHOP").Position), 0f, 2f);
        // Put away: the next visit opens on bus 1's page again.
        Assert.False(g.World.AllObjects().First(o => o.Path == "Garage/shop/Bus2Page").ActiveSelf);
        Assert.False(g.World.AllObjects().First(o => o.Path == "Showroom/Model2").ActiveSelf);
    }
}
