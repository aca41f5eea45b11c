namespace Velmora.framework.core;

/// <summary>Colour theme: the highlight colour chosen by the user is kept and put back at load.</summary>
public sealed class Tamsel_Theme
{
    public void load(Tamsel host)
    {
        var stored = host.prefs.GetString("color_highlight");
        if (stored.Length == 0) return;
        if (ColorText.TryParse(stored, out var c)) host.color_highlight = c;
    }
}
