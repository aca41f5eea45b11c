using Velmora.framework.core;

namespace Velmora.framework.services;

/// <summary>
/// Advertising. The desktop build carries no advertising provider, so every interstitial request
/// is declined; the switch is still kept so the developer model can turn adverts off.
/// </summary>
public sealed class Tamsel_ads
{
    public bool is_active { get; private set; } = true;
    public int count_request_interstitial { get; private set; }

    public void load(Tamsel host) { }

    public void set_active(bool active) => is_active = active;

    /// <summary>Returns whether an advert was shown; with no provider none is ever due.</summary>
    public bool show_ads_Interstitial()
    {
        count_request_interstitial++;
        return false;
    }

    public void hide_banner() { }
}
