/*
 * Opens the share sheet on a small picture and works it by button clicks or keys. The constructor
 * builds the sheet over a headless host, a memory clipboard and a temporary Pictures path, shares
 * the picture and steps one frame, so each test begins with the panel showing. Results are read
 * from the panel's message, the clipboard, the addresses passed to the opener or the files on
 * disk. The last test needs no sheet and resolves the Pictures folder from a made-up environment.
 */
using ArViewer.Runtime;
using Xunit;
using TempFolder = ArViewer.Tests.Storage.TempFolder;

namespace ArViewer.Tests.Devices;

/// <summary>The desktop share sheet: its four choices, their messages, and keyboard reach.</summary>
public sealed class ShareSheetTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly HeadlessHost _host = new();
    private readonly MemoryClipboard _clipboard = new();
    private readonly PanelShareSheet _sheet;
    private readonly string _picture;

    /// <summary>
    /// The picture has to exist on disk before it is shared, as saving copies the file. The
    /// Pictures folder is only named here, not created, which leaves a test free to block it.
    /// </summary>
    public ShareSheetTests()
    {
        _picture = _temp.File("ARImage.png");
        File.WriteAllBytes(_picture, ImageCodec.EncodePng(new byte[8 * 8 * 4], 8, 8));
        _sheet = new PanelShareSheet(new ShareActions(_host.AddressOpener, _clipboard, _temp.File("Pictures")));
        _sheet.Share(_picture);
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Usable only while the panel exists; the null-forgiving operators make a missing panel fail
    /// the test.
    /// </summary>
    private string Message => _sheet.Panel!.message!.Text;

    private void Press(string choice)
    {
        // Choices are found by object name, which is also the Hungarian caption. Single throws if
        // a name is missing or occurs twice.
        _sheet.Panel!.SceneObject.SelfAndDescendants().Single(o => o.Name == choice).GetComponent<Button>()!.Click();
        _host.Step();
    }

    /// <summary>
    /// Two saves in quick succession must leave two files, so the name cannot rest on a coarse time
    /// alone. Both copies have to match the picture byte for byte.
    /// </summary>
    [Fact]
    public void Saving_copies_the_picture_into_Pictures_under_a_new_name_each_time()
    {
        Press("Mentés a Képekbe");
        Press("Mentés a Képekbe");
        var saved = Directory.GetFiles(_temp.File("Pictures"), "ArViewer-*.png");
        Assert.Equal(2, saved.Length);
        Assert.All(saved, f => Assert.Equal(File.ReadAllBytes(_picture), File.ReadAllBytes(f)));
        Assert.StartsWith("Mentve: " + _temp.File("Pictures"), Message);
        Assert.Equal(ShareSheetPanel.Good, _sheet.Panel!.message!.Color);
    }

    [Fact]
    public void A_Pictures_folder_that_cannot_be_made_is_told()
    {
        // A plain file at that path makes it impossible to create a directory of the same name.
        File.WriteAllText(_temp.File("Pictures"), "a file in the way");
        Press("Mentés a Képekbe");
        Assert.StartsWith("Nem menthető ide: " + _temp.File("Pictures"), Message);
        Assert.Equal(ShareSheetPanel.Bad, _sheet.Panel!.message!.Color);
    }

    [Theory]
    [InlineData("Megnyitás", "picture", "Megnyitva a képnézegetőben")]
    [InlineData("Mappa megnyitása", "folder", "Megnyitva: ")]
    public void Opening_hands_the_path_to_the_desktop(string choice, string what, string message)
    {
        Press(choice);
        // The picture lies directly in the temporary folder, so that folder is what 'Mappa
        // megnyitása' must open.
        Assert.Equal([what == "picture" ? _picture : _temp.Path], _host.AddressOpener.Opened);
        Assert.StartsWith(message, Message);
    }

    [Fact]
    public void Copying_puts_the_path_on_the_clipboard()
    {
        Press("Útvonal másolása");
        Assert.Equal(_picture, _clipboard.Text);
        Assert.Equal("Útvonal a vágólapon: " + _picture, Message);
    }

    /// <summary>
    /// Five Tab presses visit Close and the four choices in order. Focus ends on the copy choice,
    /// so Enter has to put the path on the clipboard.
    /// </summary>
    [Fact]
    public void The_keyboard_reaches_every_choice_and_Esc_closes_the_sheet()
    {
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            _host.PressKey(Key.Tab);
            _host.Step();
            // The key is released in each round so that the next one is a new press and not a held
            // key.
            _host.ReleaseKey(Key.Tab);
            seen.Add(EventSystem.Current!.FocusedButton!.SceneObject.Name);
        }
        Assert.Equal(["Close", "Mentés a Képekbe", "Megnyitás", "Mappa megnyitása", "Útvonal másolása"], seen);
        _host.PressKey(Key.Enter);
        _host.Step();
        Assert.Equal(_picture, _clipboard.Text);

        Assert.True(_sheet.IsShowing);
        _host.PressKey(Key.Escape);
        _host.Step(2);
        Assert.False(_sheet.IsShowing);
    }

    /// <summary>
    /// The environment variable comes first, then the entry in user-dirs.dirs, then Pictures under
    /// the home folder. An entry of just '$HOME/' counts as unset and also ends at
    /// /home/u/Pictures.
    /// </summary>
    [Theory]
    [InlineData("/shots", null, "/shots")]                                              // the variable itself
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/u/Bilder")]           // the user's folder list
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/\"", "/home/u/Pictures")]               // "none" means the home: the usual folder then
    [InlineData(null, null, "/home/u/Pictures")]
    public void The_Pictures_folder_follows_the_XDG_settings(string? variable, string? userDirs, string expected)
    {
        string config = _temp.File("config");
        Directory.CreateDirectory(config);
        if (userDirs != null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\n" + userDirs + "\n");
        // The lookup reads only this dictionary, so the settings of the machine running the tests
        // have no influence. XDG_CONFIG_HOME leads to the temporary folder where the list was
        // written.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/u", ["XDG_PICTURES_DIR"] = variable, ["XDG_CONFIG_HOME"] = config };
        Assert.Equal(expected, PicturesFolder.Resolve(k => env.GetValueOrDefault(k)).TrimEnd('/'));
    }
}
