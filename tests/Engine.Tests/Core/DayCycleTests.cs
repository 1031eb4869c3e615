using Engine.Weather;

namespace Engine.Tests.Core;

/// <summary>The sun's day: street lamps come on as it sets and go out once it is up again.</summary>
public class DayCycleTests
{
    [Theory]
    [InlineData(12f, false)]   // noon
    [InlineData(17f, false)]   // late afternoon, the sun still well up
    [InlineData(18.3f, true)]  // dusk: the sun a few degrees above the horizon
    [InlineData(23f, true)]
    [InlineData(3f, true)]
    [InlineData(6.2f, true)]   // dawn, just after sunrise: still lit
    [InlineData(7.5f, false)]  // morning: out
    public void Lamps_are_on_from_dusk_to_dawn(float hour, bool on) =>
        Assert.Equal(on, WeatherState.LampsOnAt(hour));

    [Fact]
    public void Lamps_switch_once_each_way_over_a_day()
    {
        int switches = 0;
        bool last = WeatherState.LampsOnAt(0f);
        for (float h = 0.05f; h < 24f; h += 0.05f)
        {
            bool now = WeatherState.LampsOnAt(h);
            if (now != last) switches++;
            last = now;
        }
        Assert.Equal(2, switches);
    }

    [Fact]
    public void The_sun_rises_in_the_east_and_sets_in_the_west()
    {
        // The light travels away from the sun: in the morning it heads west (-x), in the evening east (+x).
        Assert.True(WeatherState.LightDirectionAt(8f).X < 0);
        Assert.True(WeatherState.LightDirectionAt(17f).X > 0);
        Assert.True(WeatherState.LightDirectionAt(12.25f).Y < -0.8f, "at noon the sun stands high");
    }
}
