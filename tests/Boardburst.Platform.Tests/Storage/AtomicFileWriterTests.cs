using Boardburst.Platform.Storage;

namespace Boardburst.Platform.Tests.Storage;

/// <summary>The allocation-free replacement of one file (direct system calls on Linux).</summary>
public sealed class AtomicFileWriterTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string, int> Sizes => new()
    {
        { "empty", 0 },
        { "one byte", 1 },
        { "a few kilobytes", 5000 },
        // More than one write call may take.
        { "several megabytes", 9 * 1024 * 1024 + 7 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Replaces_the_file_with_exactly_the_bytes_given(string what, int size)
    {
        var path = _folder.File("data.bin");
        File.WriteAllText(path, "the old content, longer than some of the new ones");
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);

        var writer = new AtomicFileWriter(path, path + ".tmp");
        writer.Replace(bytes);
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path)), what);
        Assert.False(File.Exists(path + ".tmp"), what);

        // Again through the same writer: the paths it prepared are reused.
        bytes.AsSpan().Reverse();
        writer.Replace(bytes);
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(path)), what);
    }

    [Fact]
    public void A_missing_folder_is_made_and_a_path_with_any_characters_works()
    {
        var path = Path.Combine(_folder.Path, "new folder", "ünïcode \"name\".json");
        new AtomicFileWriter(path, path + ".tmp").Replace("{}\n"u8);
        Assert.Equal("{}\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_failed_replace_leaves_the_old_file_and_no_temp_file()
    {
        var path = _folder.File("data.bin");
        File.WriteAllText(path, "old");
        // A temp path in a folder that cannot be made (its parent is a file).
        var temp = Path.Combine(path, "sub", "data.tmp");
        var e = Record.Exception(() => new AtomicFileWriter(path, temp).Replace("new"u8));
        Assert.True(e is IOException or UnauthorizedAccessException, e?.ToString());
        Assert.Equal("old", File.ReadAllText(path));

        // The rename fails (a full folder has the file's name): the written temp file is removed.
        var target = _folder.File("taken");
        Directory.CreateDirectory(Path.Combine(target, "inside"));
        e = Record.Exception(() => new AtomicFileWriter(target, target + ".tmp").Replace("new"u8));
        Assert.True(e is IOException or UnauthorizedAccessException, e?.ToString());
        Assert.False(File.Exists(target + ".tmp"));
        Assert.True(Directory.Exists(Path.Combine(target, "inside")));
    }

    [Fact]
    public void On_linux_the_writes_go_through_the_c_library()
    {
        // The managed path would still work, but it allocates at every write.
        new AtomicFileWriter(_folder.File("x"), _folder.File("x.tmp")).Replace("x"u8);
        Assert.Equal(OperatingSystem.IsLinux(), AtomicFileWriter.UsesNativeCalls);
    }
}
