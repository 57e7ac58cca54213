/*
 * Tells which property of a DataNode holds its content; true and false share Bool.
 */
namespace Boardburst.Platform.Data;

internal enum DataNodeKind
{
    Object,
    Array,
    String,
    Number,
    Bool,
    Null,
}
