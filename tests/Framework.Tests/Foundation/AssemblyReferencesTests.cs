using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Foundation;

public class AssemblyReferencesTests
{
    /// <summary>
    /// The framework talks to physics and drawing only through the platform; a type from the solver or the
    /// drawing library in a framework signature or body would show up as a reference of the compiled assembly.
    /// </summary>
    [Theory]
    [InlineData("Jitter2")]
    [InlineData("Raylib-cs")]
    public void The_framework_assembly_references_neither_the_solver_nor_the_drawing_library(string library)
    {
        var references = typeof(DYVO_CarController).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();

        Assert.Contains("Dyvo.Platform", references);
        Assert.DoesNotContain(library, references);
    }
}
