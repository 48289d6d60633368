using System.Numerics;

namespace Vonteka.Platform;

/// <summary>
/// Places the pointer can choose that are not touchable nodes: the entries of a menu, whose labels
/// take no touches. The pointer router asks for them where no touchable node is hit and no overlay
/// is open. Targets are numbered as their owner likes; -1 is none.
/// </summary>
public interface IPointerTargets
{
    /// <summary>The target under a world point, or -1.</summary>
    int TargetAt(Vector2 world);

    /// <summary>The target shown with this text, or -1.</summary>
    int TargetNamed(string text);

    /// <summary>The pointer moved over a target.</summary>
    void Hover(int target);

    /// <summary>A press and a release on the same target.</summary>
    void Choose(int target);
}
