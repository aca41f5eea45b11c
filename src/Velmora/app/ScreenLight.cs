using Engine.Scene;
using Engine.UI;

namespace Velmora.app;

/// <summary>The screen light: a white window over everything, as bright as the screen goes, with one button that ends it.</summary>
public sealed class ScreenLight : Component
{
    public Label txt_off = null!;
    public Action? act_off;

    public void set_label(string s) => txt_off.Text = s ?? "";

    public void btn_off() => act_off?.Invoke();
}
