/*
 * Pairs the name of each host window, and of the standalone button, with the static Build method
 * that makes its node tree, so the host can instantiate them all in the same way.
 */
using Engine.Scene;

namespace Velmora.framework.ui;

/// <summary>The window and button templates the host instantiates.</summary>
public sealed class TamselTemplates
{
    public NodeTemplate window_msg_template = new("window_msg", Tamsel_Window_Msg.Build);
    public NodeTemplate window_loading_template = new("window_loading", Tamsel_Window_Loading.Build);
    public NodeTemplate window_exit_template = new("window_exit", Tamsel_Window_Exit.Build);
    /// <summary>
    /// Build knows no host, so Tamsel_Box.load has to run on the instance afterwards.
    /// </summary>
    public NodeTemplate window_box_template = new("window_box", Tamsel_Box.Build);
    public NodeTemplate window_input_template = new("window_input", Tamsel_Window_Input.Build);
    public NodeTemplate tamsel_btn_template = new("tamsel_btn", Tamsel_Button_Item.Build);
    public NodeTemplate window_share_template = new("window_share", share.Tamsel_Window_Share.Build);
    public NodeTemplate window_rate_template = new("window_rate", rate.Tamsel_Window_Rate.Build);
}
