using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// The mouse on the menus: the entries of the menu on the screen (main menu, piece size and mode,
/// options, result view) are the pointer's targets by their rectangles, though their labels take no
/// touches. Over an entry the pointer moves the cursor there; a click moves it there and presses A,
/// so choosing by mouse sounds, saves and waits exactly as the cursor and A do. While the title
/// splash runs, a click on the screen is START: it moves the splash on.
/// </summary>
public partial class GameController : IPointerTargets
{
    /// <summary>The whole screen as the target while the splash runs.</summary>
    const int SplashTarget = int.MaxValue;

    bool SplashRunning => isEnable && !isCompleteLoading && splashStep >= 0;

    /// <summary>The entries the pointer may choose now: a menu that takes input, none while the splash runs or in a game.</summary>
    List<Label>? PointerEntries => isEnable && CurrentMenu() is var (_, entries, _) ? entries : null;

    public int TargetAt(Vector2 world)
    {
        if (SplashRunning) return screenPanel.Contains(world) ? SplashTarget : -1;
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

    public void Hover(int target)
    {
        if (target != SplashTarget) MoveCursorTo(target);
    }

    public void Choose(int target)
    {
        // A click still meant for the last pieces chooses nothing in a result view that has just opened.
        if (ResultViewSettling) return;
        var button = target == SplashTarget ? PadButton.Start : PadButton.A;
        if (target != SplashTarget) MoveCursorTo(target);
        var pointer = engine.Scene.Pointer;
        pointer.PadPress(button);
        pointer.PadRelease(button);
    }

    /// <summary>The cursor onto an entry by the steps the cross takes, so each menu's own rules apply.</summary>
    void MoveCursorTo(int index)
    {
        for (int guard = 0; cursorIndex != index && guard < 16; guard++) MoveCursorPosition(index > cursorIndex ? 1 : -1);
    }
}
