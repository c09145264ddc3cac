using System.Runtime;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Services;

namespace Busline.Desktop;

/// <summary>
/// What makes a second start quicker than the first, kept in <c>DATA/cache/</c>: the generated
/// assets (sounds, the city's meshes) and the list of methods the start compiles, which the runtime
/// then compiles on spare cores ahead of need. Also starts making the run-independent content on a
/// worker thread while the window opens. Everything in the cache may be deleted at any time.
/// </summary>
internal static class StartupCache
{
    public const string FolderName = "cache";

    public static void Open(string? dataDir, string? levelFolder)
    {
        if (dataDir != null)
        {
            var folder = Path.Combine(dataDir, FolderName);
            var buildKey = AppInfo.Version + ";" + AssetCache.BuildKeyOf(typeof(AssetCache), typeof(ContentLibrary), typeof(StartupCache));
            AssetCache.Shared = new AssetCache(folder, buildKey, SerilogSink.Instance);
            try
            {
                // One profile per build: an old build's method list would only waste the spare cores.
                var jit = Path.Combine(folder, "jit");
                Directory.CreateDirectory(jit);
                var name = "startup-" + typeof(StartupCache).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12] + ".jitprofile";
                foreach (var old in Directory.EnumerateFiles(jit, "startup-*.jitprofile"))
                    if (Path.GetFileName(old) != name) File.Delete(old);
                ProfileOptimization.SetProfileRoot(jit);
                ProfileOptimization.StartProfile(name);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Serilog.Log.Warning("The start-up profile cannot be kept in {Folder}: {Reason}", folder, ex.Message);
            }
        }
        _ = ContentLibrary.PrepareInBackground(levelFolder);
    }
}
