/*
 * Compares `StoredFieldsReader`, which reads stored field JSON directly, with the full parser in
 * `ValueJson`. For input it can handle, both must give the same fields; for the rest it returns
 * null and `ValueJson.FieldsFromStored` must end just as the parser does. `ViaParser` supplies the
 * expected result or exception for each test. Results are compared as JSON text written back from
 * the values.
 */
using System.Text.Json;
using DocStore.Values;

namespace DocStore.Tests;

/// <summary>The quick reader of stored fields must build exactly what the checking parser builds, or step aside.</summary>
public sealed class StoredFieldsTests
{
    /// <summary>
    /// The yardstick for both readers. Exceptions pass through, because the refusal tests record
    /// and compare them.
    /// </summary>
    private static string ViaParser(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return ValueJson.FieldsToJson(ValueJson.ParseFields(doc.RootElement, "fields", stored: false));
    }

    /// <summary>
    /// Picks inputs where two readers could drift apart: the smallest 64-bit integer, integers
    /// given as bare numbers, doubles given as text, both base64 alphabets, and escaped names. A
    /// repeated `values` or `fields` key inside a value belongs here too, while a repeated field
    /// name is refused below.
    /// </summary>
    [Theory]
    [InlineData("""{}""")]
    [InlineData("""{"s":{"stringValue":"héllo \"q\" \u00e9 😀"},"i":{"integerValue":"-9223372036854775808"},"j":{"integerValue":42}}""")]
    [InlineData("""{"d":{"doubleValue":2.5},"e":{"doubleValue":1e300},"n":{"doubleValue":"NaN"},"p":{"doubleValue":"Infinity"},"m":{"doubleValue":"-Infinity"},"t":{"doubleValue":"0.125"}}""")]
    [InlineData("""{"a":{"nullValue":null},"b":{"nullValue":"NULL_VALUE"},"c":{"booleanValue":true},"d":{"booleanValue":false}}""")]
    [InlineData("""{"t":{"timestampValue":"2024-05-01T10:00:00.123456Z"},"u":{"timestampValue":"2024-05-01T10:00:00+02:00"}}""")]
    [InlineData("""{"y":{"bytesValue":"AAEC/w=="},"z":{"bytesValue":"AAEC_w"},"r":{"referenceValue":"projects/p/databases/(default)/documents/c/d"}}""")]
    [InlineData("""{"g":{"geoPointValue":{"latitude":-90,"longitude":180.0}},"h":{"geoPointValue":{}}}""")]
    [InlineData("""{"a":{"arrayValue":{}},"b":{"arrayValue":{"values":[]}},"c":{"arrayValue":{"values":[{"integerValue":"1"},{"arrayValue":{"values":[{"stringValue":"x"}]}}]}}}""")]
    [InlineData("""{"a":{"arrayValue":{"values":[{"integerValue":"1"}],"values":[{"integerValue":"2"}]}}}""")]
    [InlineData("""{"m":{"mapValue":{}},"n":{"mapValue":{"fields":{"x":{"mapValue":{"fields":{"`y.z`":{"stringValue":"deep"}}}}}}}}""")]
    [InlineData("""{"m":{"mapValue":{"fields":{"a":{"integerValue":"1"}},"fields":{"b":{"integerValue":"2"}}}}}""")]
    [InlineData("""{"\u0073":{"\u0073tringValue":"escaped names"},"k1":{"integerValue":"1"},"k2":{"integerValue":"2"},"k3":{"integerValue":"3"},"k4":{"integerValue":"4"},"k5":{"integerValue":"5"},"k6":{"integerValue":"6"},"k7":{"integerValue":"7"},"k8":{"integerValue":"8"},"k9":{"integerValue":"9"}}""")]
    [InlineData("""  {"s":{"stringValue":"spaces around"}}  """)]
    public void Reads_what_the_parser_reads(string json)
    {
        var quick = StoredFieldsReader.TryRead(json);
        // Stepping aside is a failure here. Without this check a reader that always returned null
        // could pass the comparison through `FieldsFromStored`.
        Assert.NotNull(quick);
        Assert.Equal(ViaParser(json), ValueJson.FieldsToJson(quick));
        // The same input through the entry point that stored data takes must end in the same
        // fields.
        Assert.Equal(ViaParser(json), ValueJson.FieldsToJson(ValueJson.FieldsFromStored(json)));
    }

    /// <summary>
    /// Names are repeated once in a pair and once after nine names, so the check has to hold for
    /// small and larger objects. Other cases sit just past a limit: 9223372036854775808 is one more
    /// than a 64-bit integer holds, 1e400 overflows a double, and latitude 91 is out of range.
    /// </summary>
    [Theory]
    [InlineData("""{"a":{"stringValue":"x"},"a":{"stringValue":"y"}}""")] // a name twice
    [InlineData("""{"k1":{"integerValue":"1"},"k2":{"integerValue":"2"},"k3":{"integerValue":"3"},"k4":{"integerValue":"4"},"k5":{"integerValue":"5"},"k6":{"integerValue":"6"},"k7":{"integerValue":"7"},"k8":{"integerValue":"8"},"k9":{"integerValue":"9"},"k2":{"integerValue":"2"}}""")]
    [InlineData("""{"a":{}}""")]
    [InlineData("""{"a":{"stringValue":"x","integerValue":"1"}}""")]
    [InlineData("""{"a":{"integerValue":"1.5"}}""")]
    [InlineData("""{"a":{"integerValue":"9223372036854775808"}}""")]
    [InlineData("""{"a":{"doubleValue":"fast"}}""")]
    [InlineData("""{"a":{"doubleValue":1e400}}""")]
    [InlineData("""{"a":{"timestampValue":"yesterday"}}""")]
    [InlineData("""{"a":{"referenceValue":"c/d"}}""")]
    [InlineData("""{"a":{"bytesValue":"***"}}""")]
    [InlineData("""{"a":{"geoPointValue":{"latitude":91,"longitude":0}}}""")]
    [InlineData("""{"a":{"geoPointValue":{"altitude":1}}}""")]
    [InlineData("""{"a":{"arrayValue":{"items":[]}}}""")]
    [InlineData("""{"a":{"mapValue":{"fields":[]}}}""")]
    [InlineData("""{"a":{"colourValue":"red"}}""")]
    [InlineData("""{"a":{"booleanValue":"true"}}""")]
    [InlineData("""{"a":{"stringValue":"x"}} {}""")]
    [InlineData("""[]""")]
    public void Steps_aside_for_anything_the_parser_refuses(string json)
    {
        // The quick reader reports refusal by returning null and not by throwing, which leaves the
        // error to the parser.
        Assert.Null(StoredFieldsReader.TryRead(json));
        var viaParser = Record.Exception(() => ViaParser(json));
        var viaStore = Record.Exception(() => ValueJson.FieldsFromStored(json));
        Assert.NotNull(viaParser);
        // Type and message must both match, so a caller cannot tell from the error which way the
        // text was read.
        Assert.Equal(viaParser.GetType(), viaStore?.GetType());
        Assert.Equal(viaParser.Message, viaStore!.Message);
    }

    [Fact]
    public void Nesting_past_the_limit_goes_the_long_way()
    {
        var deep = """{"stringValue":"bottom"}""";
        // The `<=` wraps the string in one array more than `MaxDepth`: a limit of 2 would give
        // three arrays.
        for (var i = 0; i <= ValueJson.MaxDepth; i++) deep = """{"arrayValue":{"values":[""" + deep + "]}}";
        var json = """{"a":""" + deep + "}";
        Assert.Null(StoredFieldsReader.TryRead(json));
        var viaParser = Record.Exception(() => ViaParser(json));
        // Asks only that both ways agree, on the same message or on no exception at all.
        Assert.Equal(viaParser?.Message, Record.Exception(() => ValueJson.FieldsFromStored(json))?.Message);
    }
}
