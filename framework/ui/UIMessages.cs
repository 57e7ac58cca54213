namespace Torvex.UI;

/// <summary>The failure texts of the screen operations: prefix + class name + suffix.</summary>
internal static class UIMessages
{
    public const string Preload = "预加载UI失败：UI对象 ";
    public const string Open = "打开UI失败：UI对象 ";
    public const string Get = "获取UI失败：UI对象 ";
    public const string PlaceTop = "置顶UI失败：UI对象 ";
    public const string Close = "关闭UI失败：UI对象 ";
    public const string Destroy = "销毁UI失败：UI对象 ";

    public const string Missing = " 并未存在！";
    public const string MissingOrClosed = " 并未存在，或并未打开！";

    public static TorvexException NotRegistered(string prefix, Type type) =>
        new(prefix + type.Name + (prefix == Get ? MissingOrClosed : Missing));

    /// <summary>A resident operation on a temporary screen or the other way round: refused before anything changes.</summary>
    public static TorvexException WrongKind(string operation, Type type, string what) =>
        new(operation + " failed: " + type.Name + " is " + what + ".");
}
