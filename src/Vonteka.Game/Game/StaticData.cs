using System.Collections.Immutable;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// Process-wide settings, records and board constants. Loaded from the saved entry once when the
/// controller is created and written back only at the save moments of <see cref="Services.DataUtils"/>.
/// Nothing in here is per game: the per-game state lives on <see cref="GameController"/>.
/// </summary>
public static class StaticData
{
    public static string SERVER_URL = "";
    /// <summary>The app's key in the cross-promotion server's catalogue (a deployment setting).</summary>
    public static string CATALOG_KEY = "";
    public static string REVIEW_URL = "";
    public static string APP_TITLE = "";
    public static string APP_PLATFORM = "";
    public static string APP_VERSION = "";
    public static List<Sprite> resources = new();

    public static long bestScore3;
    public static long bestScore4;
    public static long bestScore5;
    public static long bestScoreB_3;
    public static long bestScoreB_4;
    public static long bestScoreB_5;
    public static long playCount;

    public static bool isSound = true;
    public static bool isEffect = true;
    public static bool isTouchOn;
    public static int forecastStyle = 1;
    public static int colorStyle = 1;
    public static int unlockColor = 1;
    public static bool isGamePad = true;
    public static bool isAds = true;
    public static bool isRate;

    public const int ROW_COUNT = 19;
    public const int COLUMN_COUNT = 10;
    public const int BLOCK_SIZE = 23;

    public static int BLOCK_COUNT = 3;
    public static int DEFAULT_X = 4;
    public static int DEFAULT_Y = 18;

    public static readonly ImmutableArray<int> MAP_DATA_3 = [1, 2, 21, 4, 5, 6, 7, 8, 25, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20];
    public static readonly ImmutableArray<int> MAP_DATA_4 = [2, 22, 23, 24, 25, 53, 27, 28, 31, 32, 33, 34, 35, 36, 37, 38, 39, 40, 41, 43];
    public static readonly ImmutableArray<int> MAP_DATA_5 = [53, 45, 46, 47, 48, 49, 50, 51, 52, 54, 55, 56, 57, 58, 60, 62, 64, 65, 67, 68];

    public static string bannerTime = "";

    /// <summary>Puts every member back to its process-start value (tests and a fresh controller).</summary>
    public static void Reset()
    {
        SERVER_URL = ""; CATALOG_KEY = ""; REVIEW_URL = ""; APP_TITLE = ""; APP_PLATFORM = ""; APP_VERSION = "";
        resources = new();
        bestScore3 = bestScore4 = bestScore5 = 0;
        bestScoreB_3 = bestScoreB_4 = bestScoreB_5 = 0;
        playCount = 0;
        isSound = true; isEffect = true; isTouchOn = false;
        forecastStyle = 1; colorStyle = 1; unlockColor = 1;
        isGamePad = true; isAds = true; isRate = false;
        BLOCK_COUNT = 3; DEFAULT_X = 4; DEFAULT_Y = 18;
        bannerTime = "";
    }
}
