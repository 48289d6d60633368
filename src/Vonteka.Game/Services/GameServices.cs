namespace Vonteka.Services;

/// <summary>Sign-in and leaderboards as the game uses them.</summary>
public interface IGameServices
{
    bool IsSignedIn { get; }

    /// <summary>Fire and forget: the result is only logged.</summary>
    void ReportScore(string leaderboardId, long score);
}

/// <summary>No player profile is signed in: nothing is reported.</summary>
public sealed class SignedOutGameServices : IGameServices
{
    public bool IsSignedIn => false;

    public void ReportScore(string leaderboardId, long score) { }
}
