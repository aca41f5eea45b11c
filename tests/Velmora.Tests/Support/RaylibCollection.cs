namespace Velmora.Tests.Support;

/// <summary>
/// raylib keeps one window and one audio device per process; tests that open either in the test
/// process run alone, never beside each other or beside other tests.
/// </summary>
[CollectionDefinition("raylib in process", DisableParallelization = true)]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "An xunit collection definition, named as xunit names them.")]
public sealed class RaylibCollection { }
