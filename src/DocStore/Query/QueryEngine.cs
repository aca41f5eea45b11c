using DocStore.Storage;
using DocStore.Values;

namespace DocStore.Query;

/// <summary>One document of an answer; <see cref="Fields"/> is set when only part of it is returned.</summary>
internal sealed record QueryResult(StoredDocument Document, MapValue? Fields);

/// <summary>
/// Runs structured queries. Filters that the equality index can answer narrow the candidates by
/// lookups; anything else is checked document by document on the candidates (or, with no usable
/// equality filter, on the whole collection). Ordering, cursors, offset and limit are applied last.
/// Candidates are read one at a time and only the documents the answer can still use are kept: with
/// a limit, the first offset + limit in answer order; without one, every match, up to
/// <see cref="QueryLimits.MaxAnswerBytes"/>.
/// </summary>
internal static class QueryEngine
{
    /// <summary>When set, every query scans its collection; the benchmark compares both ways.</summary>
    internal static bool ForceScan { get; set; }

    /// <summary>A match and the values it sorts by (null where the order names the document itself).</summary>
    private sealed record Match(StoredDocument Doc, Value?[] Keys);

    /// <summary>
    /// Whether the query reads a whole collection or answers without a limit: the queries whose cost
    /// grows with the collection, of which only a few may run at a time.
    /// </summary>
    public static bool IsLarge(StructuredQuery query) =>
        query.Limit is null || query.Where is null || ForceScan || BuildPlan(query.Where, out _) is null;

    public static (List<QueryResult> Results, int Skipped) Run(DocumentStore store, StructuredQuery query, string collectionPath, string documentsPrefix, long maxAnswerBytes = QueryLimits.DefaultMaxAnswerBytes)
    {
        using var session = store.BeginRead();
        var order = query.EffectiveOrder;
        var exact = false;
        var plan = query.Where is null || ForceScan ? null : BuildPlan(query.Where, out exact);
        Value NameOf(string id) => Value.FromReference($"{documentsPrefix}/{collectionPath}/{id}");
        int Compare(Match a, Match b) => CompareBy(order, a, b);
        var keep = query.Limit is int lim0 ? (long)query.Offset + lim0 : long.MaxValue;
        // what a kept document weighs against the cap: about its part of the answer text
        var nameLength = documentsPrefix.Length + collectionPath.Length + 100;
        // a whole collection in name order is answered without reading a single field
        var readsFields = query.Where is not null || order.Any(o => !o.Field.IsDocumentName);

        var pagePicked = false;
        List<Match> matches;
        if (plan is null)
        {
            matches = Collect(session.Scan(collectionPath));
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
                matches = Collect(session.Fetch(page));
                pagePicked = matches.Count == page.Count;
                if (!pagePicked) matches = Collect(session.Fetch(ids)); // a hash collision: take the long way
            }
            else
            {
                matches = Collect(session.Fetch(ids));
            }
        }

        Match? Accept(StoredDocument doc)
        {
            // index keys are hashes: one of another collection could collide with ours
            if (!string.Equals(doc.Collection, collectionPath, StringComparison.Ordinal)) return null;
            var fields = readsFields ? ValueJson.FieldsFromStored(doc.FieldsJson) : MapValue.Empty;
            FieldReader read = p => p.IsDocumentName ? NameOf(doc.Id) : fields.GetPath(p);
            if (query.Where is not null && !query.Where.Matches(read)) return null;
            var keys = new Value?[order.Count];
            for (var i = 0; i < order.Count; i++)
            {
                if (order[i].Field.IsDocumentName) continue;
                // ordering by a field also keeps only documents that have it
                if ((keys[i] = fields.GetPath(order[i].Field)) is null) return null;
            }
            var m = new Match(doc, keys);
            if (query.StartAt is { } start && CompareToCursor(order, m, start, NameOf) is var c1 && !(start.Before ? c1 >= 0 : c1 > 0)) return null;
            if (query.EndAt is { } end && CompareToCursor(order, m, end, NameOf) is var c2 && !(end.Before ? c2 < 0 : c2 <= 0)) return null;
            return m;
        }

        List<Match> Collect(IEnumerable<StoredDocument> docs)
        {
            long bytes = 0;
            long Weight(Match m) => m.Doc.FieldsJson.Length + m.Doc.Id.Length + nameLength;
            void Check()
            {
                if (bytes > maxAnswerBytes)
                    throw StoreError.InvalidArgument(
                        $"The answer to this query would be larger than {Size(maxAnswerBytes)}, the most this store sends at once; add a limit or narrower filters.");
            }

            if (keep > 10_000)
            {
                var all = new List<Match>();
                foreach (var doc in docs)
                {
                    if (Accept(doc) is not { } m) continue;
                    all.Add(m);
                    bytes += Weight(m);
                    Check();
                }
                all.Sort(Compare);
                return all;
            }
            if (keep == 0) return [];
            // the largest kept match on top, so that it is the one dropped when a smaller one comes
            var top = new PriorityQueue<Match, Match>(Comparer<Match>.Create((a, b) => Compare(b, a)));
            foreach (var doc in docs)
            {
                if (Accept(doc) is not { } m) continue;
                if (top.Count == keep)
                {
                    if (Compare(m, top.Peek()) >= 0) continue;
                    bytes -= Weight(top.Dequeue());
                }
                top.Enqueue(m, m);
                bytes += Weight(m);
                Check();
            }
            var kept = new List<Match>(top.Count);
            while (top.Count > 0) kept.Add(top.Dequeue());
            kept.Reverse();
            return kept;
        }

        var list = matches;
        var skipped = 0;
        if (!pagePicked)
        {
            skipped = Math.Min(query.Offset, list.Count);
            var count = list.Count - skipped;
            if (query.Limit is int lim && count > lim) count = lim;
            // a copy only when something is cut off: a whole answer is often large
            if (count < list.Count) list = list.GetRange(skipped, count);
        }
        else
        {
            skipped = query.Offset;
        }

        var results = new List<QueryResult>(list.Count);
        foreach (var m in list)
            results.Add(new QueryResult(m.Doc, query.Select is null ? null : Project(ValueJson.FieldsFromStored(m.Doc.FieldsJson), query.Select)));
        return (results, skipped);
    }

    private static string Size(long bytes) => bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MiB" : $"{bytes / 1024} KiB";

    private static int CompareBy(IReadOnlyList<Order> order, Match a, Match b)
    {
        for (var i = 0; i < order.Count; i++)
        {
            var o = order[i];
            var c = o.Field.IsDocumentName ? ValueOrder.CompareUtf8(a.Doc.Id, b.Doc.Id) : ValueOrder.Compare(a.Keys[i]!, b.Keys[i]!);
            if (c != 0) return o.Descending ? -c : c;
        }
        return 0;
    }

    private static int CompareToCursor(IReadOnlyList<Order> order, Match m, Cursor cursor, Func<string, Value> nameOf)
    {
        for (var i = 0; i < cursor.Values.Count; i++)
        {
            var o = order[i];
            var v = o.Field.IsDocumentName ? nameOf(m.Doc.Id) : m.Keys[i]!;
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
