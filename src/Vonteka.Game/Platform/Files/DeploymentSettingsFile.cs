namespace Vonteka.Platform;

/// <summary>The deployment settings file: "Resources/settings.json", or the one given with --settings.</summary>
public static class DeploymentSettingsFile
{
    public static DeploymentSettings Load(string file) => DeploymentSettings.Parse(RegularFile.ReadAllText(file, RegularFile.SettingsCap));
}
