using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Velmora.framework.ui;

/// <summary>
/// Small builders for the nodes that windows and screens are made of, and the palette they are
/// painted with: every colour the app's screens share is named here.
/// </summary>
public static class UiKit
{
    // The sliders, toggles and lists the app leaves uncoloured take the widgets' own colours; the
    // app's colours of the same kind are those, so the two never part.

    /// <summary>The app's own colour: headers, the main buttons, what is chosen.</summary>
    public static readonly Color4 Accent = WidgetColors.Accent;
    public static readonly Color4 Text = WidgetColors.Text;
    public static readonly Color4 Muted = new(108, 117, 125);
    public static readonly Color4 Surface = new(255, 255, 255);
    public static readonly Color4 Dim = new(0, 0, 0, 130);
    public static readonly Color4 FieldBack = WidgetColors.Field;
    public static readonly Color4 Border = new(206, 211, 222);
    /// <summary>The thin outline of the small white buttons.</summary>
    public static readonly Color4 Outline = WidgetColors.Outline;
    /// <summary>The ground of the chat log and the function panels.</summary>
    public static readonly Color4 PanelBack = new(246, 247, 250);
    /// <summary>A button that is one of several and not the chosen one.</summary>
    public static readonly Color4 Unchosen = new(40, 40, 40);
    /// <summary>A menu button that is not the open function.</summary>
    public static readonly Color4 MenuIdle = new(120, 130, 150);
    /// <summary>A button that removes or leaves something.</summary>
    public static readonly Color4 Leave = new(200, 80, 90);
    /// <summary>The ground of the app's own notices in the chat log.</summary>
    public static readonly Color4 TipBack = new(255, 243, 205);
    /// <summary>The ground of the user's own messages in the chat log.</summary>
    public static readonly Color4 UserRowBack = new(222, 235, 255);
    /// <summary>The ground of the row that waits for a reply.</summary>
    public static readonly Color4 WaitingRowBack = new(240, 240, 240);
    /// <summary>The ground of the list windows' cards.</summary>
    public static readonly Color4 BoxBack = new(248, 249, 252);
    /// <summary>The ground of a group heading in a list window.</summary>
    public static readonly Color4 GroupBack = new(225, 229, 245);
    /// <summary>A light veil over a coloured ground: the buttons on a list window's header.</summary>
    public static readonly Color4 Veil = new(255, 255, 255, 40);
    /// <summary>The track of the loading window's progress bar.</summary>
    public static readonly Color4 TrackBack = new(255, 255, 255, 220);
    public static readonly Color4 ErrorRed = new(220, 53, 69);
    /// <summary>A chat log row saying what failed.</summary>
    public static readonly Color4 ErrorRowBack = new(253, 226, 228);
    public static readonly Color4 SuccessGreen = new(40, 167, 69);
    public static readonly Color4 AlertOrange = new(245, 140, 0);
    // the seasonal hats over a box's card
    public static readonly Color4 HalloweenHat = new(255, 170, 40);
    public static readonly Color4 NewYearHat = new(255, 215, 0);
    public static readonly Color4 ValentineHat = new(255, 90, 120);

    /// <summary>The corners of cards, of their headers and of the main screen's large panels.</summary>
    public const float CardRadius = 16;
    /// <summary>The corners of bordered tiles in lists and grids.</summary>
    public const float TileRadius = 12;
    /// <summary>The corners of text fields, chat rows and the windows' list buttons.</summary>
    public const float FieldRadius = 10;
    /// <summary>The corners of buttons and list items.</summary>
    public const float ItemRadius = 8;

    public static Node Panel(Node parent, string name, Color4 color, float radius = 0, bool blocks = true)
    {
        var n = parent.AddChild(name);
        n.AddComponent(new Panel { Color = color, CornerRadius = radius, BlocksInput = blocks });
        return n;
    }

    public static Label Label(Node parent, string name, string text, float size = 20, Color4? color = null, TextAlign align = TextAlign.Start)
    {
        var n = parent.AddChild(name);
        return n.AddComponent(new Label { Text = text, FontSize = size, Color = color ?? Text, Align = align });
    }

    public static Button Button(Node parent, string name, string text, Color4 color, Color4? textColor = null, float size = 20, float radius = ItemRadius)
    {
        var n = parent.AddChild(name);
        n.AddComponent(new Panel { Color = color, CornerRadius = radius });
        var b = n.AddComponent(new Button());
        var label = Label(n, "Text", text, size, textColor ?? Color4.White, TextAlign.Center);
        label.Wrap = false;
        label.Node.Layout.Stretch(6, 0, 6, 0);
        return b;
    }

    public static ImageView Image(Node parent, string name, ImageSource? image, Color4? tint = null)
    {
        var n = parent.AddChild(name);
        return n.AddComponent(new ImageView { Image = image, Tint = tint ?? Color4.White });
    }

    /// <summary>Lays the children of a row out side by side in equal widths with a gap.</summary>
    public static void Row(Node row, float gap = 8)
    {
        var items = row.Children.Where(c => c.ActiveSelf).ToList();
        if (items.Count == 0) return;
        float share = 1f / items.Count;
        for (int i = 0; i < items.Count; i++)
        {
            items[i].Layout.AnchorMin = new(i * share, 0);
            items[i].Layout.AnchorMax = new((i + 1) * share, 1);
            items[i].Layout.OffsetMin = new(i == 0 ? 0 : gap / 2, 0);
            items[i].Layout.OffsetMax = new(i == items.Count - 1 ? 0 : -gap / 2, 0);
        }
    }

    /// <summary>A band across the top of the parent: full width, given top and height.</summary>
    public static void TopBand(Node n, float top, float height, float left = 0, float right = 0)
    {
        n.Layout.AnchorMin = new(0, 0); n.Layout.AnchorMax = new(1, 0);
        n.Layout.OffsetMin = new(left, top); n.Layout.OffsetMax = new(-right, top + height);
    }

    /// <summary>A band across the bottom of the parent: full width, given distance from the bottom and height.</summary>
    public static void BottomBand(Node n, float bottom, float height, float left = 0, float right = 0)
    {
        n.Layout.AnchorMin = new(0, 1); n.Layout.AnchorMax = new(1, 1);
        n.Layout.OffsetMin = new(left, -bottom - height); n.Layout.OffsetMax = new(-right, -bottom);
    }

    /// <summary>The stripe colour of the framework: each channel min(c, 55) + 200.</summary>
    public static Color4 Stripe(Color4 c) => new((byte)(Math.Min(c.R, (byte)55) + 200), (byte)(Math.Min(c.G, (byte)55) + 200), (byte)(Math.Min(c.B, (byte)55) + 200), 255);

    /// <summary>The tint for an icon: glyph icons take the given colour, pictures keep their own.</summary>
    public static Color4 IconTint(ImageSource? image, Color4 glyphColor) => TamselIconFiles.IsGlyph(image) ? glyphColor : Color4.White;

    /// <summary>Keeps a window's card at most a given width and centred, so boxes stay readable on wide screens.</summary>
    public static void CentreCard(Node card, RectF screen, float maxWidth, float marginX, float top, float bottom)
    {
        float w = MathF.Min(maxWidth, MathF.Max(0, screen.Width - marginX * 2));
        float x = (screen.Width - w) / 2;
        card.Layout.AnchorMin = new(0, 0); card.Layout.AnchorMax = new(0, 1);
        card.Layout.OffsetMin = new(x, top); card.Layout.OffsetMax = new(x + w, -bottom);
    }

    /// <summary>Puts a window's card in the middle of its window at the given size.</summary>
    public static void Centre(Node card, float w, float h)
    {
        card.Layout.AnchorMin = new(0.5f, 0.5f); card.Layout.AnchorMax = new(0.5f, 0.5f);
        card.Layout.OffsetMin = new(-w / 2, -h / 2); card.Layout.OffsetMax = new(w / 2, h / 2);
    }

    /// <summary>
    /// The themed header of a small window's card: a band in the highlight colour, rounded at the
    /// top only (its foot covers the lower corners); both join the window's theme.
    /// </summary>
    public static Node WindowHeader(Node card, Velmora.framework.core.Tamsel_UI ui, float height)
    {
        var header = Panel(card, "header", Accent, CardRadius, false);
        TopBand(header, 0, height);
        ui.emp_theme.Add(header.GetComponent<Panel>()!);
        var foot = Panel(header, "foot", Accent, 0, false);
        BottomBand(foot, 0, 16);
        ui.emp_theme.Add(foot.GetComponent<Panel>()!);
        return header;
    }
}
