using Boardburst.Platform.Files;
using Boardburst.Platform.Logging;

namespace Boardburst.App.Session;

/// <summary>
/// A file the session writes (the recording, the events log), opened before the first frame so
/// that a path that cannot take it is refused at once, and written so that a failure later (a
/// full disk, /dev/full, a reader that went away) never reaches the game: the first one is
/// logged, everything after it is dropped, and the run ends with <see cref="Problem"/> and a
/// non-zero exit once the saved game is on disk.
/// </summary>
public sealed class SessionOutput : Stream
{
    private readonly FileStream _file;
    private bool _closed;

    private SessionOutput(string option, string path, FileStream file)
    {
        Option = option;
        Path = path;
        _file = file;
    }

    /// <summary>The option that named the file ("--events").</summary>
    public string Option { get; }

    public string Path { get; }

    /// <summary>Why writing stopped (the system's words), or null while every write went through.</summary>
    public string? Failure { get; private set; }

    /// <summary>One sentence for the end of the run when writing failed, or null.</summary>
    public string? Problem => Failure is null ? null : $"{Option} '{Path}' could not be written ({Failure}), so it is cut short where that happened.";

    /// <summary>Opens <paramref name="path"/>; null and a sentence naming <paramref name="option"/> when it cannot be written.</summary>
    public static SessionOutput? Open(string option, string path, out string? problem)
    {
        problem = AppOptions.OutputFileProblem(option, path);
        if (problem is not null) return null;
        if (!FileOpener.TryOpenWrite(path, out var file, out var why))
        {
            problem = $"{option} '{path}' {why}.";
            return null;
        }
        return new SessionOutput(option, path, file!);
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (Failure is not null || _closed) return;
        try
        {
            _file.Write(buffer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    public override void WriteByte(byte value) => Write([value]);

    public override void Flush() => Flush(toDisk: false);

    /// <summary>Hands what is buffered to the system; with <paramref name="toDisk"/> also waits until it is on the disk.</summary>
    public void Flush(bool toDisk)
    {
        if (Failure is not null || _closed) return;
        try
        {
            _file.Flush(toDisk && _file.CanSeek);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    private void Fail(Exception e)
    {
        Failure = e.Message.Replace($" : '{Path}'", "", StringComparison.Ordinal).Replace($" : '{System.IO.Path.GetFullPath(Path)}'", "", StringComparison.Ordinal).TrimEnd('.', ' ');
        // The console hears of it once, at the end of the run (Problem).
        EngineLog.Write(LogLevel.Error, $"{Option}: writing '{Path}' failed ({Failure}); nothing more goes into it in this run.", echo: false);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_closed)
        {
            Flush(toDisk: false);
            _closed = true;
            try
            {
                _file.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Dropped: the buffer was handed over by the flush above, or the failure is noted.
                if (Failure is null) Fail(e);
            }
        }
        base.Dispose(disposing);
    }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => !_closed;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
