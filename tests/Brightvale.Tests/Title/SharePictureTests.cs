using Brightvale.Engine.Rendering;
using Brightvale.Engine.Services;
using Brightvale.Engine.Storage;
using Brightvale.Tests.Support;
using Xunit;

namespace Brightvale.Tests.Title;

/// <summary>
/// The title's picture for sharing, on the headless host (whose screenshot is of its blank frame): an
/// empty or broken file, as a full disk leaves one, counts as none: it is not shared and it is taken again.
/// </summary>
public sealed class SharePictureTests : IDisposable
{
    readonly TitleFixture f;

    // The data folder outlives one test: each starts before the title's picture is taken, with none.
    public SharePictureTests()
    {
        f = new TitleFixture();
        DataFolder.Delete(Params.SocialFileName);
    }

    public void Dispose()
    {
        PhoneServices.UseDesktop();
        DataFolder.Delete(Params.SocialFileName);
        f.Dispose();
    }

    static string Social => DataFolder.FullPath(Params.SocialFileName);

    public static TheoryData<string> Broken => ["empty", "not a picture", "cut short"];

    static byte[] BrokenPicture(string kind) => kind switch
    {
        "empty" => [],
        "not a picture" => "<html>disk full</html>"u8.ToArray(),
        _ => Png.Encode(64, 64, Enumerable.Range(0, 64 * 64 * 4).Select(i => (byte)(i * 31)).ToArray())[..300],
    };

    [Fact]
    public void TheFirstTitleTakesAWholePictureOfTheScreen()
    {
        f.Host.StepSeconds(1);
        var png = Png.Decode(File.ReadAllBytes(Social));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // Written under a temporary name first, and nothing of that is left.
        Assert.Equal([Params.SocialFileName], Directory.GetFiles(DataFolder.Path, "*.png").Select(Path.GetFileName));
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenPictureIsNotSharedAndTheNextTitleTakesItAgain(string kind)
    {
        f.Host.StepSeconds(1);
        File.WriteAllBytes(Social, BrokenPicture(kind));

        var sheet = new FakeShareSheet();
        PhoneServices.ShareSheet = sheet;
        f.Host.Tap("Canvas/UiTitle/ButtonSetting");
        f.Host.Step();
        f.Host.Tap("Canvas/DialogSetting(Clone)/Line/ButtonShare");
        Assert.Null(Assert.Single(sheet.Shares).imagePath);

        f.Host.LoadScene(TitleScene.Name);
        f.Host.StepSeconds(1);
        Assert.True(ScreenCapture.IsPicture(Social), "the broken picture was kept");
        Assert.Equal(1280, Png.Decode(File.ReadAllBytes(Social)).Width);
    }

    // raylib's export reports success on a full disk and leaves an empty file: that never takes the name.
    [Theory]
    [MemberData(nameof(Broken))]
    public void AnExportThatLeftABrokenFileIsNotMovedIntoPlaceAndTheOldPictureStays(string kind)
    {
        var old = Png.Encode(1, 1, [1, 2, 3, 255]);
        File.WriteAllBytes(Social, old);
        Assert.False(ScreenCapture.WritePicture(Social, temp =>
        {
            File.WriteAllBytes(temp, BrokenPicture(kind));
            return true;
        }));
        Assert.Equal(old, File.ReadAllBytes(Social));
        Assert.Equal([Params.SocialFileName], Directory.GetFiles(DataFolder.Path, "*.png").Select(Path.GetFileName));
    }
}
