/*
 * Checks how types are found in the assemblies named in ReflectionTool.RunTimeAssemblies, and
 * which of them count as screens. Tests build small run-time modules with Module, then list them
 * with Use. Loading order and listing order can therefore differ, and the two lookups depend on
 * different ones.
 */
using Boardburst.Platform.Logging;
using Torvex;
using Torvex.UI;

namespace Boardburst.Framework.Tests.UI;

public sealed class ReflectionToolTests : IDisposable
{
    private readonly List<string> _added = new();

    /// <summary>
    /// The list of assembly names is static and outlives the test, so every name added through Use
    /// is taken out again. The modules stay loaded but are no longer searched.
    /// </summary>
    public void Dispose()
    {
        foreach (var name in _added) ReflectionTool.RunTimeAssemblies.Remove(name);
    }

    /// <summary>A module of its own, loaded now, defining the given public types in this order.</summary>
    private static string Module(string tag, params (string Name, Type Base, bool Abstract)[] types) =>
        DynamicModules.Make(tag, module =>
        {
            foreach (var (typeName, baseType, isAbstract) in types) module.Class(typeName, baseType, isAbstract);
        });

    private void Use(string name)
    {
        ReflectionTool.RunTimeAssemblies.Add(name);
        _added.Add(name);
    }

    [Fact]
    public void Types_come_by_module_load_order_then_definition_order_whatever_the_set_order()
    {
        var first = Module("First", ("F.Zed", typeof(UILogicResident), false), ("F.Abstract", typeof(UILogicResident), true), ("F.Alpha", typeof(UILogicTemporary), false), ("F.Plain", typeof(object), false));
        var second = Module("Second", ("S.Middle", typeof(UILogicTemporary), false));
        // Listed in the reverse of the loading order, so the expected result can come from loading
        // order alone.
        Use(second);
        Use(first);
        // The namespace check leaves out screens from assemblies that were listed already. The
        // screen filter drops F.Abstract and F.Plain, and F.Zed before F.Alpha shows that names
        // are not sorted.
        var found = ReflectionTool.GetTypesInRunTimeAssemblies(t => DefaultUIHelper.IsScreenClass(t) && (t.Namespace == "F" || t.Namespace == "S"));
        Assert.Equal(new[] { "F.Zed", "F.Alpha", "S.Middle" }, found.Select(t => t.FullName));
        // A module that is not listed is not searched.
        ReflectionTool.RunTimeAssemblies.Remove(first);
        Assert.Equal(new[] { "S.Middle" }, ReflectionTool.GetTypesInRunTimeAssemblies(t => t.Namespace == "F" || t.Namespace == "S").Select(t => t.FullName));
        Assert.Empty(ReflectionTool.GetTypesInRunTimeAssemblies(_ => false));
    }

    [Fact]
    public void A_full_name_resolves_in_the_first_listed_module_that_defines_it()
    {
        // Loaded engine-first, listed game-first: the set's order decides.
        var engine = Module("Engine", ("Shared.Thing", typeof(object), false));
        var game = Module("Game", ("Shared.Thing", typeof(object), false));
        Use(game);
        Use(engine);
        var type = ReflectionTool.GetTypeInRunTimeAssemblies("Shared.Thing");
        Assert.Equal(game, type!.Assembly.GetName().Name);
        // Found without a call to Use, so the framework's own assembly is on the list from the
        // start.
        Assert.Same(typeof(ReflectionTool), ReflectionTool.GetTypeInRunTimeAssemblies("Torvex.ReflectionTool"));
    }

    [Fact]
    public void A_name_no_listed_module_defines_is_logged_and_none()
    {
        using var log = EngineLog.Capture();
        Assert.Null(ReflectionTool.GetTypeInRunTimeAssemblies("No.Such.Type"));
        Assert.True(log.LoggedError(Log.ErrorPrefix + "获取失败，当前运行时程序集中不存在No.Such.Type"));
    }

    [Fact]
    public void The_screen_filter_takes_concrete_strict_subclasses_only()
    {
        // The two bases fail because a screen must be a strict subclass. OverlayAbstract and
        // RecordingResident fail as abstract, and NotAScreen because the attribute alone is not
        // enough.
        Assert.False(DefaultUIHelper.IsScreenClass(typeof(UILogicResident)));
        Assert.False(DefaultUIHelper.IsScreenClass(typeof(UILogicTemporary)));
        Assert.False(DefaultUIHelper.IsScreenClass(typeof(OverlayAbstract)));
        Assert.False(DefaultUIHelper.IsScreenClass(typeof(RecordingResident)));
        Assert.False(DefaultUIHelper.IsScreenClass(typeof(NotAScreen)));
        Assert.True(DefaultUIHelper.IsScreenClass(typeof(OverlayShop)));
        Assert.True(DefaultUIHelper.IsScreenClass(typeof(OverlayShopSale)));
        Assert.True(DefaultUIHelper.IsScreenClass(typeof(OverlayToast)));
    }
}
