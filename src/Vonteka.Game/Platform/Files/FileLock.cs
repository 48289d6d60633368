namespace Vonteka.Platform;

/// <summary>
/// An exclusive lock between programs on one lock file beside the file it guards, held while
/// disposed is not called: a read-merge-write of a shared file under it cannot interleave with
/// another program's. The lock is the operating system's advisory lock on the open file (flock on
/// Unix, a share lock on Windows), so it ends with the holder's process however that ends; the
/// lock file itself stays, empty, because deleting it would race with the next taker.
/// </summary>
public sealed class FileLock : IDisposable
{
    static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(5);

    readonly FileStream handle;

    FileLock(FileStream handle)
    {
        this.handle = handle;
    }

    /// <summary>The lock on <paramref name="lockFile"/>, waiting up to <paramref name="timeout"/> for another holder to let go.</summary>
    /// <exception cref="TimeoutException">another program held it all that time</exception>
    /// <exception cref="UnusableFileException">something other than a regular file is at the lock file's name</exception>
    public static FileLock Acquire(string lockFile, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            // A FIFO would block the open; a folder or device is no lock file of ours.
            if (RegularFile.KindOf(lockFile) is FileKind.Directory or FileKind.Special)
                throw new UnusableFileException(lockFile, "is not a regular file; it cannot serve as a lock file");
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(lockFile))!);
                return new FileLock(new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1));
            }
            catch (IOException) when (File.Exists(lockFile) && DateTime.UtcNow < deadline)
            {
                // Held by another program (or another store in this one): wait for it.
            }
            catch (IOException e) when (File.Exists(lockFile))
            {
                throw new TimeoutException($"\"{lockFile}\" stayed locked for {timeout.TotalSeconds:0.#} s", e);
            }
            Thread.Sleep(Poll);
        }
    }

    public void Dispose() => handle.Dispose();
}
