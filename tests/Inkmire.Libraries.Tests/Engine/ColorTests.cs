/*
 * Checks that Color.ToByte limits a float to 0 to 1 and scales it to a byte.
 */
using Inkmire.Engine;

namespace Inkmire.Engine.Tests;

public class ColorTests
{
    [Theory]
    [InlineData(0.5f, 128)]      // 127.5 rounds half to even
    [InlineData(-1f, 0)]
    [InlineData(2f, 255)]
    [InlineData(0.2f, 51)]
    public void FloatToByteClampsAndRoundsHalfToEven(float v, byte expected) => Assert.Equal(expected, Color.ToByte(v));
}
