using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// The mouse on the menus: the entries of the menu on the screen (main menu, piece size and mode,
/// options, result view) are the pointer's targets by their rectangles, though their labels take no
/// touches. Over an entry the pointer moves the cursor there; a click moves it there and presses A,
/// so choosing by mouse sounds, saves and waits exactly as the cursor and A do.
/// </summary>
public partial class GameController : IPointerTargets
{
    /// <summary>The entries the pointer may choose now: a menu that takes input, none while the splash runs or in a game.</summary>
    List<Label>? PointerEntries => isEnable && CurrentMenu() is var (_, entries, _) ? entries : null;

    public int TargetAt(Vector2 world)
    {
        var entries = PointerEntries;
        if (entries == null) return -1;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Node is { ActiveInHierarchy: true } node && node.Contains(world)) return i;
        return -1;
    }

    public int TargetNamed(string text)
    {
        var entries = PointerEntries;
        if (entries == null) return -1;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Node is { ActiveInHierarchy: true } node && (entries[i].Text == text || node.Name == text)) return i;
        return -1;
    }

    public void Hover(int target) => MoveCursorTo(target);

    public void Choose(int target)
    {
        MoveCursorTo(target);
        var pointer = engine.Scene.Pointer;
        pointer.PadPress(PadButton.A);
        pointer.PadRelease(PadButton.A);
    }

    /// <summary>The cursor onto an entry by the steps the cross takes, so each menu's own rules apply.</summary>
    void MoveCursorTo(int index)
    {
        for (int guard = 0; cursorIndex != index && guard < 16; guard++) MoveCursorPosition(index > cursorIndex ? 1 : -1);
    }
}
