using System.Numerics;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

/// <summary>
/// Starts a driver tween on an object, adding the driver the first time. The earlier
/// completion callback is cleared, so a restarted tween never fires the callback of the one it
/// replaces; attach a new one with <see cref="ZarnTweenDriverBase.OnComplete"/>.
/// </summary>
public static class ZarnTweenExtension
{
    public static ZarnTweenScaleDriver ZarnTweenDoScale(this Transform originTrans, Vector3 target, float duration)
    {
        var driver = Driver<ZarnTweenScaleDriver>(originTrans.SceneObject);
        driver.DoScale(target, duration).ClearCompleteAction();
        return driver;
    }

    public static ZarnTweenColorDriver ZarnTweenDoFade(this Image originTrans, float target, float duration)
    {
        var driver = Driver<ZarnTweenColorDriver>(originTrans.SceneObject);
        driver.DoFade(target, duration).ClearCompleteAction();
        return driver;
    }

    // A driver prepared switched off (a pooled icon's) is switched on by its first tween.
    private static T Driver<T>(SceneObject owner) where T : ZarnTweenDriverBase, new()
    {
        var driver = owner.GetComponent<T>() ?? owner.AddComponent<T>();
        driver.Enabled = true;
        return driver;
    }
}
