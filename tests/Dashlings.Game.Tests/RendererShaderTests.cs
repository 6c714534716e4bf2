using Dashlings.Backend;

namespace Dashlings.Game.Tests;

public class RendererShaderTests
{
    // The renderer reads its GLSL from the assembly; a lost resource would only show as a flat scene.
    [Theory]
    [InlineData("lit.vs", "gl_Position")]
    [InlineData("lit.fs", "finalColor")]
    public void Shaders_are_built_into_the_program_with_the_version_line_first(string file, string output)
    {
        using var stream = typeof(RaylibRenderer).Assembly.GetManifestResourceStream("Dashlings.Shaders." + file);
        Assert.NotNull(stream);
        var source = new StreamReader(stream!).ReadToEnd();
        Assert.StartsWith("#version 330\n", source);
        Assert.Contains(output, source);
    }
}
