namespace Velmora.framework.services;

/// <summary>Where a scroll area goes to keep the element console navigation selected in sight.</summary>
public static class ConsoleScroll
{
    /// <summary>
    /// The scroll position, 0 at the top and 1 at the bottom, for an element of the given height
    /// whose top lies top below the top of the content, at index s of the content's n children; null when
    /// nothing scrolls (the content no taller than the element or its area, or sizes that are no numbers).
    /// </summary>
    public static float? Position(float content, float element, float viewHeight, float top, int s, int n)
    {
        float range = content - element;
        if (!(range > 0) || !(content > viewHeight) || n <= 0 || float.IsNaN(top)) return null;
        float v = (top + (float)s / n) / range;
        return Math.Clamp(v, 0f, 1f);
    }
}
