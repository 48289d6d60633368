/*
 * These tests pin down how DesktopSettingsFile loads, repairs and saves the desktop settings. A
 * typical test writes raw text to the settings path or starts with none, constructs the file
 * object, which reads at once, then checks Current and the files left in the folder. Saved values
 * are checked through a second DesktopSettingsFile on the same folder, so they must have passed
 * through the disk. The tests share no state: xUnit builds a new instance for each test case, so
 * each gets its own temporary folder, removed in Dispose.
 */
using Vonteka.Platform;

namespace Vonteka.Tests.Settings;

public sealed class DesktopSettingsTests : IDisposable
{
    readonly TempFolder folder = new();

    string FilePath => folder[DesktopSettingsFile.FILE_NAME];

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Settings_survive_into_a_new_file_and_a_missing_file_gives_the_defaults()
    {
        var file = new DesktopSettingsFile(folder.Path);
        Assert.Null(file.Current.Bindings);
        // Constructing the object must not create the file; the first Save does that.
        Assert.False(File.Exists(FilePath));

        file.Current.Bindings = new() { ["a"] = new() { "Key.X", "Gamepad.RightFaceRight" } };
        file.Save();

        var reopened = new DesktopSettingsFile(folder.Path);
        Assert.Equal(new[] { "Key.X", "Gamepad.RightFaceRight" }, reopened.Current.Bindings!["a"]);
        // The exact listing also proves that a normal save leaves no temporary file and no .bad
        // copy behind, just the settings and their lock file.
        Assert.Equal(new[] { "desktop.json", "desktop.json.lock" }, Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("not JSON", "{\"Bindings\": {")]
    [InlineData("an array", "[1, 2]")]
    [InlineData("empty", "")]
    public void An_unreadable_file_is_kept_aside_and_the_defaults_stand_in(string what, string content)
    {
        File.WriteAllText(FilePath, content);
        // Capture has to start before the constructor runs, because the file is read and the
        // complaint logged there.
        var lines = LogCapture.Start();
        var file = new DesktopSettingsFile(folder.Path);
        Assert.Null(file.Current.Bindings);
        Assert.True(File.Exists(FilePath + ".bad"), what);
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
        Assert.Contains(lines, l => l.Contains("unreadable"));
        file.Current.Bindings = new() { ["b"] = new() { "Key.Z" } };
        file.Save();
        // Saving after a failed load replaces the settings file itself, while the copy put aside
        // at load time must keep the unreadable text.
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
        Assert.Contains("Key.Z", File.ReadAllText(FilePath));
    }

    [Fact]
    public void A_setting_of_the_wrong_shape_keeps_its_default_and_the_file_is_kept_aside()
    {
        // The JSON is valid, but Bindings is an array where an object of name to key list is
        // expected. That mismatch alone must be enough to have the whole text kept in .bad.
        const string content = "{\"Bindings\": [\"Key.X\"], \"FutureSetting\": 3}";
        File.WriteAllText(FilePath, content);
        var file = new DesktopSettingsFile(folder.Path);
        Assert.Null(file.Current.Bindings);
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
    }

    [Fact]
    public void An_earlier_bad_copy_is_never_replaced()
    {
        // With .bad taken, the next copy goes to the first numbered name, so both the earlier text
        // and the new one survive.
        File.WriteAllText(FilePath + ".bad", "earlier");
        File.WriteAllText(FilePath, "{");
        _ = new DesktopSettingsFile(folder.Path);
        Assert.Equal("earlier", File.ReadAllText(FilePath + ".bad"));
        Assert.Equal("{", File.ReadAllText(FilePath + ".1.bad"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_left_alone_and_never_written_over()
    {
        Directory.CreateDirectory(FilePath);
        var file = new DesktopSettingsFile(folder.Path);
        file.Current.Bindings = new() { ["a"] = new() { "Key.X" } };
        // Save has to return without throwing here, even though a folder occupies the path it
        // would write to.
        file.Save();
        Assert.True(Directory.Exists(FilePath));
        Assert.False(File.Exists(FilePath + ".bad"));
    }

    [Fact]
    public void The_window_place_volumes_and_switches_survive_a_new_file()
    {
        var file = new DesktopSettingsFile(folder.Path);
        // The defaults are checked first, since every value set below differs from them; a setting
        // that was not saved would come back as its default and fail the later comparison.
        Assert.Equal((10, 10, true, false, false, false), (file.Current.MusicVolume, file.Current.EffectsVolume,
            file.Current.PauseOnFocusLoss, file.Current.MuteWhenUnfocused, file.Current.ReducedMotion, file.Current.IntegerScale));
        file.Current.Window = new WindowPlace("DP-1", 1, 1930, 40, 600, 1100, true);
        file.Current.MusicVolume = 3;
        file.Current.EffectsVolume = 0;
        file.Current.PauseOnFocusLoss = false;
        file.Current.MuteWhenUnfocused = true;
        file.Current.ReducedMotion = true;
        file.Current.IntegerScale = true;
        file.Save();

        var again = new DesktopSettingsFile(folder.Path).Current;
        Assert.Equal(new WindowPlace("DP-1", 1, 1930, 40, 600, 1100, true), again.Window);
        Assert.Equal((3, 0, false, true, true, true), (again.MusicVolume, again.EffectsVolume,
            again.PauseOnFocusLoss, again.MuteWhenUnfocused, again.ReducedMotion, again.IntegerScale));
        // The clone must carry the window and the changed values too, not fall back to defaults.
        var copy = again.Clone();
        Assert.Equal(again.Window, copy.Window);
        Assert.Equal((3, 0, true), (copy.MusicVolume, copy.EffectsVolume, copy.ReducedMotion));
    }

    [Theory]
    [InlineData(-4, 0)]
    [InlineData(11, 10)]
    [InlineData(1000000, 10)]
    [InlineData(7, 7)]
    public void A_volume_out_of_range_is_read_as_the_nearest_one(int stored, int read)
    {
        // The stored number goes in as raw JSON because the clamp to 0 through 10 is tested on
        // reading: -4 becomes 0, 11 becomes 10, and 7 stays as it is.
        File.WriteAllText(FilePath, $"{{\"MusicVolume\": {stored}, \"EffectsVolume\": {stored}}}");
        var file = new DesktopSettingsFile(folder.Path);
        Assert.Equal((read, read), (file.Current.MusicVolume, file.Current.EffectsVolume));
    }
}
