namespace Velmora.Tests.Support;

/// <summary>
/// raylib keeps one window and one audio device per process; tests that open either in the test
/// process run alone, never beside each other or beside other tests.
/// </summary>
[CollectionDefinition("raylib in process", DisableParallelization = true)]
public sealed class RaylibCollection { }
