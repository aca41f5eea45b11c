using Engine.UI;
using Velmora.app;
using Velmora.framework.ui;

namespace Velmora.scene;

/// <summary>
/// Builds the "Offline" badge in the top right corner of the main screen, one of the connectivity
/// monitor's offline objects: shown while the store cannot be reached, hidden once it answers.
/// </summary>
public static class OfflineBadgeBuilder
{
    public static readonly Color4 BadgeBack = new(70, 76, 90, 235);

    public static void Build(App app)
    {
        var badge = UiKit.Panel(app.panel_main, "offline_badge", BadgeBack, 14, false);
        badge.Layout.AnchorMin = new(1, 0); badge.Layout.AnchorMax = new(1, 0);
        badge.Layout.OffsetMin = new(-132, 12); badge.Layout.OffsetMax = new(-12, 44);
        var label = UiKit.Label(badge, "txt_offline", "Offline", 17, Color4.White, TextAlign.Center);
        label.Wrap = false;
        label.Node.Layout.Stretch(8, 0, 8, 0);
        PanelTexts.On(badge, app.tamsel).bind("offline", label);
        badge.SetActive(false);
        app.tamsel.tamsel_lost_internet?.emp_offline.Add(badge);
    }
}
