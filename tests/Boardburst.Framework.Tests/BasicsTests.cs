/*
 * Pins down when two TypeNamePair values are equal and how they print, the text Log writes at each
 * level, and the call order of a multicast TorvexAction. Each test builds its own values and
 * shares nothing with its neighbours but the engine that EngineTest sets up and tears down around
 * it. Tests that look at log output open a capture before the call that logs.
 */
using Boardburst.Platform.Logging;
using Torvex;

namespace Boardburst.Framework.Tests;

public sealed class BasicsTests : EngineTest
{
    [Fact]
    public void TypeNamePair_treats_null_and_empty_names_alike()
    {
        var a = new TypeNamePair(typeof(FsmManager), null);
        var b = new TypeNamePair(typeof(FsmManager), "");
        var c = new TypeNamePair(typeof(FsmManager));
        Assert.True(a == b);
        Assert.Equal(b, c);
        Assert.Equal(a.GetHashCode(), c.GetHashCode());
        Assert.Equal("", a.Name);
        Assert.Equal("Torvex.FsmManager", a.ToString());
    }

    [Theory]
    [InlineData("x", "X", false)]
    [InlineData("x", "x", true)]
    public void TypeNamePair_names_compare_ordinally(string left, string right, bool equal)
    {
        var a = new TypeNamePair(typeof(int), left);
        var b = new TypeNamePair(typeof(int), right);
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        // The type counts as well as the name: the same name under long and int gives unequal
        // pairs.
        Assert.NotEqual(new TypeNamePair(typeof(long), left), a);
    }

    [Fact]
    public void TypeNamePair_text_joins_the_full_type_name_and_the_name()
    {
        // The text starts with Type.FullName, which writes generic arguments with their assembly,
        // so a new version number for Boardburst.Framework changes this expected string.
        Assert.Equal("Torvex.IFsm`1[[Torvex.IProcedureManager, Boardburst.Framework, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null]].main",
            new TypeNamePair(typeof(IFsm<IProcedureManager>), "main").ToString());
        Assert.Equal("System.String.a.b", new TypeNamePair(typeof(string), "a.b").ToString());
    }

    [Fact]
    public void TypeNamePair_without_a_type_logs_and_still_builds()
    {
        using var log = EngineLog.Capture();
        var pair = new TypeNamePair(null!, "n");
        Assert.True(log.Contains(LogLevel.Info, "Type is invalid."));
        Assert.Null(pair.Type);
        Assert.Equal("n", pair.Name);
        // ToString must get by without a type instead of throwing; after it the capture holds
        // exactly two Info entries in all.
        _ = pair.ToString();
        Assert.Equal(2, log.Count(LogLevel.Info));
    }

    [Fact]
    public void Log_writes_the_prefix_and_the_content_at_each_level()
    {
        using var log = EngineLog.Capture();
        Log.Info("a");
        Log.Warning("b");
        Log.Error("c");
        Assert.True(log.Contains(LogLevel.Info, "<b><color=cyan>[Kelvane.Info]</color></b> a"));
        Assert.True(log.Contains(LogLevel.Warning, "<b><color=yellow>[Kelvane.Warning]</color></b> b"));
        Assert.True(log.LoggedError("<b><color=red>[Kelvane.Error]</color></b> c"));
    }

    [Fact]
    public void Callbacks_run_every_target_in_the_order_added()
    {
        var calls = new List<string>();
        TorvexAction<int, string> action = (n, s) => calls.Add($"1:{n}{s}");
        action += (n, s) => calls.Add($"2:{n}{s}");
        action(4, "x");
        Assert.Equal(new[] { "1:4x", "2:4x" }, calls);
    }
}
