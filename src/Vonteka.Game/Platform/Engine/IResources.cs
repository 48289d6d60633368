namespace Vonteka.Platform;

/// <summary>Resources by path without extension ("Images/gameboy/block_1", "Sounds/bgm", "MapData/action1").</summary>
public interface IResources
{
    Sprite LoadSprite(string path);
    AudioClip LoadClip(string path);
    BitmapFont LoadFont(string path);
    AnimationClip LoadAnimation(string path);
    string LoadText(string path);
}
