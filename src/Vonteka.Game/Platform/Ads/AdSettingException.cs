namespace Vonteka.Platform.Ads;

/// <summary>A deployment setting of the ad networks that cannot be used; the host reports it as a usage error.</summary>
public sealed class AdSettingException : Exception
{
    public AdSettingException(string message) : base(message)
    {
    }
}
