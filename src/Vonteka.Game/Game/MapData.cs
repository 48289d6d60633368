using System.Globalization;
using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// One pre-placed cell of a stage map: its cell type and its position as the map writes it,
/// "{x,y}" with x the column and y the row from the bottom. The position may carry fractions;
/// the board cell is its truncation.
/// </summary>
public sealed class MapData
{
    public readonly int type;
    public readonly Vector2 position;

    /// <exception cref="FormatException">The type is not a decimal integer, or the position is
    /// not "{x,y}" with two finite decimal numbers.</exception>
    public MapData(string _type, string _pos)
    {
        if (!int.TryParse(_type, NumberStyles.Integer, CultureInfo.InvariantCulture, out type))
            throw new FormatException($"cell type \"{_type}\" is not a whole number");
        position = ParsePosition(_pos);
    }

    /// <summary>The board cell the map cell occupies: both coordinates truncated toward zero.</summary>
    public Vector2Int cell => new((int)position.X, (int)position.Y);

    static Vector2 ParsePosition(string pos)
    {
        string[] parts = pos.Length >= 2 ? pos[1..^1].Split(',') : [];
        if (parts.Length != 2)
            throw new FormatException($"cell position \"{pos}\" is not of the form {{x,y}}");
        return new Vector2(ParseCoordinate(parts[0], pos), ParseCoordinate(parts[1], pos));
    }

    static float ParseCoordinate(string text, string pos)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
            || !float.IsFinite(value))
            throw new FormatException($"cell position \"{pos}\" holds \"{text}\", not a number");
        return value;
    }
}
