using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>The "Loading" indicator shown while a result action waits; its dots grow every 0.2 s.</summary>
public sealed class IndicatorController : Component
{
    static readonly string[] Texts = { "Loading", "Loading.", "Loading..", "Loading..." };

    public Node? mParent;
    public Label? mLabel;
    public bool isShow;
    public int count;
    public float dt;

    /// <summary>Builds the label under <paramref name="parent"/>; <paramref name="width"/> and <paramref name="height"/> are accepted unused.</summary>
    public void Init(Node parent, float width, float height)
    {
        mParent = parent;
        isShow = false;
        count = 0;
        dt = 0;
        var label = GameController.CreateLabel("Loading", GameController.COMMON_FONT, "Loading", 35, Color.White,
            new Vector2(450, 100), TextAnchor.MiddleCenter, 1);
        // Keeps its place in the world: the centre of the whole screen, not of the safe area.
        label.LocalPosition = Vector3.Zero;
        label.SetParent(parent, keepWorldPlacement: true);
        mLabel = label.Label;
        parent.SetActive(false);
    }

    public void ShowIndicator()
    {
        mParent!.BringToFront();
        isShow = true;
        mParent.SetActive(true);
    }

    public void HideIndicator()
    {
        isShow = false;
        count = 0;
        mParent!.SetActive(false);
    }

    public override void Update(float frameTime)
    {
        if (!isShow) return;
        dt += frameTime;
        if (dt <= 0.2f) return;
        dt = 0;
        mLabel!.Text = Texts[count];
        count = count >= 3 ? 0 : count + 1;
    }
}
