/*
 * Holds a UTC instant as whole seconds from the Unix epoch plus microseconds that count forward
 * from that second. TryParse and FromMicros both produce Micros from 0 to 999999, also before
 * 1970, and comparison and formatting rely on that range. TryParse checks the shape, then the
 * digits, then the calendar, and last the range after the offset is applied. ToString and
 * FormatUtf8 must be changed together, since they build the same text in two ways.
 */
using System.Globalization;

namespace DocStore.Values;

/// <summary>
/// A point in time kept to the microsecond, the precision at which the store keeps
/// timestamps; finer input digits are truncated.
/// </summary>
internal readonly record struct Timestamp(long Seconds, int Micros) : IComparable<Timestamp>
{
    // 0001-01-01T00:00:00Z and 9999-12-31T23:59:59.999999Z
    private const long MinSeconds = -62135596800;
    private const long MaxSeconds = 253402300799;

    /// <summary>
    /// For the years 1 to 9999 the product stays near 2.5e17 at most, well within a long.
    /// </summary>
    public long TotalMicros => Seconds * 1_000_000 + Micros;

    /// <summary>
    /// Rounds the seconds down, not toward zero, to keep Micros non-negative. For -1, DivRem gives
    /// 0 with remainder -1, which becomes Seconds -1 and Micros 999999; TotalMicros turns that back
    /// into -1.
    /// </summary>
    public static Timestamp FromMicros(long micros) =>
        new(Math.DivRem(micros, 1_000_000, out var rem) - (rem < 0 ? 1 : 0), (int)(rem < 0 ? rem + 1_000_000 : rem));

    public int CompareTo(Timestamp other)
    {
        // Seconds decide first and Micros only break a tie, which is right before 1970 too because
        // Micros always count forward.
        var c = Seconds.CompareTo(other.Seconds);
        return c != 0 ? c : Micros.CompareTo(other.Micros);
    }

    /// <summary>RFC 3339 in UTC with 0, 3 or 6 fractional digits, as the store writes times.</summary>
    public override string ToString()
    {
        // AddSeconds throws when Seconds lies outside the years DateTime can hold; values from
        // TryParse are within them.
        var dt = DateTime.UnixEpoch.AddSeconds(Seconds);
        var head = dt.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
        if (Micros == 0) return head + "Z";
        // Whole milliseconds take three digits and the rest six, both zero-padded: 500000 gives
        // ".500" and 1500 gives ".001500".
        if (Micros % 1000 == 0) return head + "." + (Micros / 1000).ToString("D3", CultureInfo.InvariantCulture) + "Z";
        return head + "." + Micros.ToString("D6", CultureInfo.InvariantCulture) + "Z";
    }

    /// <summary>The longest text <see cref="FormatUtf8"/> writes: "yyyy-MM-ddTHH:mm:ss.ffffffZ".</summary>
    public const int MaxUtf8Length = 27;

    /// <summary>Writes the same text as <see cref="ToString"/> as UTF-8, without making a string; returns its length.</summary>
    public int FormatUtf8(Span<byte> destination)
    {
        var dt = DateTime.UnixEpoch.AddSeconds(Seconds);
        // This check covers only the 19 bytes of date and time. The fraction and the Z are written
        // by index, so pass MaxUtf8Length bytes to have room for every case.
        if (!dt.TryFormat(destination, out var n, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture))
            throw new ArgumentException("The destination is too small for a timestamp.", nameof(destination));
        if (Micros != 0)
        {
            destination[n++] = (byte)'.';
            var (value, digits) = Micros % 1000 == 0 ? (Micros / 1000, 3) : (Micros, 6);
            // Fills from the right because value % 10 yields the lowest digit first; leading zeros
            // come out by themselves, so 45 with three digits is written as "045".
            for (var i = digits - 1; i >= 0; i--, value /= 10) destination[n + i] = (byte)('0' + value % 10);
            n += digits;
        }
        destination[n++] = (byte)'Z';
        return n;
    }

    /// <summary>Parses RFC 3339 ("2024-05-01T10:00:00.5+02:00", "...Z"); false on anything else.</summary>
    public static bool TryParse(string text, out Timestamp result)
    {
        result = default;
        // yyyy-MM-ddTHH:mm:ss[.fraction](Z|±HH:MM)
        if (text.Length < 20 || text[4] != '-' || text[7] != '-' || (text[10] != 'T' && text[10] != 't')
            || text[13] != ':' || text[16] != ':')
            return false;
        // The length check above guarantees that these fixed positions exist: the shortest
        // accepted text, ending in Z, has 20 characters.
        if (!Digits(text, 0, 4, out var year) || !Digits(text, 5, 2, out var month) || !Digits(text, 8, 2, out var day)
            || !Digits(text, 11, 2, out var hour) || !Digits(text, 14, 2, out var minute) || !Digits(text, 17, 2, out var second))
            return false;
        var pos = 19;
        long micros = 0;
        if (pos < text.Length && text[pos] == '.')
        {
            pos++;
            var start = pos;
            while (pos < text.Length && char.IsAsciiDigit(text[pos])) pos++;
            var count = pos - start;
            // A dot needs one to nine digits after it.
            if (count == 0 || count > 9) return false;
            // Takes exactly six digits, padding with zeros or dropping the rest: ".5" gives 500000
            // and ".1234567" gives 123456.
            for (var i = 0; i < 6; i++)
                micros = micros * 10 + (i < count ? text[start + i] - '0' : 0);
        }
        if (pos >= text.Length) return false;
        var offsetMinutes = 0;
        if (text[pos] is 'Z' or 'z')
        {
            pos++;
        }
        else if (text[pos] is '+' or '-')
        {
            var sign = text[pos] == '-' ? -1 : 1;
            // An offset is exactly six characters and must end the text, which also keeps the
            // reads below within it.
            if (pos + 6 != text.Length || text[pos + 3] != ':') return false;
            if (!Digits(text, pos + 1, 2, out var oh) || !Digits(text, pos + 4, 2, out var om) || oh > 23 || om > 59) return false;
            offsetMinutes = sign * (oh * 60 + om);
            pos += 6;
        }
        else
        {
            return false;
        }
        if (pos != text.Length) return false;
        // The month is tested first because DaysInMonth throws on a bad one, and Math.Max keeps
        // year 0 from throwing before the year test refuses it. Second 60 is refused.
        if (month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(Math.Max(1, year), month) || year < 1
            || hour > 23 || minute > 59 || second > 59)
            return false;
        var local = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Utc);
        // The offset is subtracted to reach UTC: 10:00:00+02:00 becomes 08:00:00Z.
        var seconds = (long)(local - DateTime.UnixEpoch).TotalSeconds - offsetMinutes * 60L;
        // The offset can push a valid date out of range, as 0001-01-01T00:00:00+01:00 does, so the
        // limits are checked after it is applied.
        if (seconds is < MinSeconds or > MaxSeconds) return false;
        result = new Timestamp(seconds, (int)micros);
        return true;
    }

    /// <summary>
    /// The caller must make sure that start + count lies within the string. Only ASCII digits
    /// count, so signs, spaces and other scripts' digits give false.
    /// </summary>
    private static bool Digits(string s, int start, int count, out int value)
    {
        value = 0;
        for (var i = start; i < start + count; i++)
        {
            if (!char.IsAsciiDigit(s[i])) return false;
            value = value * 10 + (s[i] - '0');
        }
        return true;
    }
}
