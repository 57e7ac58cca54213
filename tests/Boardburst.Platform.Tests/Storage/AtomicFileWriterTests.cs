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

    // The steps by name: the seam's own type is internal.
    public static TheoryData<string, bool> FailingSteps()
    {
        var data = new TheoryData<string, bool>();
        foreach (var step in Enum.GetNames<DiskOperation>())
        {
            // Through the C library (Linux) and through the managed path that other systems take.
            data.Add(step, true);
            data.Add(step, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public void Every_step_that_fails_fails_the_replacement_and_leaves_no_temp_file(string name, bool native)
    {
        var step = Enum.Parse<DiskOperation>(name);
        if (native && !AtomicFileWriter.UsesNativeCalls) return;
        var path = _folder.File("data.bin");
        File.WriteAllText(path, "old");
        DiskFaults.Inject = (op, _) => op == step ? DiskFaults.IoError : 0;
        Exception? e;
        try
        {
            e = Record.Exception(() =>
            {
                if (native) new AtomicFileWriter(path, path + ".tmp").Replace("new"u8);
                else AtomicFile.Replace(path, "new"u8, path + ".tmp");
            });
        }
        finally
        {
            DiskFaults.Inject = null;
        }
        // A flush that fails is a failed save, whether of the file or of the folder after the rename.
        var io = Assert.IsType<IOException>(e);
        Assert.Contains("Input/output error", io.Message);
        Assert.Contains(step == DiskOperation.FolderFlush ? "flush the folder" : step.ToString().ToLowerInvariant().Replace("rename", "rename over"), io.Message);
        Assert.Equal(step == DiskOperation.FolderFlush ? "new" : "old", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"), $"{step}: the temp file was left");
    }

    [Fact]
    public void The_first_step_that_fails_is_the_one_reported_even_when_the_close_fails_too()
    {
        if (!AtomicFileWriter.UsesNativeCalls) return;
        var path = _folder.File("data.bin");
        File.WriteAllText(path, "old");
        DiskFaults.Inject = (op, _) => op switch
        {
            DiskOperation.Write => DiskFaults.NoSpace,
            DiskOperation.Close => DiskFaults.IoError,
            _ => 0,
        };
        try
        {
            var e = Assert.IsType<IOException>(Record.Exception(() => new AtomicFileWriter(path, path + ".tmp").Replace("new"u8)));
            Assert.Contains("Cannot write", e.Message);
            Assert.Contains("No space left", e.Message);
        }
        finally
        {
            DiskFaults.Inject = null;
        }
        Assert.Equal("old", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void On_linux_the_writes_go_through_the_c_library()
    {
        // The managed path would still work, but it allocates at every write.
        new AtomicFileWriter(_folder.File("x"), _folder.File("x.tmp")).Replace("x"u8);
        Assert.Equal(OperatingSystem.IsLinux(), AtomicFileWriter.UsesNativeCalls);
    }
}
