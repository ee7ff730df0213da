/*
 * Pins down the all-or-nothing behaviour of AtomicFile: a successful write swaps in the new
 * content, a failed one changes nothing, and neither leaves a stray file in the folder.
 */
using System.Text;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Storage;

public class AtomicFileTests
{
    [Fact]
    public void Writing_replaces_the_whole_file_and_leaves_no_temporary_files()
    {
        using var temp = new TempFolder();
        string path = temp.File("projects.txt");
        // Much longer than the new text, so overwriting in place without truncating would leave a
        // tail of x's and fail the comparison.
        File.WriteAllText(path, new string('x', 10_000));

        AtomicFile.WriteAllText(path, "[\"Horizontális\"]");
        AtomicFile.WriteAllBytes(temp.File("pic.png"), new byte[] { 1, 2, 3 });

        Assert.Equal("[\"Horizontális\"]", File.ReadAllText(path));
        Assert.Equal(Encoding.UTF8.GetBytes("[\"Horizontális\"]"), File.ReadAllBytes(path)); // no byte order mark
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(temp.File("pic.png")));
        Assert.Equal(["pic.png", "projects.txt"], Directory.GetFiles(temp.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_failed_write_keeps_the_old_content_and_cleans_up()
    {
        using var temp = new TempFolder();
        string blocked = temp.File("blocked");
        Directory.CreateDirectory(blocked); // a folder cannot be replaced by a file

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "new"));
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(temp.File("missing/file.txt"), "new"));

        Assert.True(Directory.Exists(blocked));
        // GetFiles does not list folders, so "blocked" itself is not counted, while a leftover
        // temporary file beside it would be.
        Assert.Empty(Directory.GetFiles(temp.Path));
    }
}
