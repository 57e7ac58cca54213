using Boardburst.Platform.Logging;

namespace Torvex;

/// <summary>Removal from lists in constant time, by swapping with the last element.</summary>
public static class ListExtension
{
    /// <summary>
    /// Removes element <paramref name="index"/> by overwriting it with the last element and
    /// dropping the last position; the former last element now stands at <paramref name="index"/>.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is outside the list (at or past the end is logged first); the list is unchanged.</exception>
    public static void ExRemoveAt<T>(this List<T> ls, int index)
    {
        ArgumentNullException.ThrowIfNull(ls);
        if (index >= ls.Count) EngineLog.Error("Index超过List索引");
        if ((uint)index >= (uint)ls.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"ExRemoveAt: index {index} is outside the {ls.Count} elements.");
        var last = ls.Count - 1;
        ls[index] = ls[last];
        ls.RemoveAt(last);
    }

    /// <summary>Removes the first occurrence of <paramref name="data"/> as <see cref="ExRemoveAt{T}"/> does.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="data"/> is not in the list (logged first); the list is unchanged.</exception>
    public static void ExRemove<T>(this List<T> ls, T data)
    {
        ArgumentNullException.ThrowIfNull(ls);
        var index = ls.IndexOf(data);
        if (index < 0) EngineLog.Error("移除数据不存在List中");
        ls.ExRemoveAt(index);
    }
}
