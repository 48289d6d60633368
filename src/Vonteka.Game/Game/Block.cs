using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// One cell on its own image node: a falling, locked, garbage, stage-map, preview, hold or forecast
/// cell. Board cells map (x, y) to (26·x − 116.5, 26·y − 234) from the board's centre.
/// A cell being removed shrinks per frame and then destroys itself; from the moment its removal is
/// requested it no longer counts as occupying the board (see <see cref="GameController.IsOccupied"/>).
/// A cell handed out by a <see cref="CellPool"/> goes back to it when destroyed: its node leaves the
/// tree and the cell reads as gone (<see cref="IsGone"/>) until the pool hands it out again.
/// </summary>
public sealed class Block : Component
{
    static readonly Color ForecastTint = new(0, 0, 0, 92f / 255f);

    public List<Node>? shadowList;
    public Vector2 bgSize;
    int _index;
    int _type;
    int _x, _y;
    int rotateX, rotateY;
    int rotate;
    bool isRemove;
    bool isProtect;
    float dt;
    float delay;
    SequenceHandle scaleRestore;
    internal CellPool? pool;
    bool released;
    ShadowTrail? trail;
    List<Node>? spareShadowList;

    public int Index => _index;
    public int Type => _type;
    public int X => _x;
    public int Y => _y;

    /// <summary>Destroyed, or back in its pool: either way no longer a cell of the game.</summary>
    public bool IsGone => IsDestroyed || released;

    protected override void OnAttach()
    {
        shadowList = new List<Node>();
        // A cell has a per-frame step only while it is being removed (see ClearBlock).
        Enabled = false;
    }

    /// <summary>A pooled cell handed out again: as a freshly attached cell, on a node as a new one is.</summary>
    internal void Revive()
    {
        released = false;
        shadowList = spareShadowList ?? new List<Node>();
        spareShadowList = null;
        bgSize = default;
        _index = _type = _x = _y = 0;
        rotateX = rotateY = rotate = 0;
        isRemove = isProtect = false;
        dt = delay = 0;
        scaleRestore = default;
        Enabled = false;
        Node.SetActive(true);
        Node.LocalPosition = Vector3.Zero;
        Node.LocalScale = Vector3.One;
        Node.Rotation = 0;
    }

    public void Init(int index, int type, int x, int y, bool isForecast)
    {
        _index = index;
        _type = type;
        _x = x;
        _y = y;
        rotateX = x;
        rotateY = y;
        AddCellImage(isForecast ? ForecastTint : Color.White);
        bgSize = BoardLayout.BoardSize;
        Node.LocalPosition = new Vector3(BoardPosition(x, y), 0);
        Node.BringToFront();
    }

    /// <summary>A preview cell at a position in its panel; <paramref name="isHold"/> is accepted unused, the hold box protects its cells itself.</summary>
    public void initNextBlock(int index, int type, Vector3 position, bool isHold)
    {
        _index = index;
        _type = type;
        AddCellImage(Color.White);
        Node.LocalPosition = position;
    }

    void AddCellImage(Color tint)
    {
        var sprite = StaticData.resources[0];
        // A pooled cell keeps its image object; every field a new one would have is set again.
        var image = Node.Image ?? (Node.Image = new Image());
        image.Sprite = sprite;
        image.Color = tint;
        image.Type = ImageType.Simple;
        image.RaycastTarget = false;
        Node.Size = new Vector2(sprite.Width, sprite.Height);
    }

    Vector2 BoardPosition(int x, int y) =>
        new(-bgSize.X / 2 + BoardLayout.CellInset.X + BoardLayout.CellPitch * x, -bgSize.Y / 2 + BoardLayout.CellInset.Y + BoardLayout.CellPitch * y);

    public int getRotateX() => rotateX;
    public int getRotateY() => rotateY;
    public int getRotate() => rotate;

    public void setTempRotate(int x, int y)
    {
        rotateX = x;
        rotateY = y;
    }

    public void restoreRotate()
    {
        rotateX = _x;
        rotateY = _y;
    }

    public void setRotate(int sideStep, int verticalStep)
    {
        rotateX += sideStep;
        rotateY += verticalStep;
        SetXY(rotateX, rotateY);
        rotate = rotate >= 3 ? 0 : rotate + 1;
    }

    public void SetXY(int x, int y)
    {
        _x = x;
        _y = y;
        var p = BoardPosition(x, y);
        Node.LocalPosition = new Vector3(p, Node.LocalPosition.Z);
    }

    public void setVisible(bool visible) => Node.SetActive(visible);

    public void ClearBlock(float removeDelay)
    {
        delay = removeDelay;
        isRemove = true;
        dt = 0;
        Enabled = true;
    }

    public bool getRemove() => isRemove;
    public void setRemove() => isRemove = true;

    public void LandingBlock()
    {
        Node.LocalScale += new Vector3(0.2f, 0.2f, 0.2f);
        scaleRestore.Cancel();
        scaleRestore = Delay(0.2f, scaleRestoreAction ??= () => Node.LocalScale = Vector3.One);
    }

    Action? scaleRestoreAction;

    /// <summary>
    /// Leaves a shadow at the cell's current place, on the cell's parent. The shadows of one drop
    /// come from the parent's <see cref="ShadowTrail"/>, which fades them together and removes them
    /// 0.3 s later, or as soon as this cell is destroyed.
    /// </summary>
    public void renderShadow()
    {
        var parent = Node.Parent;
        if (parent == null) return;
        trail = parent.GetComponent<ShadowTrail>() ?? parent.AddComponent<ShadowTrail>();
        shadowList?.Add(trail.Leave(this));
    }

    public void setProtect(bool protect) => isProtect = protect;
    public bool getProtect() => isProtect;

    public void destroy()
    {
        if (isProtect || released) return;
        if (shadowList != null)
        {
            if (shadowList.Count > 0) trail?.TakeBack(this);
            shadowList.Clear();
            spareShadowList = shadowList;
            shadowList = null;
        }
        if (pool == null)
        {
            Node.Destroy();
            return;
        }
        scaleRestore.Cancel();
        released = true;
        Enabled = false;
        pool.Return(this);
    }

    /// <summary>The removal's per-frame shrink: wait out the delay, then 0.1 of scale a frame until gone.</summary>
    public override void Update(float frameTime)
    {
        if (!isRemove) return;
        dt += frameTime;
        if (dt < delay) return;
        scaleRestore.Cancel();
        float sx = Node.LocalScale.X;
        if (sx - 0.1f > 0)
        {
            Node.LocalScale -= new Vector3(0.1f, 0.1f, 0.1f);
            return;
        }
        Node.LocalScale = Vector3.Zero;
        isRemove = false;
        destroy();
    }
}
