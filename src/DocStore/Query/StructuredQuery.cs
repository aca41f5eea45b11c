/*
 * Turns the JSON body of a query request into one StructuredQuery object, rejecting bad input as
 * an InvalidArgument error. ParseRunQueryBody unwraps the body and Parse hands each member to the
 * parser for that clause; filters recurse through ParseFilter and ParseComposite. Clause parsers
 * check just their own piece, since JSON members may come in any order, and Validate then checks
 * the rules that span clauses once the object is built. The where argument passed down is the path
 * of the current element and serves the error messages. Sorting and cursors both rest on
 * EffectiveOrder, which is computed once from the requested order and the filters.
 */
using System.Globalization;
using System.Text.Json;
using DocStore.Values;

namespace DocStore.Query;

/// <summary>
/// One sort key; its place in the list is its priority, so the first entry decides and later ones
/// break ties.
/// </summary>
internal sealed record Order(FieldPath Field, bool Descending);

/// <summary>
/// A position in the sorted results. Values pair by index with EffectiveOrder, not with the
/// requested order alone, and may be fewer than its entries. Before is false when the JSON leaves
/// it out.
/// </summary>
internal sealed record Cursor(IReadOnlyList<Value> Values, bool Before);

/// <summary>A parsed, validated structured query over one collection.</summary>
internal sealed class StructuredQuery
{
    public required string CollectionId { get; init; }
    /// <summary>
    /// Null when the query has no "select" member; an empty list when "select" is there but names
    /// no fields. Keep the two apart.
    /// </summary>
    public IReadOnlyList<FieldPath>? Select { get; init; }
    public Filter? Where { get; init; }
    /// <summary>
    /// Just the fields the caller asked for, in the caller's order; sort and cursor code should
    /// read EffectiveOrder instead.
    /// </summary>
    public IReadOnlyList<Order> ExplicitOrder { get; init; } = [];
    public Cursor? StartAt { get; init; }
    public Cursor? EndAt { get; init; }
    public int Offset { get; init; }
    /// <summary>
    /// Null means no limit was given. Zero passes the parser and is a real limit, so test for null
    /// and not for zero.
    /// </summary>
    public int? Limit { get; init; }

    /// <summary>
    /// The order results come in: the requested fields, then every field with an inequality filter that
    /// is not yet named (in field name order), then the document name; appended fields take the
    /// direction of the last requested one.
    /// </summary>
    public IReadOnlyList<Order> EffectiveOrder => _effectiveOrder ??= BuildEffectiveOrder(); // the query does not change once made

    /// <summary>
    /// Filled on the first read of EffectiveOrder. Validate reads it, so a query returned by Parse
    /// already has it.
    /// </summary>
    private IReadOnlyList<Order>? _effectiveOrder;

    /// <summary>
    /// Example: order by a descending with filters c &gt; 1, b &lt; 2 and a &gt; 0 gives a, b, c,
    /// document name, all descending. Field a is not repeated, and b precedes c whatever the order
    /// of the filters.
    /// </summary>
    private List<Order> BuildEffectiveOrder()
    {
        // Works on a copy, so the appended fields do not leak into ExplicitOrder.
        var result = new List<Order>(ExplicitOrder);
        // With no requested order this is false, so the appended fields sort ascending.
        var lastDescending = result.Count > 0 && result[^1].Descending;
        if (Where is not null)
        {
            // The sequence is lazy and its check reads result, which the loop below extends.
            // OrderBy consumes its whole source before it yields anything, so the check sees just
            // the requested fields. Distinct is needed because a range such as b > 1 and b < 9
            // yields b twice.
            var inequalityFields = Where.Leaves()
                .Select(l => l switch
                {
                    FieldFilter { IsInequality: true } f => f.Field,
                    UnaryFilter { IsInequality: true } u => u.Field,
                    _ => null,
                })
                .OfType<FieldPath>()
                .Where(p => result.All(o => !o.Field.Equals(p)))
                .Distinct()
                .OrderBy(p => p.Canonical, ValueOrder.Utf8Comparer);
            foreach (var p in inequalityFields) result.Add(new Order(p, lastDescending));
        }
        // Ends the order with the document name as tie-breaker, unless the name is already present
        // from the request or from an inequality filter on it. In that case it keeps its position,
        // which need not be last.
        if (result.All(o => !o.Field.IsDocumentName))
            result.Add(new Order(FieldPath.Of(FieldPath.NameField), lastDescending));
        return result;
    }

    /// <summary>True when results come in plain document name order (ascending or descending).</summary>
    public bool OrdersByNameOnly(out bool descending)
    {
        // The list always holds at least the document name, so reading its first entry cannot
        // fail.
        var order = EffectiveOrder;
        descending = order[0].Descending;
        // A single entry must be the document name, because any other lone field would have had
        // the name appended after it. The out value is set even when the answer is false, and then
        // describes just the first key.
        return order.Count == 1;
    }

    /// <summary>
    /// The most filters one query may hold, counted over its whole filter tree. Each becomes a term of
    /// a lookup statement or a check per candidate, and the database refuses statements beyond a depth.
    /// </summary>
    public const int MaxFilters = 100;

    // ---- parsing ----

    private static readonly HashSet<string> BodyMembers = ["structuredQuery"];

    /// <summary>
    /// Accepts an object whose only member is "structuredQuery". Known members that the store does
    /// not support get their own message, and other names are reported as unknown, so nothing in
    /// the body is silently ignored.
    /// </summary>
    public static StructuredQuery ParseRunQueryBody(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw StoreError.InvalidArgument("Invalid JSON payload received. Expected an object at the top level.");
        // Null here means the member is absent. A member written as JSON null still sets it, and
        // is then refused by Parse as not being an object.
        JsonElement? sq = null;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "structuredQuery": sq = p.Value; break;
                case "transaction" or "newTransaction" or "readTime" or "explainOptions" or "structuredAggregationQuery":
                    throw StoreError.InvalidArgument($"\"{p.Name}\" is not supported by this store.");
                default: throw Unknown("", p.Name);
            }
        }
        if (sq is null) throw StoreError.InvalidArgument("The query is missing: \"structuredQuery\" is required.");
        return Parse(sq.Value);
    }

    /// <summary>
    /// Entry point for a bare query object. If a member is repeated the last one wins, but the
    /// earlier ones are still parsed and can still fail the query.
    /// </summary>
    public static StructuredQuery Parse(JsonElement q)
    {
        ExpectObject(q, "structured_query");
        string? collection = null;
        List<FieldPath>? select = null;
        Filter? where = null;
        var order = new List<Order>();
        Cursor? startAt = null, endAt = null;
        var offset = 0;
        int? limit = null;
        foreach (var p in q.EnumerateObject())
        {
            switch (p.Name)
            {
                case "from": collection = ParseFrom(p.Value); break;
                case "select": select = ParseSelect(p.Value); break;
                case "where": where = ParseFilter(p.Value, "structured_query.where"); break;
                case "orderBy": order = ParseOrder(p.Value); break;
                case "startAt": startAt = ParseCursor(p.Value, "start_at"); break;
                case "endAt": endAt = ParseCursor(p.Value, "end_at"); break;
                case "offset": offset = ParseCount(p.Value, "offset"); break;
                case "limit": limit = ParseCount(p.Value, "limit"); break;
                // Named separately so the caller learns that the feature is unsupported, rather
                // than that the name is unknown.
                case "findNearest": throw StoreError.InvalidArgument("\"findNearest\" is not supported by this store.");
                default: throw Unknown("structured_query", p.Name);
            }
        }
        if (collection is null)
            throw StoreError.InvalidArgument("A query needs exactly one collection in \"from\".");
        var query = new StructuredQuery
        {
            CollectionId = collection, Select = select, Where = where, ExplicitOrder = order,
            StartAt = startAt, EndAt = endAt, Offset = offset, Limit = limit,
        };
        // Must follow construction: the cursor check needs EffectiveOrder, which depends on both
        // "orderBy" and "where", and either may come after the cursors in the JSON.
        query.Validate();
        return query;
    }

    /// <summary>
    /// Checks the rules that involve more than one clause or the whole filter tree. It throws on
    /// the first breach, so the order of the checks decides which message the caller sees.
    /// </summary>
    private void Validate()
    {
        var seen = new HashSet<FieldPath>();
        foreach (var o in ExplicitOrder)
            if (!seen.Add(o.Field))
                throw StoreError.InvalidArgument($"Order by clause cannot contain a field more than once: {o.Field}.");
        // Counts the appended fields too. A query with no requested order and the filter a > 1
        // sorts by a and then the name, so its cursors may hold up to two values.
        var count = EffectiveOrder.Count;
        foreach (var c in new[] { StartAt, EndAt })
        {
            if (c is null) continue;
            if (c.Values.Count > count)
                throw StoreError.InvalidArgument("Too many cursor values specified. The specified values must match the orderBy constraints of the query.");
            var order = EffectiveOrder;
            // A cursor may stop early, so the loop runs over its values; the count check above
            // keeps the index inside the order. With order by a, a cursor of 5 and a string fails,
            // because the second value stands for the document name and must be a reference.
            for (var i = 0; i < c.Values.Count; i++)
                if (order[i].Field.IsDocumentName && c.Values[i].Kind != ValueKind.Reference)
                    throw StoreError.InvalidArgument("A cursor value for __name__ must be a referenceValue.");
        }
        if (Where is null) return;
        var leaves = Where.Leaves().ToList();
        // The limit applies to the whole tree, so splitting filters over nested composites does
        // not get around it.
        if (leaves.Count > MaxFilters)
            throw StoreError.InvalidArgument($"A query can contain at most {MaxFilters} filters; this one contains {leaves.Count}.");
        var notIn = leaves.Count(l => l is FieldFilter { Op: FieldOp.NotIn });
        if (notIn > 1)
            throw StoreError.InvalidArgument("A query cannot contain more than one NOT_IN filter.");
        // One NOT_IN is allowed only beside filters that do not branch into alternatives. The OR
        // may sit anywhere in the tree, even in a branch that does not hold the NOT_IN.
        if (notIn == 1 && (HasOr(Where) || leaves.Any(l => l is FieldFilter { Op: FieldOp.In or FieldOp.ArrayContainsAny })))
            throw StoreError.InvalidArgument("A NOT_IN filter cannot be combined with OR, IN or ARRAY_CONTAINS_ANY filters.");
    }

    /// <summary>
    /// An OR with a single child means the same as that child, so it does not count itself, though
    /// its child is still searched. OR[x] gives false, while AND[x, OR[y, z]] gives true.
    /// </summary>
    private static bool HasOr(Filter f) =>
        f is CompositeFilter c && ((!c.IsAnd && c.Filters.Count > 1) || c.Filters.Any(HasOr));

    /// <summary>
    /// Returns the id of the one collection queried. The list must hold exactly one entry, which
    /// also makes reading the first element valid.
    /// </summary>
    private static string ParseFrom(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw StoreError.InvalidArgument("Invalid value at 'structured_query.from': expected a list.");
        if (e.GetArrayLength() != 1)
            throw StoreError.InvalidArgument("A query needs exactly one collection in \"from\".");
        var item = e[0];
        ExpectObject(item, "structured_query.from[0]");
        string? id = null;
        foreach (var p in item.EnumerateObject())
        {
            switch (p.Name)
            {
                case "collectionId":
                    if (p.Value.ValueKind != JsonValueKind.String)
                        throw StoreError.InvalidArgument("Invalid value at 'structured_query.from[0].collection_id': expected a string.");
                    id = p.Value.GetString();
                    break;
                case "allDescendants":
                    // Only true is refused as unsupported; an explicit false means the same as
                    // leaving the member out and is accepted.
                    if (p.Value.ValueKind == JsonValueKind.True)
                        throw StoreError.InvalidArgument("Collection group queries (allDescendants) are not supported by this store.");
                    if (p.Value.ValueKind != JsonValueKind.False)
                        throw StoreError.InvalidArgument("Invalid value at 'structured_query.from[0].all_descendants': expected a boolean.");
                    break;
                default: throw Unknown("structured_query.from[0]", p.Name);
            }
        }
        // Covers both an absent "collectionId" and an empty one, before the general segment check
        // runs.
        if (string.IsNullOrEmpty(id))
            throw StoreError.InvalidArgument("The collection id in \"from\" must not be empty.");
        ResourcePath.CheckSegment(id, "collection id");
        return id;
    }

    /// <summary>
    /// An object without "fields" gives an empty list rather than null. Paths are kept in order,
    /// and duplicates are not removed here.
    /// </summary>
    private static List<FieldPath> ParseSelect(JsonElement e)
    {
        ExpectObject(e, "structured_query.select");
        var list = new List<FieldPath>();
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name != "fields") throw Unknown("structured_query.select", p.Name);
            if (p.Value.ValueKind != JsonValueKind.Array)
                throw StoreError.InvalidArgument("Invalid value at 'structured_query.select.fields': expected a list.");
            foreach (var f in p.Value.EnumerateArray()) list.Add(ParseFieldReference(f, "structured_query.select.fields"));
        }
        return list;
    }

    /// <summary>
    /// List order is sort priority and is preserved. An empty list gives the same result as no
    /// "orderBy" at all; repeated fields are left for Validate to refuse.
    /// </summary>
    private static List<Order> ParseOrder(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw StoreError.InvalidArgument("Invalid value at 'structured_query.order_by': expected a list.");
        var list = new List<Order>();
        foreach (var item in e.EnumerateArray())
        {
            ExpectObject(item, "structured_query.order_by");
            FieldPath? field = null;
            // A clause without a direction sorts ascending, the same as an unspecified one.
            var descending = false;
            foreach (var p in item.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "field": field = ParseFieldReference(p.Value, "structured_query.order_by.field"); break;
                    case "direction":
                        // A direction that is not a string, JSON null included, is refused rather
                        // than treated as the default.
                        descending = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() switch
                        {
                            "ASCENDING" or "DIRECTION_UNSPECIFIED" => false,
                            "DESCENDING" => true,
                            var other => throw StoreError.InvalidArgument($"Invalid value at 'structured_query.order_by.direction' (type.googleapis.com/google.firestore.v1.StructuredQuery.Direction), \"{ValueJson.Shorten(other ?? "")}\""),
                        } : throw StoreError.InvalidArgument("Invalid value at 'structured_query.order_by.direction': expected a direction name.");
                        break;
                    default: throw Unknown("structured_query.order_by", p.Name);
                }
            }
            if (field is null) throw StoreError.InvalidArgument("An order by clause needs a field.");
            list.Add(new Order(field, descending));
        }
        return list;
    }

    /// <summary>
    /// Both members are optional: a cursor without "values" has an empty list, and one without
    /// "before" has false. Whether the values fit the query's order is checked later, in Validate.
    /// </summary>
    private static Cursor ParseCursor(JsonElement e, string where)
    {
        ExpectObject(e, "structured_query." + where);
        var values = new List<Value>();
        var before = false;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "values":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                        throw StoreError.InvalidArgument($"Invalid value at 'structured_query.{where}.values': expected a list.");
                    var i = 0;
                    // Order must be kept, since Validate pairs values with sort keys by position.
                    // The index serves only to point error messages at the faulty value.
                    foreach (var v in p.Value.EnumerateArray()) values.Add(ValueJson.Parse(v, $"structured_query.{where}.values[{i++}]", stored: false));
                    break;
                case "before":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw StoreError.InvalidArgument($"Invalid value at 'structured_query.{where}.before': expected a boolean.");
                    before = p.Value.GetBoolean();
                    break;
                default: throw Unknown("structured_query." + where, p.Name);
            }
        }
        return new Cursor(values, before);
    }

    /// <summary>
    /// Accepts the count as a number, as a string or wrapped in an object, so 5, "5" and {"value":
    /// 5} all give 5. JSON null is refused; to have no limit the member must be left out.
    /// </summary>
    private static int ParseCount(JsonElement e, string name)
    {
        // Unwraps one level. An object without "value" stays an object and fails the parse below.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("value", out var inner)) e = inner;
        int n;
        // Both branches report failure instead of throwing, so 3000000000 or 1.5 ends in the same
        // error as plain text. A null string also fails to parse, which covers the remaining JSON
        // kinds. The style allows a sign, so "-5" gets past here and is refused as negative, but
        // surrounding spaces are not allowed.
        var ok = e.ValueKind == JsonValueKind.Number ? e.TryGetInt32(out n)
            : int.TryParse(e.ValueKind == JsonValueKind.String ? e.GetString() : null, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);
        if (!ok) throw StoreError.InvalidArgument($"Invalid value at 'structured_query.{name}': expected a 32-bit integer.");
        if (n < 0) throw StoreError.InvalidArgument($"\"{name}\" must not be negative.");
        return n;
    }

    /// <summary>
    /// Reads one node of the filter tree, calling itself through ParseComposite for nested ones.
    /// The path grows on the way down, for example
    /// structured_query.where.composite_filter.filters[2].field_filter.
    /// </summary>
    private static Filter ParseFilter(JsonElement e, string where)
    {
        ExpectObject(e, where);
        Filter? result = null;
        foreach (var p in e.EnumerateObject())
        {
            // Tested before each member is parsed, so a second one is refused even if it repeats
            // the first name.
            if (result is not null)
                throw StoreError.InvalidArgument($"Invalid value at '{where}': a filter must have exactly one of compositeFilter, fieldFilter, unaryFilter.");
            result = p.Name switch
            {
                "compositeFilter" => ParseComposite(p.Value, where + ".composite_filter"),
                "fieldFilter" => ParseFieldFilter(p.Value, where + ".field_filter"),
                "unaryFilter" => ParseUnary(p.Value, where + ".unary_filter"),
                _ => throw Unknown(where, p.Name),
            };
        }
        return result ?? throw StoreError.InvalidArgument($"Invalid value at '{where}': the filter is empty.");
    }

    /// <summary>
    /// Keeps the children in the order given. At least one is required, so later code does not have
    /// to decide what an empty AND or OR matches.
    /// </summary>
    private static CompositeFilter ParseComposite(JsonElement e, string where)
    {
        ExpectObject(e, where);
        // Nullable so that a missing operator is told apart from OR, which is stored as false.
        bool? isAnd = null;
        var filters = new List<Filter>();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "op":
                    // An operator that is not a string becomes null and ends in the last arm,
                    // which reports it as an invalid value.
                    isAnd = (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null) switch
                    {
                        "AND" => true,
                        "OR" => false,
                        "OPERATOR_UNSPECIFIED" => throw StoreError.InvalidArgument($"A composite filter needs the operator AND or OR at '{where}'."),
                        var other => throw BadEnum(where + ".op", "CompositeFilter.Operator", other),
                    };
                    break;
                case "filters":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                        throw StoreError.InvalidArgument($"Invalid value at '{where}.filters': expected a list.");
                    var i = 0;
                    foreach (var f in p.Value.EnumerateArray()) filters.Add(ParseFilter(f, $"{where}.filters[{i++}]"));
                    break;
                default: throw Unknown(where, p.Name);
            }
        }
        if (isAnd is null) throw StoreError.InvalidArgument($"A composite filter needs the operator AND or OR at '{where}'.");
        if (filters.Count == 0) throw StoreError.InvalidArgument($"A composite filter must contain at least one filter at '{where}'.");
        return new CompositeFilter(isAnd.Value, filters);
    }

    /// <summary>
    /// Collects the three required parts in any order, then checks that they fit together.
    /// </summary>
    private static FieldFilter ParseFieldFilter(JsonElement e, string where)
    {
        ExpectObject(e, where);
        FieldPath? field = null;
        FieldOp? op = null;
        Value? value = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "field": field = ParseFieldReference(p.Value, where + ".field"); break;
                case "op":
                    op = (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null) switch
                    {
                        "LESS_THAN" => FieldOp.LessThan,
                        "LESS_THAN_OR_EQUAL" => FieldOp.LessThanOrEqual,
                        "GREATER_THAN" => FieldOp.GreaterThan,
                        "GREATER_THAN_OR_EQUAL" => FieldOp.GreaterThanOrEqual,
                        "EQUAL" => FieldOp.Equal,
                        "NOT_EQUAL" => FieldOp.NotEqual,
                        "ARRAY_CONTAINS" => FieldOp.ArrayContains,
                        "IN" => FieldOp.In,
                        "ARRAY_CONTAINS_ANY" => FieldOp.ArrayContainsAny,
                        "NOT_IN" => FieldOp.NotIn,
                        "OPERATOR_UNSPECIFIED" => throw StoreError.InvalidArgument($"A field filter needs an operator at '{where}'."),
                        var other => throw BadEnum(where + ".op", "FieldFilter.Operator", other),
                    };
                    break;
                case "value": value = ValueJson.Parse(p.Value, where + ".value", stored: false); break;
                default: throw Unknown(where, p.Name);
            }
        }
        if (field is null) throw StoreError.InvalidArgument($"A field filter needs a field at '{where}'.");
        if (op is null) throw StoreError.InvalidArgument($"A field filter needs an operator at '{where}'.");
        if (value is null) throw StoreError.InvalidArgument($"A field filter needs a value at '{where}'.");
        // Has to wait until the loop is done, because which operands are valid depends on both the
        // operator and the field.
        CheckOperand(op.Value, value, field, where);
        return new FieldFilter(field, op.Value, value);
    }

    /// <summary>
    /// Checks an operand against its operator, then against the document name if that is the field.
    /// EQUAL and NOT_EQUAL match no case in the switch, so they accept null and NaN.
    /// </summary>
    private static void CheckOperand(FieldOp op, Value value, FieldPath field, string where)
    {
        switch (op)
        {
            case FieldOp.In or FieldOp.NotIn or FieldOp.ArrayContainsAny:
                if (value.Kind != ValueKind.Array || value.Array.Count == 0)
                    throw StoreError.InvalidArgument($"The {OpName(op)} filter at '{where}' needs a non-empty arrayValue.");
                // The bound depends on the operator: a list of 11 values passes for IN and
                // ARRAY_CONTAINS_ANY but fails for NOT_IN.
                var max = op == FieldOp.NotIn ? 10 : 30;
                if (value.Array.Count > max)
                    throw StoreError.InvalidArgument($"The {OpName(op)} filter at '{where}' supports at most {max} values.");
                break;
            case FieldOp.LessThan or FieldOp.LessThanOrEqual or FieldOp.GreaterThan or FieldOp.GreaterThanOrEqual or FieldOp.ArrayContains:
                if (value.Kind == ValueKind.Null || value.IsNaN)
                    throw StoreError.InvalidArgument($"Null and NaN only support EQUAL and NOT_EQUAL comparisons (at '{where}'); use a unaryFilter.");
                break;
        }
        // The two array operators are left out, so their operands need not be references even on
        // the document name.
        if (field.IsDocumentName && op is not (FieldOp.ArrayContains or FieldOp.ArrayContainsAny))
        {
            // For the list operators each element must be a reference, not the list itself.
            // Reading the array relies on the switch above having already refused other kinds of
            // value.
            var operands = op is FieldOp.In or FieldOp.NotIn ? value.Array : [value];
            if (operands.Any(v => v.Kind != ValueKind.Reference))
                throw StoreError.InvalidArgument("Filters on __name__ need referenceValue operands.");
        }
    }

    /// <summary>
    /// Called just for the three list operators, so the last arm stands for ARRAY_CONTAINS_ANY. A
    /// new list operator needs its own arm, or errors will name the wrong one.
    /// </summary>
    private static string OpName(FieldOp op) => op switch
    {
        FieldOp.In => "IN",
        FieldOp.NotIn => "NOT_IN",
        _ => "ARRAY_CONTAINS_ANY",
    };

    /// <summary>
    /// Handles the null and NaN tests, which take no operand; a "value" member here is therefore an
    /// unknown name.
    /// </summary>
    private static UnaryFilter ParseUnary(JsonElement e, string where)
    {
        ExpectObject(e, where);
        FieldPath? field = null;
        UnaryOp? op = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "field": field = ParseFieldReference(p.Value, where + ".field"); break;
                case "op":
                    op = (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null) switch
                    {
                        "IS_NULL" => UnaryOp.IsNull,
                        "IS_NAN" => UnaryOp.IsNaN,
                        "IS_NOT_NULL" => UnaryOp.IsNotNull,
                        "IS_NOT_NAN" => UnaryOp.IsNotNaN,
                        "OPERATOR_UNSPECIFIED" => throw StoreError.InvalidArgument($"A unary filter needs an operator at '{where}'."),
                        var other => throw BadEnum(where + ".op", "UnaryFilter.Operator", other),
                    };
                    break;
                default: throw Unknown(where, p.Name);
            }
        }
        if (field is null) throw StoreError.InvalidArgument($"A unary filter needs a field at '{where}'.");
        if (op is null) throw StoreError.InvalidArgument($"A unary filter needs an operator at '{where}'.");
        return new UnaryFilter(field, op.Value);
    }

    /// <summary>
    /// Unwraps {"fieldPath": "..."} into a FieldPath. A missing path is passed on as an empty
    /// string, which leaves the decision on it to FieldPath.Parse.
    /// </summary>
    private static FieldPath ParseFieldReference(JsonElement e, string where)
    {
        ExpectObject(e, where);
        string? path = null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name != "fieldPath") throw Unknown(where, p.Name);
            if (p.Value.ValueKind != JsonValueKind.String)
                throw StoreError.InvalidArgument($"Invalid value at '{where}.field_path': expected a string.");
            path = p.Value.GetString();
        }
        return FieldPath.Parse(path ?? "");
    }

    /// <summary>
    /// Needed before each EnumerateObject call, which throws InvalidOperationException on any other
    /// JSON kind; this reports the mistake to the caller as an invalid argument instead.
    /// </summary>
    private static void ExpectObject(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw StoreError.InvalidArgument($"Invalid value at '{where}': expected an object.");
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write throw in a switch arm
    /// and the compiler knows the path ends there. An empty path means the top level of the body,
    /// where no location is given.
    /// </summary>
    private static StoreException Unknown(string where, string name) =>
        StoreError.InvalidArgument(where.Length == 0
            ? $"Invalid JSON payload received. Unknown name \"{ValueJson.Shorten(name)}\": Cannot find field."
            : $"Invalid JSON payload received. Unknown name \"{ValueJson.Shorten(name)}\" at '{where}': Cannot find field.");

    /// <summary>
    /// Builds the error for an unrecognised operator name. The value is null when the JSON held
    /// something other than a string, and then prints as empty quotes.
    /// </summary>
    private static StoreException BadEnum(string where, string type, string? value) =>
        StoreError.InvalidArgument($"Invalid value at '{where}' (type.googleapis.com/google.firestore.v1.StructuredQuery.{type}), \"{ValueJson.Shorten(value ?? "")}\"");
}
