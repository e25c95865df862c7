/*
 * Checks that LayerMask maps layer numbers 0 to 31 to single bits and refuses to build a mask from
 * others.
 */
using Fernmill.Engine.Physics;

namespace Fernmill.Engine.Tests.Physics;

public sealed class LayerMaskTests
{
    [Fact]
    public void Mask_of_layer_numbers_contains_exactly_those_layers()
    {
        var ground = LayerMask.GetMask(0, 11, 13);
        Assert.Equal(1 | 1 << 11 | 1 << 13, ground.Value);
        Assert.True(ground.Contains(11));
        Assert.False(ground.Contains(12));
        // C# shifts an int by the count modulo 32, so a bare 1 << 32 equals 1 and would wrongly
        // match layer 0, which is in this mask.
        Assert.False(ground.Contains(32));
        Assert.False(ground.Contains(-1));
        Assert.Equal(0x10000, (int)LayerMask.GetMask(16));
        Assert.True(LayerMask.Everything.Contains(31));
        Assert.Equal(ground.Without(11).With(11), ground);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void Layer_numbers_outside_0_to_31_are_refused(int layer) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.GetMask(layer));
}
