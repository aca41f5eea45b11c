using Velmora.framework.core;

namespace Velmora.framework.ui;

/// <summary>Camera and photo service; a desktop without a camera device takes no photos.</summary>
public sealed class Tamsel_camera
{
    public bool has_camera => false;
    public void load(Tamsel host) { }
}
