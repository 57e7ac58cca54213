using System.Reflection;

namespace Torvex.UI;

/// <summary>
/// The <see cref="UIResourceAttribute"/> of each screen class, read once: reading attributes
/// builds new objects every time, and opening or closing a screen must not allocate.
/// </summary>
internal static class UIAttributes
{
    private static readonly Dictionary<Type, UIResourceAttribute?> Cache = new();

    public static UIResourceAttribute? Of(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var attribute))
            {
                attribute = type.GetCustomAttribute<UIResourceAttribute>(inherit: true);
                Cache.Add(type, attribute);
            }
            return attribute;
        }
    }
}
