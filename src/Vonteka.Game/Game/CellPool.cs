using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// Cell nodes for reuse. Every spawn makes the piece's cells, its forecast and the two previews, and
/// the previews and forecast go again at the next spawn; board cells go at row clears and new games.
/// A destroyed cell from here leaves the tree with its node, image and component intact, and the
/// next cell asked for takes it up again, so a spawn creates nothing once the pool has filled.
/// </summary>
public sealed class CellPool
{
    readonly Stack<Block> spare = new();
    readonly Action<Block>? released;

    /// <param name="released">Called as a cell comes back, so that no store keeps reading it.</param>
    public CellPool(Action<Block>? released = null)
    {
        this.released = released;
    }

    /// <summary>A cell on a node named <paramref name="name"/>, appended as the last child of <paramref name="parent"/>.</summary>
    public Block Rent(string name, Node parent)
    {
        if (spare.Count > 0)
        {
            var cell = spare.Pop();
            cell.Revive();
            cell.Node.Name = name;
            cell.Node.SetParent(parent);
            return cell;
        }
        var node = new Node(name);
        node.SetParent(parent);
        var created = node.AddComponent<Block>();
        created.pool = this;
        return created;
    }

    internal void Return(Block cell)
    {
        released?.Invoke(cell);
        cell.Node.SetParent(null);
        spare.Push(cell);
    }
}
