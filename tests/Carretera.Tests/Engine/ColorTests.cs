/*
 * Checks that Color.FromHex reads hex pairs as parts of 255, with or without the leading #, and
 * opaque when alpha is left out.
 */
using Carretera.Engine;

namespace Carretera.Tests.Engine;

public class ColorTests
{
    [Theory]
    [InlineData("#FFB900", 1f, 185 / 255f, 0f, 1f)]
    [InlineData("14171F", 20 / 255f, 23 / 255f, 31 / 255f, 1f)]
    [InlineData("#2E354580", 46 / 255f, 53 / 255f, 69 / 255f, 128 / 255f)]
    public void Hex_colours_read_as_their_components(string hex, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));

    [Fact]
    public void Reading_a_hex_colour_allocates_nothing()
    {
        // This first call keeps one-time start-up allocations out of the measured loop.
        Color.FromHex("#262C3A");
        long antes = GC.GetAllocatedBytesForCurrentThread();
        float suma = 0;
        for (int i = 0; i < 10_000; i++) suma += Color.FromHex("#262C3A").g;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - antes);
        Assert.True(suma > 0);
    }
}
