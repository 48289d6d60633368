namespace Vonteka.Platform;

/// <summary>
/// One file of the game's own data (the player profile, the leaderboards, the reminder schedule),
/// read whole and replaced whole. A caller that finds the content unusable keeps it aside before
/// its next write replaces it, so nothing the player had is lost.
/// </summary>
public interface IDocumentFile
{
    /// <summary>The file's name, for log lines.</summary>
    string Name { get; }

    DocumentText Read();

    /// <summary>Replaces the content in one step; false (with a log line) when it could not be written.</summary>
    bool Write(string text);

    /// <summary>
    /// Replaces the content by <paramref name="merge"/> of what is stored now, as one step that no
    /// other program sharing the folder can come between (under the file's lock); a merge that
    /// returns null leaves the file as it is. False (with a log line) when it could not be written.
    /// </summary>
    bool Update(Func<DocumentText, string?> merge);

    /// <summary>
    /// Copies the present content aside (a ".bad" copy beside it); false when no copy could be made,
    /// in which case the caller must not replace the file.
    /// </summary>
    bool KeepAside();
}
