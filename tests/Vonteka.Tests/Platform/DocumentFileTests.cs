/*
 * Exercises the document store against real files in a temporary folder that is made afresh for
 * each test and removed by Dispose. Each test opens a document by name, acts through IDocumentFile
 * and then looks at the folder directly, so the returned state and what is left on disk are both
 * checked.
 */
using Vonteka.Platform;
using Vonteka.Tests.Settings;

namespace Vonteka.Tests.Platform;

/// <summary>The data folder's files: atomic replacement, copies kept aside, and paths that are not the game's files.</summary>
public sealed class DocumentFileTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    IDocumentFile Open(string name) => new FileDocumentFolder(folder.Path).Open(name);

    [Fact]
    public void A_written_document_reads_back_and_replaces_what_was_there()
    {
        var file = Open("boards.json");
        Assert.Equal(DocumentState.Missing, file.Read().State);
        Assert.True(file.Write("{\"a\": 1}"));
        Assert.True(file.Write("{\"a\": \"é\"}"));
        Assert.Equal(new DocumentText(DocumentState.Read, "{\"a\": \"é\"}", ""), file.Read());
        // No temporary file stays; the lock file that two copies' writes take in turn does.
        Assert.Equal(new[] { "boards.json", "boards.json.lock" }, Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public async Task A_write_waits_for_the_lock_another_program_holds_and_clears_cut_off_writes_only_under_it()
    {
        var file = Open("boards.json");
        // The shape is a dot, the document's name, sixteen hex digits and .tmp; the write at the
        // end of this test is expected to delete a file so named.
        string leftover = folder[".boards.json.0123456789abcdef.tmp"];
        File.WriteAllText(leftover, "half a write");
        Task<bool> write;
        using (FileLock.Acquire(folder["boards.json.lock"], TimeSpan.Zero))
        {
            // Update blocks until the lock is free, so it runs on another thread while this one
            // holds the lock. The callback gives "{}" only for a missing document, so finding that
            // text later also shows what state it was handed.
            write = Task.Run(() => file.Update(read => read.State == DocumentState.Missing ? "{}" : null));
            await Task.Delay(300);
            // Under another holder's lock that temporary file may be a write in flight: it stays.
            Assert.False(write.IsCompleted);
            Assert.True(File.Exists(leftover));
        }
        Assert.True(await write);
        Assert.Equal("{}", File.ReadAllText(folder["boards.json"]));
        Assert.False(File.Exists(leftover));
    }

    [Fact]
    public void Bytes_that_are_not_text_are_unreadable_and_every_copy_kept_aside_gets_a_name_of_its_own()
    {
        // The bytes 0xFF and 0xFE never occur in UTF-8, so this cannot be decoded as text.
        File.WriteAllBytes(folder["profile.json"], new byte[] { 0x7B, 0xFF, 0xFE, 0x7D });
        var file = Open("profile.json");
        Assert.Equal(DocumentState.Unreadable, file.Read().State);
        Assert.True(file.KeepAside());
        // The source stays in place after the first copy, so a second one can be made; the number
        // goes before .bad and the first copy is not overwritten.
        Assert.True(file.KeepAside());
        Assert.Equal(new byte[] { 0x7B, 0xFF, 0xFE, 0x7D }, File.ReadAllBytes(folder["profile.json.bad"]));
        Assert.True(File.Exists(folder["profile.json.1.bad"]));
    }

    [Fact]
    public void A_folder_in_the_file_s_place_is_neither_copied_nor_replaced()
    {
        Directory.CreateDirectory(folder["reminders.json"]);
        var file = Open("reminders.json");
        Assert.Equal(DocumentState.Unreadable, file.Read().State);
        Assert.False(file.KeepAside());
        Assert.False(file.Write("{}"));
        Assert.True(Directory.Exists(folder["reminders.json"]));
    }
}
