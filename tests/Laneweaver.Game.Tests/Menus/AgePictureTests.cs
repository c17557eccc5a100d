using Laneweaver.Game.Host;
using Laneweaver.Game.Scenes;
using Laneweaver.Platform.App;

namespace Laneweaver.Game.Tests.Menus;

/// <summary>
/// The age-rating pictures under Resources/My/Textrues/ are painted by the game's own badge painter
/// and committed as PNG files. Set LANEWEAVER_WRITE_AGE_PICTURES=1 to write them again after the
/// painter changes; without it this test checks that the files are still what the painter makes.
/// </summary>
public sealed class AgePictureTests
{
    static string SourceFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Laneweaver.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Laneweaver.Game", "Resources", "My", "Textrues");
    }

    [Fact]
    public void Committed_age_pictures_are_the_painted_badges()
    {
        string folder = SourceFolder();
        bool write = Environment.GetEnvironmentVariable("LANEWEAVER_WRITE_AGE_PICTURES") == "1";
        foreach (int age in MenuArt.RatedAges)
        {
            var painted = MenuArt.AgeBadge(age);
            string file = Path.Combine(folder, age.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png");
            if (write)
            {
                Directory.CreateDirectory(folder);
                PngWriter.Write(painted, file);
            }
            var stored = Resources.LoadPng(file);
            Assert.NotNull(stored);
            Assert.Equal((painted.width, painted.height), (stored!.width, stored.height));
            // Float painting may differ by a rounding step between machines; a changed picture differs by far more.
            int worst = 0;
            for (int i = 0; i < painted.Pixels.Length; i++)
                worst = Math.Max(worst, MaxChannelDifference(painted.Pixels[i], stored.Pixels[i]));
            Assert.True(worst <= 3, $"My/Textrues/{age}.png differs from the painted badge by {worst}/255: write it again");
        }
    }

    [Fact]
    public void The_game_finds_a_picture_for_every_rated_age_by_the_host_path()
    {
        Resources.Root = "";
        foreach (int age in MenuArt.RatedAges)
            Assert.NotNull(Resources.LoadTexture(ButtonMgr.AgePicturePath + age.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    static int MaxChannelDifference(uint a, uint b)
    {
        int worst = 0;
        for (int shift = 0; shift < 32; shift += 8)
            worst = Math.Max(worst, Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)));
        return worst;
    }
}
