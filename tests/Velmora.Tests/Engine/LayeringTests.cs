using System.Reflection;
using System.Runtime.InteropServices;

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

    // The engine is portable: the machine's microphones and its recogniser are reached from the
    // desktop half only, behind the device services.
    [Fact]
    public void Only_the_desktop_half_calls_the_sound_input_and_recogniser_libraries()
    {
        string[] native = { "libpulse-simple.so.0", "libasound.so.2", "libpocketsphinx.so.3", "libsphinxbase.so.3" };
        Assert.DoesNotContain(NativeLibraries(typeof(global::Engine.Game).Assembly), native.Contains);
        Assert.Subset(NativeLibraries(typeof(global::Engine.Desktop.DesktopDeviceServices).Assembly), native.ToHashSet());
    }

    private static HashSet<string> NativeLibraries(Assembly assembly) =>
        assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            .Select(m => m.GetCustomAttribute<DllImportAttribute>()?.Value)
            .OfType<string>()
            .ToHashSet();
}
