using System.Globalization;

namespace Velmora.ai;

/// <summary>The border colour of an AI reply: any hue, full saturation, a value from half to full, opaque.</summary>
public static class AiReplyColor
{
    /// <summary>"#" + RRGGBBAA in upper-case hexadecimal; AA is always FF.</summary>
    public static string Random(Random random)
    {
        double h = random.NextDouble(), v = 0.5 + random.NextDouble() * 0.5;
        var (r, g, b) = FromHsv(h, 1, v);
        return "#" + r.ToString("X2", CultureInfo.InvariantCulture) + g.ToString("X2", CultureInfo.InvariantCulture) + b.ToString("X2", CultureInfo.InvariantCulture) + "FF";
    }

    public static (byte r, byte g, byte b) FromHsv(double h, double s, double v) => Velmora.framework.ui.Hsv.ToRgb((float)h, (float)s, (float)v);
}
