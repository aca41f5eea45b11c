using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.framework.cloud;

/// <summary>The answer of a structured query: its documents in order, or is_null when nothing matched.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "The name is the one the app's texts give a query answer.")]
public sealed class Fire_Collection
{
    public List<Fire_Document> fire_document = new();
    public bool is_null;

    /// <summary>The text was a query answer at all (a JSON list), matching or not.</summary>
    public bool is_answer;

    public Fire_Collection(string s_data, Random? random = null)
    {
        _random = random ?? Random.Shared;
        JsonArray? items = null;
        try { items = JsonNode.Parse(s_data) as JsonArray; }
        catch (JsonException) { }
        if (items is null) { is_null = true; return; }
        is_answer = true;
        if (items.Count == 1 && (items[0] as JsonObject)?.ContainsKey("document") != true) { is_null = true; return; }
        foreach (var item in items)
        {
            if (item is JsonObject o && o["document"] is JsonObject d) fire_document.Add(new Fire_Document(d));
        }
    }

    private readonly Random _random;

    public Fire_Document Get_doc_random() => fire_document[_random.Next(0, fire_document.Count)];
}
