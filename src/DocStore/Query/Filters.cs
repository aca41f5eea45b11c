/*
 * Decides whether one document satisfies the where clause of a query, held as a tree with
 * composites as branches and field or unary tests as leaves. QueryEngine passes Matches a reader
 * for each candidate document; a leaf asks it for its field, and null means the field is missing,
 * which fails the leaf. The engine also walks the same tree by type to plan index lookups, then
 * still runs Matches on what they find. Testing changes nothing in the tree, so one tree serves
 * every candidate.
 */
using DocStore.Values;

namespace DocStore.Query;

internal enum FieldOp
{
    LessThan,
    LessThanOrEqual,
    GreaterThan,
    GreaterThanOrEqual,
    Equal,
    NotEqual,
    ArrayContains,
    In,
    ArrayContainsAny,
    NotIn,
}

internal enum UnaryOp { IsNull, IsNaN, IsNotNull, IsNotNaN }

/// <summary>Reads a field of the document under test; "__name__" yields the document's name as a reference.</summary>
internal delegate Value? FieldReader(FieldPath path);

internal abstract class Filter
{
    public abstract bool Matches(FieldReader read);

    /// <summary>Every leaf filter of the tree, for the checks that look at the whole query.</summary>
    public abstract IEnumerable<Filter> Leaves();
}

internal sealed class CompositeFilter(bool isAnd, IReadOnlyList<Filter> filters) : Filter
{
    public bool IsAnd { get; } = isAnd;
    public IReadOnlyList<Filter> Filters { get; } = filters;

    public override bool Matches(FieldReader read)
    {
        // Both loops stop at the first child that settles the result. With no children, an "and"
        // matches everything and an "or" nothing.
        if (IsAnd)
        {
            foreach (var f in Filters)
                if (!f.Matches(read)) return false;
            return true;
        }
        foreach (var f in Filters)
            if (f.Matches(read)) return true;
        return false;
    }

    /// <summary>
    /// Nested composites are flattened in order and do not appear themselves.
    /// </summary>
    public override IEnumerable<Filter> Leaves() => Filters.SelectMany(f => f.Leaves());
}

internal sealed class FieldFilter(FieldPath field, FieldOp op, Value value) : Filter
{
    public FieldPath Field { get; } = field;
    public FieldOp Op { get; } = op;
    /// <summary>
    /// In, NotIn and ArrayContainsAny read this as an array, so it must hold one for them.
    /// </summary>
    public Value Value { get; } = value;

    public bool IsInequality => Op is FieldOp.LessThan or FieldOp.LessThanOrEqual or FieldOp.GreaterThan
        or FieldOp.GreaterThanOrEqual or FieldOp.NotEqual or FieldOp.NotIn;

    /// <summary>
    /// Equal, In, ArrayContains and ArrayContainsAny are also planned as index lookups. Matches can
    /// only narrow what those find, so widening one of these cases here without changing the plan
    /// would lose documents.
    /// </summary>
    public override bool Matches(FieldReader read)
    {
        var f = read(Field);
        if (f is null) return false; // no operator matches a missing field
        switch (Op)
        {
            case FieldOp.Equal:
                return ValueOrder.AreEqual(f, Value);
            case FieldOp.NotEqual:
                // null fields never match "not equal", whatever the operand
                return f.Kind != ValueKind.Null && !ValueOrder.AreEqual(f, Value);
            case FieldOp.LessThan:
            case FieldOp.LessThanOrEqual:
            case FieldOp.GreaterThan:
            case FieldOp.GreaterThanOrEqual:
                // range filters only see values of the operand's own type
                if (f.TypeOrder != Value.TypeOrder) return false;
                var c = ValueOrder.Compare(f, Value);
                return Op switch
                {
                    FieldOp.LessThan => c < 0,
                    FieldOp.LessThanOrEqual => c <= 0,
                    FieldOp.GreaterThan => c > 0,
                    _ => c >= 0,
                };
            case FieldOp.ArrayContains:
                // Looks at the elements of the field, whereas In looks for the whole field among
                // the operands.
                return f.Kind == ValueKind.Array && f.Array.Any(e => ValueOrder.AreEqual(e, Value));
            case FieldOp.In:
                return Value.Array.Any(e => ValueOrder.AreEqual(f, e));
            case FieldOp.ArrayContainsAny:
                // One shared element is enough: [1, 2] matches the operands [2, 3] through 2.
                return f.Kind == ValueKind.Array && f.Array.Any(e => Value.Array.Any(x => ValueOrder.AreEqual(e, x)));
            case FieldOp.NotIn:
                // A null among the operands makes the filter match nothing: with [1, null], even a
                // field holding 2 is refused.
                if (Value.Array.Any(x => x.Kind == ValueKind.Null)) return false;
                return f.Kind != ValueKind.Null && !Value.Array.Any(x => ValueOrder.AreEqual(f, x));
            default:
                return false;
        }
    }

    public override IEnumerable<Filter> Leaves() => [this];
}

internal sealed class UnaryFilter(FieldPath field, UnaryOp op) : Filter
{
    public FieldPath Field { get; } = field;
    public UnaryOp Op { get; } = op;

    /// <summary>
    /// The negated tests count as inequalities, like NotEqual and NotIn in FieldFilter.
    /// </summary>
    public bool IsInequality => Op is UnaryOp.IsNotNull or UnaryOp.IsNotNaN;

    public override bool Matches(FieldReader read)
    {
        var f = read(Field);
        if (f is null) return false;
        // The last arm is IsNotNaN, which refuses null as well as NaN.
        return Op switch
        {
            UnaryOp.IsNull => f.Kind == ValueKind.Null,
            UnaryOp.IsNaN => f.IsNaN,
            UnaryOp.IsNotNull => f.Kind != ValueKind.Null,
            _ => !f.IsNaN && f.Kind != ValueKind.Null,
        };
    }

    public override IEnumerable<Filter> Leaves() => [this];
}
