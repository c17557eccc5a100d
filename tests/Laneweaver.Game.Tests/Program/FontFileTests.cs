using Laneweaver.Platform.App;
using Laneweaver.Raylib;

namespace Laneweaver.Game.Tests.Program;

/// <summary>
/// A font file as an atlas holds it: its bytes are let go once the atlas is made and read again for
/// a rebuild, which must then see the same font, or learn that the file is gone.
/// </summary>
public class FontFileTests
{
    [Fact]
    public void A_released_font_is_read_again_when_used_and_a_missing_file_is_reported_not_hidden()
    {
        var dir = Directory.CreateTempSubdirectory("laneweaver-fonts-");
        try
        {
            string path = Path.Combine(dir.FullName, "latin.ttf");
            File.Copy(Path.Combine(Resources.Root, "Fonts", "DejaVuSans.ttf"), path);
            var font = FontFiles.Read(path);
            byte[] original = font.Bytes;
            font.RasterSize = 40;
            font.BaselineShift = 3;

            font.Release();
            Assert.False(font.Loaded);
            Assert.True(font.Info!.Has('A'));
            Assert.True(font.Loaded);
            Assert.Equal(original, font.Bytes);
            Assert.Equal((40, 3), (font.RasterSize, font.BaselineShift));

            font.Release();
            File.Delete(path);
            Assert.Throws<FileNotFoundException>(() => font.Bytes);
            Assert.Throws<FileNotFoundException>(() => font.Info);
            Assert.False(font.Loaded);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
