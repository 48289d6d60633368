namespace Vonteka.Platform;

/// <summary>A pair of whole numbers: a board cell, a cell offset or a preview offset.</summary>
public readonly record struct Vector2Int(int x, int y)
{
    public static readonly Vector2Int zero = new(0, 0);

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);

    public override string ToString() => $"({x}, {y})";
}
