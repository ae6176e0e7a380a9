using Kivo.Engine.Audio;
using Kivo.Engine.Core;

namespace Kivo.App.content;

/// <summary>
/// Music made once and kept on disk as 16-bit WAV files, so later runs read a few megabytes instead
/// of synthesising them again (a second or so of work and tens of megabytes of buffers). Files sit in
/// a folder named after this build of the app, so a changed synthesiser never plays old files; the
/// folders of other builds are removed. A cache that cannot be read or written is only skipped.
/// </summary>
internal sealed class SoundCache
{
    readonly string folder;
    readonly string root;
    int cleaned;

    public SoundCache(string directory)
    {
        root = Path.Combine(directory, "sounds");
        folder = Path.Combine(root, typeof(SoundCache).Assembly.ManifestModule.ModuleVersionId.ToString("N"));
    }

    /// <summary>The clip of that name from the cache, or made now and stored for next time.</summary>
    public AudioClip GetOrMake(string name, Func<AudioClip> make)
    {
        var path = Path.Combine(folder, name + ".wav");
        try
        {
            if (File.Exists(path)) return WavFile.Load(path, name);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"The cached sound {path} could not be read ({ex.Message}); it is made again");
        }
        var clip = make();
        try
        {
            Directory.CreateDirectory(folder);
            RemoveOtherBuilds();
            // Written beside its place and moved in: a run that stops half-way leaves no half file.
            WavFile.Save(path, clip);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The sound {name} could not be cached in {folder}: {ex.Message}");
        }
        return clip;
    }

    void RemoveOtherBuilds()
    {
        if (Interlocked.Exchange(ref cleaned, 1) == 1) return;
        foreach (var other in Directory.EnumerateDirectories(root))
        {
            if (string.Equals(Path.GetFullPath(other), Path.GetFullPath(folder), StringComparison.Ordinal)) continue;
            try { Directory.Delete(other, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"An old sound cache {other} could not be removed: {ex.Message}"); }
        }
    }
}
