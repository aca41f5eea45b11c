using Velmora.framework.core;

namespace Velmora.framework.services;

/// <summary>The device position. Desktops report none until a location source is configured.</summary>
public sealed class Tamsel_location
{
    public bool has_location => false;
    public void load(Tamsel host) { }
}
