using Vardelle.Engine.Raylib;

namespace Vardelle.Engine.Raylib.Tests;

public class DistanceFieldTests
{
    [Theory]
    // A glyph 20 fine pixels wide, covered from its left side to an edge: halved, with 4 pixels of
    // padding, a band from output x = 4 to 4 + edge / 2.
    [InlineData("edge between pixels", 10, 0)]
    [InlineData("edge inside a half-covered pixel", 10, 128)]
    [InlineData("edge inside a quarter-covered pixel", 6, 64)]
    public unsafe void The_outline_is_where_the_field_crosses_its_middle(string _, int fullColumns, byte partial)
    {
        const int w = 20, h = 16, factor = 2, padding = 4;
        var coverage = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < fullColumns; x++) coverage[y * w + x] = 255;
            coverage[y * w + fullColumns] = partial;
        }
        float edge = padding + (fullColumns + partial / 255f) / factor;

        (byte[] Pixels, int Width, int Height) field;
        fixed (byte* c = coverage) field = new DistanceField().Build(c, w, h, factor, padding, 128, 64);

        Assert.Equal((w / factor + 2 * padding, h / factor + 2 * padding), (field.Width, field.Height));
        var row = field.Pixels.AsSpan(field.Height / 2 * field.Width, field.Width).ToArray();
        // Samples sit at pixel centres; the shader interpolates between them, as done here.
        var crossings = new List<float>();
        for (int x = 0; x + 1 < row.Length; x++)
            if ((row[x] < 128) != (row[x + 1] < 128))
                crossings.Add(x + 0.5f + (128f - row[x]) / (row[x + 1] - row[x]));
        Assert.Equal(2, crossings.Count);
        Assert.InRange(crossings[0], padding - 0.1f, padding + 0.1f);
        Assert.InRange(crossings[1], edge - 0.1f, edge + 0.1f);
        // Rising to the band's middle, falling after it, and nothing far outside.
        int middle = (int)((padding + edge) / 2);
        for (int x = 0; x < middle; x++) Assert.True(row[x] <= row[x + 1], $"not rising at {x}");
        for (int x = middle + 1; x + 1 < row.Length; x++) Assert.True(row[x] >= row[x + 1], $"not falling at {x}");
        Assert.Equal(0, row[^1]);
        Assert.Equal(0, row[0]);
    }
}
