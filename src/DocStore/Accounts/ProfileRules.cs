using DocStore.Query;
using DocStore.Storage;
using DocStore.Values;
using Microsoft.AspNetCore.Http;

namespace DocStore.Accounts;

/// <summary>
/// What the document endpoints allow on the profile collections ("user-&lt;lang&gt;"). Profiles are
/// written only through the accounts endpoint, which checks the owner; reads never give a password,
/// and give the contact members of a profile that does not share them only to its owner. Queries
/// may not filter or order on the contact members, or they would tell them one guess at a time.
/// </summary>
internal sealed class ProfileRules(AccountApi accounts)
{
    private static readonly string[] Hidden = [.. AccountFields.Contact, "password"];
    private static readonly object OwnerKey = new();

    public static void CheckWrite(string collection)
    {
        if (AccountApi.IsProfileCollection(collection))
            throw StoreError.PermissionDenied("Profiles are written through accounts:register and accounts:update only.");
    }

    public static void CheckQuery(string collection, StructuredQuery query)
    {
        if (!AccountApi.IsProfileCollection(collection)) return;
        var fields = (query.Where?.Leaves() ?? []).Select(f => f switch
        {
            FieldFilter ff => ff.Field,
            UnaryFilter uf => uf.Field,
            _ => null,
        }).Concat(query.ExplicitOrder.Select(o => o.Field));
        foreach (var field in fields)
            if (field is not null && field.Segments.Count > 0 && Hidden.Contains(field.Segments[0]))
                throw StoreError.PermissionDenied($"A query on profiles may not filter or order on \"{field.Segments[0]}\".");
    }

    /// <summary>The fields to answer with for a profile: null means the stored fields as they are.</summary>
    public MapValue? View(HttpContext context, StoredDocument doc, MapValue? projected)
    {
        if (!AccountApi.IsProfileCollection(doc.Collection)) return projected;
        var fields = projected ?? ValueJson.FieldsFromStored(doc.FieldsJson);
        bool shares = fields.Get("status_share") is { Kind: ValueKind.String, String: "0" }
                      || (projected is not null && ValueJson.FieldsFromStored(doc.FieldsJson).Get("status_share") is { Kind: ValueKind.String, String: "0" });
        bool owner = !shares && Owner(context) == doc.Id;
        var kept = fields.Entries.Where(e => e.Key != "password" && (shares || owner || !AccountFields.Contact.Contains(e.Key))).ToList();
        return kept.Count == fields.Count && projected is null ? null : new MapValue(kept);
    }

    private string? Owner(HttpContext context)
    {
        if (context.Items.TryGetValue(OwnerKey, out var known)) return known as string;
        var owner = accounts.Owner(context);
        context.Items[OwnerKey] = owner;
        return owner;
    }
}
