namespace Velmora.Tests.EngineTests;

public class LayeringTests
{
    // The engine and the app build, run headless and are tested without a window library; only
    // the desktop halves may reach for one.
    [Theory]
    [InlineData(typeof(global::Engine.Game))]
    [InlineData(typeof(Velmora.scene.VelmoraApp))]
    public void The_engine_and_the_app_do_not_reference_the_window_library_or_the_desktop_half(Type inAssembly)
    {
        var references = inAssembly.Assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        Assert.DoesNotContain(references, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain("Engine.Desktop", references);
        Assert.DoesNotContain("Velmora.Desktop", references);
    }
}
