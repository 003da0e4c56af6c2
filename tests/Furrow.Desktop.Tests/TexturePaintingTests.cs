using Furrow.Desktop.Rendering;

namespace Furrow.Desktop.Tests;

/// <summary>The textures painted off the main thread at start-up are the ones painted one by one.</summary>
public class TexturePaintingTests
{
    [Fact]
    public async Task Textures_painted_in_parallel_match_the_serial_ones_and_know_which_are_see_through()
    {
        var painted = await GpuResources.StartPainting();
        var names = ProceduralTextures.Names;
        Assert.Equal(names.Length, painted.Textures.Length);
        for (int i = 0; i < names.Length; i++)
        {
            var (px, seeThrough) = painted.Textures[i];
            var serial = ProceduralTextures.Make(names[i])!;
            Assert.Equal(serial.Data, px.Data);
            Assert.Equal(names[i] == "flag_nepal", seeThrough);
        }
    }
}
