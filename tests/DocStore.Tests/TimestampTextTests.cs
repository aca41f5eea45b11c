using System.Text;
using DocStore.Values;

namespace DocStore.Tests;

/// <summary>Answers write times straight as UTF-8; the text must be the one the store writes everywhere else.</summary>
public sealed class TimestampTextTests
{
    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(1_000L)]
    [InlineData(999_999L)]
    [InlineData(1_714_557_600_000_000L)]
    [InlineData(1_714_557_600_120_000L)]
    [InlineData(1_714_557_600_000_010L)]
    [InlineData(-1L)]
    [InlineData(-1_000L)]
    [InlineData(-62_135_596_800_000_000L)]
    [InlineData(253_402_300_799_999_999L)]
    public void Utf8_text_matches_the_string(long micros)
    {
        var t = Timestamp.FromMicros(micros);
        Span<byte> text = stackalloc byte[Timestamp.MaxUtf8Length];
        var length = t.FormatUtf8(text);
        Assert.Equal(t.ToString(), Encoding.UTF8.GetString(text[..length]));
    }
}
