/*
 * Carries a document read's outcome; Missing leaves both strings empty.
 */
namespace Vonteka.Platform;

public readonly record struct DocumentText(DocumentState State, string Text, string Problem)
{
    public static DocumentText Missing => new(DocumentState.Missing, "", "");
}
