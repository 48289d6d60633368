using System.Globalization;

namespace Vonteka.Game;

/// <summary>
/// The device's language as the cross-promotion server names it: two letters, "zh" or "tw" for
/// Chinese, "en" for every language it has no pages for.
/// </summary>
public partial class GameController
{
    /// <summary>The device-language code sent with the cross-promotion request.</summary>
    public string Language() => LanguageCode(engine.SystemLanguage);

    public static string LanguageCode(CultureInfo culture)
    {
        string name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase) ? "tw" : "zh";
        return culture.TwoLetterISOLanguageName switch
        {
            "ar" or "fr" or "de" or "id" or "it" or "ja" or "ko" or "pt" or "ru" or "es" or "th" or "tr" or "vi" => culture.TwoLetterISOLanguageName,
            _ => "en",
        };
    }
}
