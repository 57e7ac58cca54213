/// <summary>The key of a window in the window manager.</summary>
public enum WindowType
{
    LoginWindow = 0,
    StoreWindow = 1,
    NoticeWindow = 2,
}
