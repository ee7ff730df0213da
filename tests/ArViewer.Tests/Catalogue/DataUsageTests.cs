/*
 * Checks how byte counts are written as text, and what the storage panel counts and deletes. The
 * panel tests fill a data folder, start the manager and build an inactive panel with NewPanel.
 * Activating the panel makes it measure the folder and fill its label, and Clear then deletes the
 * counted files and empties the catalogue. The decimal sign follows the current culture, so tests
 * that depend on it set the culture through CurrentCulture, which restores the old one.
 */
using System.Globalization;
using ArViewer.App.Catalogue;
using ArViewer.Runtime;
using Xunit;

namespace ArViewer.Tests.Catalogue;

public sealed class DataUsageTests
{
    /// <summary>
    /// 1000000000 / 1048576 is about 953.67, hence 953.7MB. The smallest long has no positive
    /// counterpart, so simply negating it would overflow; it still has to read as -8EB, since 2^63
    /// / 2^60 is 8.
    /// </summary>
    [Theory]
    [InlineData(0L, "0B")]
    [InlineData(1L, "1B")]
    [InlineData(1023L, "1023B")]
    [InlineData(1024L, "1KB")]
    [InlineData(1536L, "1.5KB")]
    [InlineData(1280L, "1.2KB")] // 1.25: the tie goes to the even digit
    [InlineData(1792L, "1.8KB")] // 1.75
    [InlineData(1048575L, "1024KB")] // the unit is chosen before rounding
    [InlineData(1000000000L, "953.7MB")]
    [InlineData(-1536L, "-1.5KB")]
    [InlineData(long.MaxValue, "8EB")]
    [InlineData(long.MinValue, "-8EB")]
    public void Byte_counts_read_in_units_of_1024(long bytes, string text)
    {
        using var culture = new CurrentCulture(CultureInfo.InvariantCulture);
        Assert.Equal(text, DataUsage.BytesToString(bytes));
    }

    [Fact]
    public void The_number_is_written_in_the_current_format()
    {
        using var culture = new CurrentCulture(CultureInfo.GetCultureInfo("hu-HU"));
        Assert.Equal("953,7MB", DataUsage.BytesToString(1000000000L));
    }

    [Fact]
    public void The_panel_counts_text_and_gltf_files_of_the_data_folder_and_clear_deletes_them_and_the_catalogue()
    {
        using var world = new CatalogueWorld("http://127.0.0.1:9");
        File.WriteAllText(world.CatalogueFilePath, """[{"projectName":"A","projectId":"1","projectType":"3D","gltfLink":null,"markerLink":null,"description":null,"markerWidth":0,"favorite":false}]""");
        File.WriteAllBytes(world.DataFile("1.gltf"), new byte[1000]);
        File.WriteAllBytes(world.DataFile("2.txt"), new byte[400]);
        File.WriteAllBytes(world.DataFile("picture.png"), new byte[5000]);
        Directory.CreateDirectory(world.DataFile("sub"));
        File.WriteAllBytes(world.DataFile("sub/3.gltf"), new byte[5000]);
        var manager = world.StartManager();
        // Clear empties projectList but must leave contentList alone, so that list needs an entry
        // to keep.
        manager.contentList.Add(new Projects());
        var panel = NewPanel();
        // 1000 bytes of .gltf and 400 of .txt, plus projects.txt, which is a text file of the same
        // folder. The picture and the file in the subfolder do not count.
        long expected = 1400 + new FileInfo(world.CatalogueFilePath).Length;

        panel.SceneObject.SetActive(true);
        using (new CurrentCulture(CultureInfo.InvariantCulture))
            Assert.Equal(DataUsage.BytesToString(expected), panel.data!.Text);
        Assert.Equal(expected, panel.size);

        panel.Clear();

        Assert.Equal("0B", panel.data!.Text);
        // Clear sets the label to 0B but leaves size at the total measured on activation.
        Assert.Equal(expected, panel.size);
        Assert.Empty(manager.projectList);
        Assert.Single(manager.contentList);
        Assert.Equal(["picture.png"], Directory.GetFiles(world.DataFolder).Select(Path.GetFileName));
        Assert.True(File.Exists(world.DataFile("sub/3.gltf")));
    }

    [Fact]
    public void Catalogue_backups_and_left_over_temporary_files_count_and_clear_removes_them()
    {
        using var world = new CatalogueWorld("http://127.0.0.1:9");
        File.WriteAllText(world.CatalogueFilePath, "[{\"projectName\":");
        var manager = world.StartManager(); // keeps the unreadable catalogue aside
        string backup = Assert.Single(Directory.GetFiles(world.DataFolder, "projects.txt.bad-*"));
        string killed = world.DataFile($".projects.txt.{int.MaxValue}.{Guid.NewGuid():N}.tmp"); // no such process
        File.WriteAllBytes(killed, new byte[3000]);
        File.WriteAllBytes(world.DataFile("1.gltf"), new byte[1000]);
        var panel = NewPanel();

        panel.SceneObject.SetActive(true);

        // The model, the temporary file and the backup add up to the total. There is no share for
        // projects.txt, because loading moved it aside and it is not written again before quit.
        Assert.Equal(1000 + 3000 + new FileInfo(backup).Length, panel.size);
        Assert.Equal(2, panel.infokept!.Length);

        panel.Clear();

        Assert.Empty(Directory.GetFiles(world.DataFolder));
        Assert.Empty(manager.projectList);
    }

    private static DataUsage NewPanel()
    {
        var canvas = SceneObject.CreateUI("Canvas", null);
        canvas.AddComponent<Canvas>();
        var panelObject = SceneObject.CreateUI("Storage", canvas);
        // The panel stays inactive until its label is assigned, because activation measures the
        // folder and writes to that label at once.
        panelObject.SetActive(false);
        var panel = panelObject.AddComponent<DataUsage>();
        panel.data = SceneObject.CreateUI("Total", panelObject).AddComponent<Label>();
        return panel;
    }

    private sealed class CurrentCulture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the culture from
        /// before the change.
        /// </summary>
        private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

        public CurrentCulture(CultureInfo culture) => CultureInfo.CurrentCulture = culture;

        public void Dispose() => CultureInfo.CurrentCulture = _previous;
    }
}
