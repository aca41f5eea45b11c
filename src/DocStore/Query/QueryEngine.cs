using DocStore.Storage;
using DocStore.Values;

namespace DocStore.Query;

/// <summary>One document of an answer; <see cref="Fields"/> is set when only part of it is returned.</summary>
internal sealed record QueryResult(StoredDocument Document, MapValue? Fields);

/// <summary>
/// Runs structured queries. Filters that the equality index can answer narrow the candidates by
/// lookups; anything else is checked document by document on the candidates (or, with no usable
/// equality filter, on the whole collection). Ordering, cursors, offset and limit are applied last.
/// </summary>
internal static class QueryEngine
{
    /// <summary>When set, every query scans its collection; the benchmark compares both ways.</summary>
    internal static bool ForceScan { get; set; }

    public static (List<QueryResult> Results, int Skipped) Run(DocumentStore store, StructuredQuery query, string collectionPath, string documentsPrefix)
    {
        using var session = store.BeginRead();
        var order = query.EffectiveOrder;
        var exact = false;
        var plan = query.Where is null || ForceScan ? null : BuildPlan(query.Where, out exact);
        Value NameOf(string id) => Value.FromReference($"{documentsPrefix}/{collectionPath}/{id}");

        List<(StoredDocument Doc, MapValue Fields)> matches;
        var pagePicked = false;
        if (plan is null)
        {
            matches = Filter(session.Scan(collectionPath));
        }
        else
        {
            var ids = Execute(session, collectionPath, plan);
            if (exact && query.OrdersByNameOnly(out var descending) && query.StartAt is null && query.EndAt is null
                && query.Limit is int limit && ids.Count > (long)query.Offset + limit)
            {
                // The lookups alone decide, so the page can be picked by name and only its bodies read.
                var names = session.Names(ids);
                names.Sort((a, b) => ValueOrder.CompareUtf8(a.Id, b.Id) * (descending ? -1 : 1));
                var page = names.Skip(query.Offset).Take(limit).Select(n => n.RowId).ToList();
                matches = Filter(session.Fetch(page));
                pagePicked = matches.Count == page.Count;
                if (!pagePicked) matches = Filter(session.Fetch(ids)); // a hash collision: take the long way
            }
            else
            {
                matches = Filter(session.Fetch(ids));
            }
        }

        List<(StoredDocument, MapValue)> Filter(IEnumerable<StoredDocument> docs)
        {
            var kept = new List<(StoredDocument, MapValue)>();
            foreach (var doc in docs)
            {
                // index keys are hashes: one of another collection could collide with ours
                if (!string.Equals(doc.Collection, collectionPath, StringComparison.Ordinal)) continue;
                var fields = ValueJson.FieldsFromStored(doc.FieldsJson);
                FieldReader read = p => p.IsDocumentName ? NameOf(doc.Id) : fields.GetPath(p);
                if (query.Where is not null && !query.Where.Matches(read)) continue;
                // ordering by a field also keeps only documents that have it
                if (order.Any(o => !o.Field.IsDocumentName && fields.GetPath(o.Field) is null)) continue;
                kept.Add((doc, fields));
            }
            return kept;
        }

        matches.Sort((a, b) => CompareBy(order, a, b, NameOf));

        IEnumerable<(StoredDocument Doc, MapValue Fields)> seq = matches;
        if (query.StartAt is { } start)
            seq = seq.Where(m => CompareToCursor(order, m, start, NameOf) is var c && (start.Before ? c >= 0 : c > 0));
        if (query.EndAt is { } end)
            seq = seq.Where(m => CompareToCursor(order, m, end, NameOf) is var c && (end.Before ? c < 0 : c <= 0));

        var list = seq.ToList();
        var skipped = 0;
        if (!pagePicked)
        {
            skipped = Math.Min(query.Offset, list.Count);
            list = list.Skip(skipped).ToList();
            if (query.Limit is int lim && list.Count > lim) list = list.Take(lim).ToList();
        }
        else
        {
            skipped = query.Offset;
        }

        return (list.Select(m => new QueryResult(m.Doc, query.Select is null ? null : Project(m.Fields, query.Select))).ToList(), skipped);
    }

    private static int CompareBy(IReadOnlyList<Order> order, (StoredDocument Doc, MapValue Fields) a, (StoredDocument Doc, MapValue Fields) b, Func<string, Value> nameOf)
    {
        foreach (var o in order)
        {
            int c;
            if (o.Field.IsDocumentName) c = ValueOrder.CompareUtf8(a.Doc.Id, b.Doc.Id);
            else c = ValueOrder.Compare(a.Fields.GetPath(o.Field)!, b.Fields.GetPath(o.Field)!);
            if (c != 0) return o.Descending ? -c : c;
        }
        return 0;
    }

    private static int CompareToCursor(IReadOnlyList<Order> order, (StoredDocument Doc, MapValue Fields) m, Cursor cursor, Func<string, Value> nameOf)
    {
        for (var i = 0; i < cursor.Values.Count; i++)
        {
            var o = order[i];
            var v = o.Field.IsDocumentName ? nameOf(m.Doc.Id) : m.Fields.GetPath(o.Field)!;
            var c = ValueOrder.Compare(v, cursor.Values[i]);
            if (c != 0) return o.Descending ? -c : c;
        }
        return 0;
    }

    /// <summary>Keeps only the selected paths; an empty selection keeps all, "__name__" alone keeps none.</summary>
    public static MapValue Project(MapValue fields, IReadOnlyList<FieldPath> select)
    {
        var paths = select.Where(p => !p.IsDocumentName).ToList();
        if (select.Count == 0) return fields;
        return ProjectLevel(fields, paths, 0);
    }

    private static MapValue ProjectLevel(MapValue map, List<FieldPath> paths, int depth)
    {
        var kept = new List<KeyValuePair<string, Value>>();
        foreach (var (name, value) in map.Entries)
        {
            var here = paths.Where(p => p.Segments[depth] == name).ToList();
            if (here.Count == 0) continue;
            if (here.Any(p => p.Segments.Count == depth + 1))
            {
                kept.Add(new(name, value));
            }
            else if (value.Kind == ValueKind.Map)
            {
                var sub = ProjectLevel(value.Map, here, depth + 1);
                if (sub.Count > 0) kept.Add(new(name, Value.FromMap(sub)));
            }
        }
        return new MapValue(kept);
    }

    // ---- planning ----

    private abstract record Plan;
    private sealed record AtomPlan(IndexAtom Atom) : Plan;
    private sealed record AndPlan(List<IndexAtom> Atoms, List<Plan> Others) : Plan;
    private sealed record OrPlan(List<Plan> Branches) : Plan;

    /// <summary>A lookup plan, or null when the filter needs a scan; exact when the lookups alone decide.</summary>
    private static Plan? BuildPlan(Filter filter, out bool exact)
    {
        switch (filter)
        {
            case FieldFilter f when !f.Field.IsDocumentName:
            {
                var prefix = f.Op is FieldOp.ArrayContains or FieldOp.ArrayContainsAny ? IndexEntries.Element : IndexEntries.WholeValue;
                IReadOnlyList<Value>? operands = f.Op switch
                {
                    FieldOp.Equal or FieldOp.ArrayContains => [f.Value],
                    FieldOp.In or FieldOp.ArrayContainsAny => f.Value.Array,
                    _ => null,
                };
                exact = operands is not null;
                return operands is null ? null
                    : new AtomPlan(new IndexAtom(f.Field.Canonical, operands.Select(v => prefix + ValueOrder.IndexKey(v)).Distinct().ToList()));
            }
            case UnaryFilter u when !u.Field.IsDocumentName && u.Op is UnaryOp.IsNull or UnaryOp.IsNaN:
                exact = true;
                return new AtomPlan(new IndexAtom(u.Field.Canonical,
                    [IndexEntries.WholeValue + ValueOrder.IndexKey(u.Op == UnaryOp.IsNull ? Value.Null : Value.FromDouble(double.NaN))]));
            case CompositeFilter { IsAnd: true } and:
            {
                exact = true;
                var atoms = new List<IndexAtom>();
                var others = new List<Plan>();
                foreach (var child in and.Filters)
                {
                    var p = BuildPlan(child, out var childExact);
                    exact &= childExact;
                    if (p is AtomPlan a) atoms.Add(a.Atom);
                    else if (p is AndPlan nested) { atoms.AddRange(nested.Atoms); others.AddRange(nested.Others); }
                    else if (p is not null) others.Add(p);
                }
                if (atoms.Count == 0 && others.Count == 0) { exact = false; return null; }
                return new AndPlan(atoms, others);
            }
            case CompositeFilter or:
            {
                exact = true;
                var branches = new List<Plan>();
                foreach (var child in or.Filters)
                {
                    var p = BuildPlan(child, out var childExact);
                    if (p is null) { exact = false; return null; }
                    exact &= childExact;
                    branches.Add(p);
                }
                return new OrPlan(branches);
            }
            default:
                exact = false;
                return null;
        }
    }

    private static HashSet<long> Execute(DocumentStore.ReadSession session, string collection, Plan plan)
    {
        switch (plan)
        {
            case AtomPlan a:
                return session.LookupAll(collection, [a.Atom]);
            case AndPlan and:
            {
                HashSet<long>? set = and.Atoms.Count > 0 ? session.LookupAll(collection, and.Atoms) : null;
                foreach (var o in and.Others)
                {
                    if (set is { Count: 0 }) break;
                    var s = Execute(session, collection, o);
                    if (set is null) set = s;
                    else set.IntersectWith(s);
                }
                return set ?? [];
            }
            case OrPlan or:
            {
                var set = new HashSet<long>();
                foreach (var b in or.Branches) set.UnionWith(Execute(session, collection, b));
                return set;
            }
            default:
                return [];
        }
    }
}
