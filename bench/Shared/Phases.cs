/*
 * Parses each line as space-separated numbers, one column per phase in the order of Names, and
 * reports the middle value of each column and of the row sums.
 */
using System.Globalization;

/// <summary>Medians of the per-frame phase times the desktop runner writes (one line a frame).</summary>
static class Phases
{
    private static readonly string[] Names = { "update+layout", "3D", "UI calls", "rasterise", "swap" };

    public static string Describe(IEnumerable<string> lines)
    {
        var rows = lines.Select(l => l.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToList();
        if (rows.Count == 0) return "no frames";
        var parts = new List<string>();
        for (int i = 0; i < Names.Length; i++)
        {
            var v = rows.Select(r => r[i]).OrderBy(x => x).ToList();
            parts.Add(FormattableString.Invariant($"{Names[i]} {v[v.Count / 2]:F2}"));
        }
        // Summed per frame before the median is taken, so it need not equal the sum of the phase
        // medians.
        var totals = rows.Select(r => r.Sum()).OrderBy(x => x).ToList();
        return string.Join(", ", parts) + FormattableString.Invariant($" ms (medians; whole frame {totals[totals.Count / 2]:F2} ms)");
    }
}
