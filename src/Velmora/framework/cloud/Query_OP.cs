/*
 * StructuredQuery writes these member names into the query body as text, so renaming one changes
 * the request.
 */
namespace Velmora.framework.cloud;

public enum Query_OP
{
    OPERATOR_UNSPECIFIED = 0, LESS_THAN = 1, LESS_THAN_OR_EQUAL = 2, GREATER_THAN = 3, GREATER_THAN_OR_EQUAL = 4,
    EQUAL = 5, NOT_EQUAL = 6, ARRAY_CONTAINS = 7, IN = 8, ARRAY_CONTAINS_ANY = 9, NOT_IN = 10,
}

public enum Query_Order_Direction { DIRECTION_UNSPECIFIED = 0, ASCENDING = 1, DESCENDING = 2 }
