using System.Globalization;
using Boardburst.Platform.Devices;
using Boardburst.Platform.Files;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Input;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

/// <summary>
/// Saves a screenshot when P goes down and pauses the game (time scale 0) so that the moment
/// can be looked at; <see cref="ResumeKey"/> lets time run again. Screenshots go into a folder
/// per screen size under the persistent data folder, never into the shipped assets. A notice
/// says that the screenshot is saved and that the key resumes, for as long as time stands still.
/// </summary>
public sealed class ShootPicture : BehaviourComponent
{
    /// <summary>The key that saves a screenshot.</summary>
    public const Key ShootKey = Key.P;

    /// <summary>The key that lets time run again after a screenshot paused it.</summary>
    public const Key ResumeKey = Key.O;

    /// <summary>What the notice says after a screenshot.</summary>
    public static readonly string SavedNotice = "Screenshot saved · " + ResumeKey + " to resume";

    private static readonly Func<bool> TimeStandsStill = () => FrameTime.TimeScale == 0f;

    /// <summary>Puts the tool in the game, on an object kept across scene loads (once per engine run).</summary>
    public static ShootPicture Install()
    {
        var existing = SceneObject.FindFirst<ShootPicture>();
        if (existing is not null) return existing;
        var obj = new SceneObject(nameof(ShootPicture));
        SceneObject.KeepAcrossSceneLoads(obj);
        return obj.AddComponent<ShootPicture>();
    }

    protected override void OnUpdate()
    {
        if (PlayerInput.KeyDown(ShootKey)) Shoot();
        else if (PlayerInput.KeyDown(ResumeKey) && FrameTime.TimeScale == 0f) FrameTime.TimeScale = 1f;
    }

    /// <summary>
    /// The folder for screenshots at the given size:
    /// <c>&lt;persistent data&gt;/&lt;product&gt;_Screenshot/&lt;w&gt;x&lt;h&gt;</c>.
    /// </summary>
    public static string FolderFor(int width, int height) =>
        Path.Combine(AppInfo.PersistentDataPath, AppInfo.ProductName + "_Screenshot", SizeText(width, height));

    private static string SizeText(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture);

    private static void Shoot()
    {
        FrameTime.TimeScale = 0f;
        var size = SizeText(Screen.Width, Screen.Height);
        var folder = FolderFor(Screen.Width, Screen.Height);
        // The name is ours alone (size and a fresh GUID), so nothing from outside reaches the path.
        var fileName = size + "_" + Guid.NewGuid().ToString("D") + ".png";
        Directory.CreateDirectory(folder);
        var count = Directory.GetFiles(folder).Length;
        if (!ScreenCapture.CaptureToFile(Path.Combine(folder, fileName))) return;
        EngineLog.Info("***截图成功:" + fileName + "  |***存放路径" + folder + "  |***该尺寸数量" +
                       (count + 1).ToString(CultureInfo.InvariantCulture));
        // From the next frame on, so that the screenshot itself does not show it.
        Notice.Show(SavedNotice, Notice.DefaultSeconds, TimeStandsStill);
    }
}
