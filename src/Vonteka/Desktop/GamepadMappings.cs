using Raylib_cs;
using Vonteka.Platform;

namespace Vonteka.Desktop;

/// <summary>
/// Mappings for pads the window library does not know, in SDL's game controller format: a
/// gamecontrollerdb.txt in the configuration folder, then SDL_GAMECONTROLLERCONFIG (which Steam and
/// the player's environment set, and which wins where both map one pad). Given once, after the window
/// opened; a pad plugged in later finds them.
/// </summary>
public static class GamepadMappings
{
    public const string FileName = "gamecontrollerdb.txt";
    public const string Variable = "SDL_GAMECONTROLLERCONFIG";

    /// <summary>The community database is about 500 KB; anything far larger is not a mappings file.</summary>
    const int MaxFileBytes = 4 << 20;

    public static void Apply(string configDir)
    {
        string path = Path.Combine(configDir, FileName);
        if (RegularFile.Exists(path))
        {
            try
            {
                Give(FileName, RegularFile.ReadAllText(path, MaxFileBytes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Write($"gamepad: {path} cannot be read ({e.Message}); its mappings are not used");
            }
        }
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } mappings) Give(Variable, mappings);
    }

    static void Give(string from, string mappings)
    {
        bool taken = Raylib.SetGamepadMappings(mappings) > 0;
        Log.Write(taken ? $"gamepad: mappings from {LogText.Shown(from)} given" : $"gamepad: mappings from {LogText.Shown(from)} refused (not SDL's format)");
    }
}
