using Vonteka.Platform.Ads;

namespace Vonteka.Platform.Automation;

/// <summary>
/// A run that skips the menus: <c>--start SIZE MODE</c>, and <c>--level N</c> when given. A replay of a
/// game record also gives the game's seed and the banner height the game was laid out with.
/// </summary>
public sealed record StartRequest(int Size, bool Stage, int? Level = null, uint? Seed = null, float? BannerHeight = null,
    bool Cheat = false);

/// <summary>
/// What a run hands the scene controller it creates: the preference store of the run's settings
/// folder, where the run's other files live, how the run begins (null: through the menus) and the
/// run's ad networks.
/// </summary>
public sealed record RunSetup(IPreferenceStore Store, AppPaths Paths, StartRequest? Start, AdNetworks Ads);
