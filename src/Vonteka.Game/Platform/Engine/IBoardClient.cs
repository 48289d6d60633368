namespace Vonteka.Platform;

/// <summary>An answer of the world boards' server: its status and its text, whatever the status.</summary>
public sealed record BoardReply(int Status, string Body);

/// <summary>
/// The world boards' server as the game reaches it. Each exchange runs on the caller's thread pool
/// task, never the main thread's, bounded in time and size; it never throws: no usable answer is null
/// (and a log line).
/// </summary>
public interface IBoardClient
{
    /// <summary>A GET (no body) or a POST of JSON to <paramref name="url"/>, with the player's secret in its header when given.</summary>
    Task<BoardReply?> Exchange(string url, string? secret, string? body);
}
