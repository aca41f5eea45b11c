namespace Velmora.framework.core;

/// <summary>The host's doors to windows that live in their own parts of the framework.</summary>
public sealed class TamselForwarders
{
    public Action<Tamsel, object[]?>? create_setting;
    public Action<Tamsel>? reload_setting;
}
