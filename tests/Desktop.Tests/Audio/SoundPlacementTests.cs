using System.Numerics;
using Desktop.Audio;

namespace Desktop.Tests.Audio;

public class SoundPlacementTests
{
    // The camera at the origin looking north (+Z); east (+X) is its right.
    [Theory]
    [InlineData(20, 0, 0, "right")]
    [InlineData(-20, 0, 0, "left")]
    [InlineData(0, 0, 20, "centre")]
    [InlineData(0, 0, -20, "centre")]
    public void A_sound_is_heard_from_its_side_of_the_camera(float x, float y, float z, string side)
    {
        var (_, pan) = SoundPlacement.Place(Vector3.Zero, Vector3.UnitX, new Vector3(x, y, z));
        // raylib's pan: 0.5 centre, towards 1 the left channel, towards 0 the right.
        switch (side)
        {
            case "right": Assert.True(pan < 0.3f, $"pan {pan}"); break;
            case "left": Assert.True(pan > 0.7f, $"pan {pan}"); break;
            default: Assert.Equal(0.5f, pan, 2); break;
        }
    }

    [Fact]
    public void A_sound_is_full_close_by_fades_with_distance_and_is_silent_far_away()
    {
        float Gain(float metres) => SoundPlacement.Place(Vector3.Zero, Vector3.UnitX, new Vector3(0, 0, metres)).Gain;
        Assert.Equal(1f, Gain(3f));
        Assert.Equal(1f, Gain(SoundPlacement.NearMetres));
        Assert.True(Gain(30f) < 0.5f && Gain(30f) > Gain(60f) && Gain(60f) > Gain(120f));
        Assert.Equal(0f, Gain(SoundPlacement.FarMetres + 1));
    }
}
