namespace Vonteka.Platform;

/// <summary>Saves at once on the calling thread, steps included: the engine's default, and the tests'.</summary>
public sealed class InlineStoreWriter : IStoreWriter
{
    public void Save(Func<Action?> save) => save()?.Invoke();
}
