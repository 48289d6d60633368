namespace Vonteka.Services;

/// <summary>Sign-in and leaderboards as the game uses them.</summary>
public interface IGameServices
{
    bool IsSignedIn { get; }

    /// <summary>Calls <paramref name="completion"/> once with whether the player is now signed in.</summary>
    void Authenticate(bool silent, Action<bool> completion);

    /// <summary>Fire and forget: nothing is retried; <paramref name="completion"/> gets whether it arrived.</summary>
    void ReportScore(string leaderboardId, long score, Action<bool> completion);

    void ShowLeaderboards();
}
