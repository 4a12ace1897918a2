/*
 * Checks DataFolder against a real directory: which names it refuses, how a write replaces a file,
 * and when the folder is made. DataFolder is static and its calls take only a name, so each test
 * sets up a StoreTestFolder before calling it.
 */
using Brightvale.Engine.Storage;
using Xunit;

namespace Brightvale.Tests.Storage;

public class DataFolderTests
{
    [Theory]
    [InlineData("../save.db")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("img/a.png")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("a\0b")]
    [InlineData("line\nbreak")]
    public void NamesThatCouldLeaveTheFolderAreRefused(string name)
    {
        using var dir = new StoreTestFolder();
        Assert.False(DataFolder.IsValidName(name));
        // Assert.Throws accepts the exact type only, so a derived exception such as
        // ArgumentNullException would fail here.
        Assert.Throws<ArgumentException>(() => DataFolder.WriteAllBytes(name, [1]));
        Assert.Throws<ArgumentException>(() => DataFolder.Exists(name));
        Assert.Throws<ArgumentException>(() => DataFolder.ReadAllBytes(name));
        Assert.Throws<ArgumentException>(() => DataFolder.Delete(name));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void WriteReplacesWholeAndLeavesNoTemporaryFile()
    {
        using var dir = new StoreTestFolder();
        Assert.False(DataFolder.Exists("Social.png"));
        DataFolder.WriteAllBytes("Social.png", new byte[100_000]);
        // Shorter than the first write on purpose: overwriting in place without truncating would
        // leave 99,997 old bytes after these three.
        DataFolder.WriteAllBytes("Social.png", [1, 2, 3]);
        Assert.True(DataFolder.Exists("Social.png"));
        Assert.Equal(new byte[] { 1, 2, 3 }, DataFolder.ReadAllBytes("Social.png"));
        Assert.Equal(Path.Combine(dir.Path, "Social.png"), DataFolder.FullPath("Social.png"));
        // Lists the whole directory, so a leftover temporary file fails the test whatever its
        // name.
        Assert.Equal(["Social.png"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        Assert.True(DataFolder.Delete("Social.png"));
        Assert.False(DataFolder.Delete("Social.png"));
        Assert.False(DataFolder.Exists("Social.png"));
    }

    [Fact]
    public void TheFolderIsMadeOnFirstWrite()
    {
        using var dir = new StoreTestFolder();
        var inner = Path.Combine(dir.Path, "not", "yet");
        DataFolder.Use(inner);
        Assert.False(Directory.Exists(inner));
        // Asked while the folder is still missing: the answer must be false, not an exception.
        Assert.False(DataFolder.Exists("a.bin"));
        DataFolder.WriteAllBytes("a.bin", [9]);
        // Read past DataFolder, which proves both missing levels were created at the real path.
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(Path.Combine(inner, "a.bin")));
    }
}
