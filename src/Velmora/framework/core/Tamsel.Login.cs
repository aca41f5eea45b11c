using Engine.UI;

namespace Velmora.framework.core;

public sealed partial class Tamsel
{
    /// <summary>The picture of the app's account button: the user's avatar, or the logged-in or logged-out icon.</summary>
    public ImageView? img_btn_login;
}
