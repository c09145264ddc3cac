using System.Runtime;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Services;

namespace Busline.Desktop;

/// <summary>
/// What makes a second start quicker than the first, kept in <c>DATA/cache/</c>: the generated
/// assets (sounds, the city's meshes) and the list of methods the start compiles, which the runtime
/// then compiles on spare cores ahead of need. Also starts making the run-independent content on a
/// worker thread. Everything in the cache may be deleted at any time.
/// </summary>
internal static class StartupCache
{
    public const string FolderName = "cache";

    /// <param name="prepareContent">
    /// Starts making the run-independent content now; a start to the menu leaves it until the menu's
    /// first frame is drawn (<see cref="PrepareContent"/>), so it does not compete with that frame.
    /// </param>
    public static void Open(string? dataDir, string? levelFolder, bool prepareContent = true)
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
        if (prepareContent) PrepareContent(levelFolder);
    }

    /// <summary>Starts making the run-independent content (the city plan and scenery, the level files) on a worker.</summary>
    public static void PrepareContent(string? levelFolder) => _ = ContentLibrary.PrepareInBackground(levelFolder);
}
