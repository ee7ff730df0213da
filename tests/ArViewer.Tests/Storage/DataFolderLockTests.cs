/*
 * Separates the two ways a data folder can fail to be locked: TryTake returns null while another
 * holder has it, and throws when the lock file cannot be opened at all.
 */
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Storage;

public sealed class DataFolderLockTests
{
    [Fact]
    public void A_taken_folder_is_refused_until_its_lock_is_let_go()
    {
        using var folder = new TempFolder();
        var first = DataFolderLock.TryTake(folder.Path);
        Assert.NotNull(first);

        // Each take is its own open file, so even this process cannot take it twice.
        Assert.Null(DataFolderLock.TryTake(folder.Path));
        // Disposing is what lets the folder go; the same call that just returned null must now
        // succeed.
        first.Dispose();
        using var again = DataFolderLock.TryTake(folder.Path);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_lock_file_is_an_error_not_a_refusal()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("plain"), "a file, not a folder");
        Assert.ThrowsAny<IOException>(() => DataFolderLock.TryTake(folder.File("plain")));
    }
}
