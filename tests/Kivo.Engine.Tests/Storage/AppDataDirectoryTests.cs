/*
 * Checks the file store that keeps app data in one flat directory. Each test gets its own
 * temporary folder, writes through the store and then looks at the result, both through the store
 * and on the disk. Writes go through a neighbouring .tmp file, which one test blocks in order to
 * make a write fail.
 */
using Kivo.Engine.Storage;
using Kivo.Testing;

namespace Kivo.Engine.Tests.Storage;

public class AppDataDirectoryTests
{
    [Fact]
    public void Files_round_trip_and_missing_ones_read_as_null()
    {
        using var temp = new TempFolder();
        var data = new AppDataDirectory(temp.Path);

        Assert.Null(data.ReadAllText("cats_cache.json"));
        Assert.Null(data.ReadAllBytes("cat_1.jpg"));
        Assert.False(data.Delete("cat_1.jpg"));

        data.WriteAllTextAtomic("cats_cache.json", "{\"name\":\"Míša\"}");
        data.WriteAllBytesAtomic("cat_1.jpg", [1, 2, 3]);
        // The second write to the same name must replace the first content, not append to it or
        // fail because the file exists.
        data.WriteAllTextAtomic("cats_cache.json", "[]");

        Assert.Equal("[]", data.ReadAllText("cats_cache.json"));
        Assert.Equal([1, 2, 3], data.ReadAllBytes("cat_1.jpg"));
        Assert.Equal(["cat_1.jpg"], data.FileNames("cat_*.jpg"));
        Assert.Equal(["cat_1.jpg", "cats_cache.json"], data.FileNames()); // no temporary files left behind
        Assert.True(data.Delete("cat_1.jpg"));
        Assert.False(data.Exists("cat_1.jpg"));
    }

    [Fact]
    public void A_failed_atomic_write_leaves_the_old_content()
    {
        using var temp = new TempFolder();
        var data = new AppDataDirectory(temp.Path);
        data.WriteAllTextAtomic("profile.json", "old");
        Directory.CreateDirectory(temp.File("profile.json.tmp")); // the temporary file cannot be created

        var error = Record.Exception(() => data.WriteAllTextAtomic("profile.json", "new"));

        // Either exception type is accepted; what matters is that the failure reaches the caller
        // and the old content stays readable.
        Assert.True(error is IOException or UnauthorizedAccessException, error?.ToString());
        Assert.Equal("old", data.ReadAllText("profile.json"));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("sub/file.txt")]
    [InlineData("sub\\file.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("  ")]
    public void Names_that_are_not_plain_files_of_the_directory_are_refused(string name)
    {
        using var temp = new TempFolder();
        // The store sits one level below the temporary folder, so a "../outside.txt" that got
        // through would land in temp.Path, where the last check looks for it.
        var data = new AppDataDirectory(System.IO.Path.Combine(temp.Path, "app"));

        Assert.Throws<ArgumentException>(() => data.Combine(name));
        Assert.Throws<ArgumentException>(() => data.WriteAllTextAtomic(name, "x"));
        Assert.Throws<ArgumentException>(() => data.ReadAllText(name));
        Assert.Throws<ArgumentException>(() => data.Delete(name));
        Assert.False(File.Exists(System.IO.Path.Combine(temp.Path, "outside.txt")));
    }
}
