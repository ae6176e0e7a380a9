using System.Diagnostics;
using Kivo.App.Tests.onboarding;
using Kivo.App.ui_kit;
using Kivo.Testing;

namespace Kivo.App.Tests.ui_kit;

/// <summary>
/// The pictures folder may hold things named like photos that are not files: a pipe blocks its
/// reader until something writes, a link to a device never ends. The picker lists and reads plain
/// files only.
/// </summary>
public sealed class PhotoFolderTests : IDisposable
{
    readonly TempFolder folder = new("photo-folder");

    public void Dispose() => folder.Dispose();

    public static TheoryData<string> NotFiles => new() { "pipe", "device" };

    string Make(string kind)
    {
        var path = folder.File(kind == "pipe" ? "waiting.jpg" : "endless.png");
        if (kind == "pipe")
        {
            using var mkfifo = Process.Start("mkfifo", path);
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        else File.CreateSymbolicLink(path, "/dev/zero");
        return path;
    }

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void A_pipe_or_a_device_link_is_neither_listed_nor_read(string kind)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var odd = Make(kind);
        var photo = OnboardingBed.WritePhoto(folder.File("cat.jpg"), 64, 48);
        var link = folder.File("link-to-cat.jpg");
        File.CreateSymbolicLink(link, photo);

        Assert.Equal(new[] { link, photo }.Order(StringComparer.CurrentCultureIgnoreCase),
            PicturePicker.List(folder.Path).Select(e => e.Path).Order(StringComparer.CurrentCultureIgnoreCase));

        // Typed into the location field, the path still reaches the loader: it answers at once.
        var load = Task.Run(() => PhotoFile.Load(odd, PicturePicker.ThumbnailSize));
        Assert.True(load.Wait(TimeSpan.FromSeconds(20)), "reading " + kind + " did not return");
        Assert.False(load.Result.Succeeded);
        Assert.Equal(PhotoProblem.NotAPicture, load.Result.Problem);
        Assert.True(PhotoFile.Load(link, 32).Succeeded);
    }

    [Fact]
    public void A_file_over_the_bound_is_refused_as_too_large()
    {
        var path = folder.File("big.png");
        using (var stream = File.Create(path)) stream.SetLength(PhotoFile.MaxFileBytes + 1);
        var load = PhotoFile.Load(path, 32);
        Assert.Equal(PhotoProblem.TooLarge, load.Problem);
    }
}
