/*
 * Checks what FileOpener and DataJson.ReadFile do with paths that are not plain files, and that
 * usable ones really carry data. Every test works in its own temporary folder, and paths inside it
 * are built by P. The fixed paths under /dev and the FIFOs tie these tests to Unix-like systems.
 */
using Boardburst.Platform.Data;
using Boardburst.Platform.Files;

namespace Boardburst.Platform.Tests.Files;

/// <summary>
/// Opening what a person names never waits: a named pipe with no program at its other end, a
/// folder, a device that never ends are refused at once with words for a message, and what can
/// be used opens.
/// </summary>
public sealed class FileOpenerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees the files of
    /// another; Dispose then deletes the folder with its content.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bb-open").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string P(string name) => Path.Combine(_dir, name);

    [Fact]
    public void Reading_takes_regular_files_only()
    {
        File.WriteAllText(P("a.txt"), "hello");
        ProgramOutput.MakeFifo(P("pipe"));
        Assert.True(FileOpener.TryOpenRead(P("a.txt"), out var stream, out _));
        using (stream) Assert.Equal("hello", new StreamReader(stream!).ReadToEnd());

        foreach (var (path, says) in new[]
        {
            (P("pipe"), "is a named pipe (FIFO), not a file that can be read whole"),
            ("/dev/zero", "is a character device, not a file that can be read whole"),
            (_dir, "is a folder, not a file"),
            (P("missing"), "does not exist"),
            (P("a.txt/under"), "does not exist (a folder on its way is a file)"),
            ("", "is empty"),
        })
        {
            // The path is passed as the assertion's message, so a failure tells which row of the
            // table was accepted.
            Assert.False(FileOpener.TryOpenRead(path, out var none, out var problem), path);
            Assert.Null(none);
            Assert.Equal(says, problem);
        }
    }

    [Fact]
    public void Writing_takes_files_devices_and_pipes_that_are_read()
    {
        File.WriteAllText(P("old.txt"), "a longer old text");
        Assert.True(FileOpener.TryOpenWrite(P("old.txt"), out var stream, out _));
        // The new text is shorter than the old on purpose: without truncation the file would read
        // "newonger old text".
        using (stream) stream!.Write("new"u8);
        Assert.Equal("new", File.ReadAllText(P("old.txt")));
        Assert.True(FileOpener.TryOpenWrite("/dev/null", out var devNull, out _));
        devNull!.Dispose();

        ProgramOutput.MakeFifo(P("pipe"));
        Assert.False(FileOpener.TryOpenWrite(P("pipe"), out _, out var noReader));
        Assert.Equal("is a named pipe (FIFO) that no program is reading", noReader);
        // With a reader at the other end the pipe opens, and what is written reaches it.
        string? received = null;
        // Reading a FIFO blocks until a writer opens it, so it needs a thread of its own. As a
        // background thread it cannot keep the process alive if no writer comes.
        var reader = new Thread(() => received = File.ReadAllText(P("pipe"))) { IsBackground = true };
        reader.Start();
        FileStream? pipe = null;
        // The thread may not have opened its end yet, and until then opening is refused. The loop
        // retries for at least ten seconds in all, 2000 times 5 ms.
        for (var i = 0; i < 2000 && !FileOpener.TryOpenWrite(P("pipe"), out pipe, out _); i++) Thread.Sleep(5);
        Assert.NotNull(pipe);
        // Disposing closes the writing end, which is what lets ReadAllText see the end of the
        // data. It must happen before the Join below.
        using (pipe) pipe.Write("through"u8);
        Assert.True(reader.Join(60_000), "the reader never finished");
        Assert.Equal("through", received);

        Assert.False(FileOpener.TryOpenWrite(_dir, out _, out var folder));
        Assert.Equal("is a folder, not a file", folder);
        Assert.False(FileOpener.TryOpenWrite(P("old.txt/under"), out _, out var under));
        Assert.Equal("cannot be written: a folder on its way is a file", under);
    }

    [Fact]
    public void A_data_file_that_is_a_pipe_a_device_or_a_folder_is_refused_in_one_line()
    {
        ProgramOutput.MakeFifo(P("pipe.json"));
        foreach (var (path, says) in new[] { (P("pipe.json"), "named pipe"), ("/dev/zero", "character device"), (_dir, "folder") })
        {
            // The second argument is the name used in the message, which starts with "map.json"
            // and not with the real path.
            var e = Assert.Throws<DataFileException>(() => DataJson.ReadFile(path, "map.json"));
            Assert.StartsWith("map.json: the path is ", e.Message);
            Assert.Contains(says, e.Message);
        }
        // A missing file keeps its own exception type, so callers can tell it from one that exists
        // but cannot be used.
        Assert.Throws<FileNotFoundException>(() => DataJson.ReadFile(P("missing.json"), "missing.json"));
    }
}
