using Tovanta.Engine.Input;
using Tovanta.Engine.Raylib;

namespace Tovanta.EndToEnd.Tests.Backend;

public class GamepadTests
{
    [Theory]
    [InlineData(0f, 0f, Key.None)]
    [InlineData(0.3f, -0.4f, Key.None)]
    [InlineData(0.9f, 0.2f, Key.PadRight)]
    [InlineData(-0.7f, 0.6f, Key.PadLeft)]
    [InlineData(0.1f, 0.8f, Key.PadDown)]
    [InlineData(-0.2f, -0.95f, Key.PadUp)]
    public void The_left_stick_points_like_the_D_pad_outside_its_dead_zone(float x, float y, Key expected) =>
        Assert.Equal(expected, RaylibBackend.StickDirection(x, y));
}
