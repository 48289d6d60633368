namespace Vonteka.AssetGen.Imaging;

/// <summary>Nine-slice borders in pixels, measured inward from each edge.</summary>
public readonly record struct Border(int Left, int Bottom, int Right, int Top)
{
    public string ToJson() => $"{{\"left\":{Left},\"bottom\":{Bottom},\"right\":{Right},\"top\":{Top}}}\n";
}
