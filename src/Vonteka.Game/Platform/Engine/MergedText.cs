namespace Vonteka.Platform;

/// <summary>What a merge makes of a stored text: the text to store, and what was wrong with the stored one (empty when it read).</summary>
public readonly record struct MergedText(string Text, string Problem);
