namespace Vonteka.Platform;

/// <summary>
/// HTTP GETs as the game uses them: the answer as text, or a picture decoded into a sprite. Each
/// request runs off the main thread and is handed back as a <see cref="Pending{T}"/> that a timed
/// sequence waits on.
/// </summary>
public interface IWebClient
{
    Pending<string> GetText(string url);

    /// <summary>Downloads and decodes a PNG or JPEG; the sprite is named <paramref name="spriteName"/>.</summary>
    Pending<Sprite> GetPicture(string url, string spriteName);
}
