/*
 * Checks how the data folder path is chosen and how the folder is then created. The first test
 * feeds `Locate` a lookup over a dictionary, so the real environment and disk play no part, while
 * the second runs `Resolve` against the fixture's temporary folder.
 */
using Laneweaver.Platform.Storage;

namespace Laneweaver.Platform.Tests.Storage;

public sealed class DataFolderTests : StorageFixture
{
    [Theory]
    [InlineData("/games/lw", "/xdg", "/home/u", false, "/games/lw")]
    [InlineData(null, "/xdg", "/home/u", false, "/xdg/laneweaver")]
    [InlineData("", "", "/home/u", false, "/home/u/.local/share/laneweaver")]
    [InlineData(null, "relative/xdg", "/home/u", false, "/home/u/.local/share/laneweaver")]
    [InlineData(null, "/xdg", "/home/u", true, "/appdata/laneweaver")]
    public void Locate_prefers_the_override_then_the_platform_folder(string? overrideDir, string xdg, string home, bool windows, string expected)
    {
        // `APPDATA` is set in every case, so the four non-Windows rows also prove that it is
        // ignored there.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home, ["APPDATA"] = "/appdata" };

        string path = DataFolder.Locate(overrideDir, name => environment.GetValueOrDefault(name), windows);

        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(path));
    }

    [Fact]
    public void Resolve_creates_the_folder_and_names_a_file_in_its_way()
    {
        string nested = Path.Combine(Folder, "a", "b");
        Assert.Equal(nested, DataFolder.Resolve(nested));
        Assert.True(Directory.Exists(nested));
        Assert.Empty(Directory.EnumerateFileSystemEntries(nested));

        // A plain file occupies the wanted path, so the error has to carry that path and say what
        // is there.
        string file = Path.Combine(Folder, "file");
        File.WriteAllText(file, "x");
        DataFolderException error = Assert.Throws<DataFolderException>(() => DataFolder.Resolve(file));
        Assert.Equal(file, error.FolderPath);
        Assert.Contains(file, error.Message);
        Assert.Contains("is a file", error.Message);

        // Here the file is a parent of the wanted folder, which gives a different, single-line
        // message.
        DataFolderException below = Assert.Throws<DataFolderException>(() => DataFolder.Resolve(Path.Combine(file, "sub")));
        Assert.Contains("cannot be created", below.Message);
        Assert.DoesNotContain('\n', below.Message);
    }
}
