using Torvex.UI;

// Screens the UI tests open. Type discovery finds every concrete screen class of this test
// assembly, so each UI test registers all of them; the templates live in the test's own data folder.
namespace Boardburst.Framework.Tests.UI;

/// <summary>What the screens were told, in order, with the state of their object at each call.</summary>
public static class ScreenJournal
{
    public static readonly List<string> Entries = new();

    public static void Add(UILogicBase logic, string hook)
    {
        var e = logic.UIEntity;
        string state;
        if (e is null) state = "none";
        else
        {
            state = e.ActiveSelf ? "active" : "inactive";
            var parent = e.Transform.Parent;
            if (e.ActiveSelf && parent is not null && e.Transform.SiblingIndex == parent.ChildCount - 1) state += ",last";
        }
        Entries.Add(logic.GetType().Name + "." + hook + ":" + state);
    }

    /// <summary>The entries of one screen, without its name.</summary>
    public static string[] Of<T>() => Entries.Where(x => x.StartsWith(typeof(T).Name + ".", StringComparison.Ordinal))
        .Select(x => x[(typeof(T).Name.Length + 1)..]).ToArray();
}

public abstract class RecordingResident : UILogicResident
{
    public List<object[]> OpenArgs { get; } = new();

    public int Updates { get; private set; }

    public override void OnInit() => ScreenJournal.Add(this, "OnInit");

    public override void OnOpen(object[] args)
    {
        OpenArgs.Add(args);
        ScreenJournal.Add(this, "OnOpen");
    }

    public override void OnPlaceTop() => ScreenJournal.Add(this, "OnPlaceTop");

    public override void OnUpdate()
    {
        Updates++;
        ScreenJournal.Add(this, "OnUpdate");
    }

    public override void OnClose()
    {
        ScreenJournal.Add(this, "OnClose");
        base.OnClose();
    }

    public override void OnDestroy() => ScreenJournal.Add(this, "OnDestroy");
}

public abstract class RecordingTemporary : UILogicTemporary
{
    public List<object[]> OpenArgs { get; } = new();

    public override void OnInit() => ScreenJournal.Add(this, "OnInit");

    public override void OnOpen(object[] args)
    {
        OpenArgs.Add(args);
        ScreenJournal.Add(this, "OnOpen");
    }

    public override void OnUpdate() => ScreenJournal.Add(this, "OnUpdate");

    public override void OnClose()
    {
        ScreenJournal.Add(this, "OnClose");
        base.OnClose();
    }

    public override void OnDestroy() => ScreenJournal.Add(this, "OnDestroy");
}

[UIResource("", "", "Screens/OverlayHome")]
public sealed class OverlayHome : RecordingResident { }

[UIResource("", "", "Screens/OverlayShop")]
public class OverlayShop : RecordingResident { }

/// <summary>A concrete subclass of a concrete screen is a screen of its own, here with its base class's attribute.</summary>
public sealed class OverlayShopSale : OverlayShop { }

/// <summary>Never registered: abstract.</summary>
[UIResource("", "", "Screens/Nothing")]
public abstract class OverlayAbstract : RecordingResident { }

[UIResource("", "", "Screens/OverlayToast")]
public sealed class OverlayToast : RecordingTemporary { }

[UIResource("", "", "Screens/OverlayDialog")]
public sealed class OverlayDialog : RecordingTemporary { }

[UIResource("AssetBundleName", "AssetPath", "ResourcePath", UIType.Camera)]
public sealed class CameraGame : RecordingResident { }

[UIResource("", "", "", UIType.Camera)]
public sealed class CameraWin : RecordingResident { }

[UIResource("", "", "Screens/CameraPopup", UIType.Camera)]
public sealed class CameraPopup : RecordingTemporary { }

/// <summary>Overrides the close hook without calling the base: no close event.</summary>
[UIResource("", "", "Screens/CameraQuiet", UIType.Camera)]
public sealed class CameraQuiet : UILogicResident
{
    public int Closes { get; private set; }

    public override void OnClose() => Closes++;
}

[UIResource("", "", "Screens/WorldLabel", UIType.World)]
public sealed class WorldLabel : RecordingResident { }

[UIResource("", "", "Screens/WorldBubble", UIType.World)]
public sealed class WorldBubble : RecordingTemporary { }

[UIResource("", "", "Screens/WorldHint", UIType.World)]
public sealed class WorldHint : RecordingTemporary { }

[UIResource("", "", "Screens/HudMarker", UIType.World, "Hud")]
public sealed class HudMarker : RecordingResident { }

/// <summary>Its domain's name differs from "World" only in letter case.</summary>
[UIResource("", "", "Screens/LowerWorldTag", UIType.World, "world")]
public sealed class LowerWorldTag : RecordingResident { }

/// <summary>Has no predefined template: opening it loads "Screens/LoadedPanel" by its path.</summary>
[UIResource("ui", "LoadedPanel", "Screens/LoadedPanel")]
public sealed class LoadedPanel : RecordingResident { }

/// <summary>Not a screen at all: no screen base.</summary>
[UIResource("", "", "Screens/Nothing")]
public sealed class NotAScreen { }

/// <summary>Its open hook throws while <see cref="Fail"/> is set.</summary>
[UIResource("", "", "Screens/OverlayFaulty")]
public sealed class OverlayFaulty : UILogicResident
{
    public static bool Fail;

    public override void OnOpen(object[] args)
    {
        if (Fail) throw new InvalidOperationException("the screen's own fault");
    }
}
