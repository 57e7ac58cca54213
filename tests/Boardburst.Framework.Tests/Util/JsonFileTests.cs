/*
 * Checks how CommonTools writes objects to JSON files and reads them back, from plain paths and
 * from text resources. Each test gets its own temp folder, which also serves as the engine's data
 * path, so resource names resolve under its Resources folder. The constructor makes the folders
 * before starting the engine, and Dispose stops the engine before deleting them.
 */
using System.Text.Json;
using Boardburst.Platform.Logging;
using Torvex;

namespace Boardburst.Framework.Tests.Util;

public sealed class JsonFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "boardburst-tests", "json-" + Guid.NewGuid().ToString("N"));
    private readonly EngineFixture _engine;

    public JsonFileTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "Resources", "Levels"));
        _engine = new EngineFixture(configure: o => o.DataPath = _folder);
    }

    public sealed class LevelData
    {
        public string name = "";
        public int[] boards = Array.Empty<int>();
        public float Speed { get; set; }
    }

    [Fact]
    public void An_object_goes_to_a_file_and_back_with_its_fields_and_properties()
    {
        var path = Path.Combine(_folder, "level.json");
        CommonTools.Obj2JsonFile(path, new LevelData { name = "关卡 one", boards = new[] { 3, 1, 2 }, Speed = 2.5f });

        var back = CommonTools.JsonFile2Cls<LevelData>(path);
        Assert.Equal("关卡 one", back.name);
        Assert.Equal(new[] { 3, 1, 2 }, back.boards);
        Assert.Equal(2.5f, back.Speed);
        // UTF-8 without a byte-order mark.
        Assert.NotEqual(0xEF, File.ReadAllBytes(path)[0]);
    }

    [Fact]
    public void Writing_over_a_longer_file_replaces_all_of_it()
    {
        var path = Path.Combine(_folder, "level.json");
        // The old text is far longer than the new, so a write that does not truncate would leave a
        // tail of x behind. Parsing the text below would fail on such a tail too.
        File.WriteAllText(path, new string('x', 5000));
        CommonTools.Obj2JsonFile(path, new LevelData { name = "short" });

        var text = File.ReadAllText(path);
        Assert.DoesNotContain("x", text.Replace("\"", string.Empty).Replace("boards", string.Empty));
        Assert.Equal("short", JsonSerializer.Deserialize<JsonElement>(text).GetProperty("name").GetString());
    }

    [Fact]
    public void A_missing_file_is_logged_and_then_fails_with_file_not_found()
    {
        var path = Path.Combine(_folder, "nothing.json");
        // The error has to be captured here because the call both logs and throws.
        using var capture = EngineLog.Capture();
        Assert.Throws<FileNotFoundException>(() => CommonTools.JsonFile2Cls<LevelData>(path));
        Assert.True(capture.LoggedError("没有lvJson文件:" + path));
    }

    [Theory]
    [InlineData("{ \"name\": ")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    public void Text_that_is_not_the_object_fails_with_a_json_error(string text)
    {
        var path = Path.Combine(_folder, "bad.json");
        File.WriteAllText(path, text);
        // ThrowsAny also accepts types derived from JsonException, which the parser uses for
        // broken syntax. The text null is valid JSON, yet it must end in an exception as well and
        // not in a null object.
        Assert.ThrowsAny<JsonException>(() => CommonTools.JsonFile2Cls<LevelData>(path));
    }

    [Fact]
    public void A_text_resource_reads_as_the_object_and_a_missing_one_fails()
    {
        File.WriteAllText(Path.Combine(_folder, "Resources", "Levels", "one.json"), "{ \"name\": \"first\", \"boards\": [5], \"Speed\": 1 }");

        // A resource is named relative to Resources and without its extension.
        var level = CommonTools.JsonFile2ClsFromResources<LevelData>("Levels/one");
        Assert.Equal("first", level.name);
        Assert.Equal(new[] { 5 }, level.boards);
        var missing = Assert.Throws<FileNotFoundException>(() => CommonTools.JsonFile2ClsFromResources<LevelData>("Levels/two"));
        Assert.Contains("Levels/two", missing.Message);
    }

    public void Dispose()
    {
        _engine.Dispose();
        // Only IOException is swallowed; another failure, such as denied access, still surfaces.
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
