/// <summary>The scene in which a window is created ahead of time by <see cref="WindowManager.PreLoadWindow"/>.</summary>
public enum SceneType
{
    None = 0,
    Login = 1,
    Battle = 2,
}
