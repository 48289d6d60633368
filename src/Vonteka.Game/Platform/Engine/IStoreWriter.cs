namespace Vonteka.Platform;

/// <summary>
/// Where the game's stores are saved (the record, the boards, the reminder schedule, the profile,
/// the desktop settings, and any store added later). The main thread hands each save over and goes
/// on: the save itself (taking the store's lock, reading what is stored now, merging, writing whole
/// or not at all) runs on the writer, so no frame waits for the disk or for another program's lock.
/// </summary>
public interface IStoreWriter
{
    /// <summary>
    /// Main thread: hands over one save. <paramref name="save"/> runs on the writer, after every save
    /// handed over before it, with the content it captured (never the live game state). The step it
    /// returns, if any, runs on the main thread afterwards: it brings back what the merge found in
    /// the stored copy (another copy's better records). In a realtime run the step runs at a
    /// main-thread queue drain; in a deterministic run it waits for the next save moment (the first
    /// save of a later frame) or the end of the run, so the frame it lands in does not depend on how
    /// fast the disk was.
    /// </summary>
    void Save(Func<Action?> save);
}
