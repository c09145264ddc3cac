/*
 * Checks that the on-disk cache gives back an entry only when its build, its content key and its
 * bytes all match, and that a rejected entry is deleted and can be written again. Each case works
 * in its own temporary folder, and tests often read through a second AssetCache so that the answer
 * has to come from disk. The last test sends a mesh through MeshCoding and compares the parts that
 * come back.
 */
using System.Numerics;

namespace Busline.Engine.Tests.Assets;

public sealed class AssetCacheTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-cache-").FullName;
    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error must not fail a test that has
        // already passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The cast keeps the low byte, so values wrap: i = 37 gives 259, stored as 3. The varied bytes
    /// make a shifted or damaged payload show up.
    /// </summary>
    private static readonly byte[] Payload = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// Repeats the cache's own layout, the kind as folder and the name plus .bin, so that tests can
    /// damage the file directly. It must follow any change to that layout.
    /// </summary>
    private string EntryFile => Path.Combine(dir, "sounds", "clip.bin");

    [Fact]
    public void An_entry_reads_back_as_written_by_the_same_build()
    {
        var cache = new AssetCache(dir, "build 1");
        Assert.Null(cache.TryRead("sounds", "clip", "v1"));
        Assert.True(cache.Write("sounds", "clip", "v1", Payload));
        // A new cache on the same folder shows that the entry was read from disk and not from
        // memory.
        Assert.Equal(Payload, new AssetCache(dir, "build 1").TryRead("sounds", "clip", "v1"));
    }

    /// <summary>
    /// Each row pairs a label with an action on the entry's file. The first leaves the file alone,
    /// because there the reader's build name differs instead; the test recognises that row by its
    /// label.
    /// </summary>
    public static TheoryData<string, Action<string>> Spoilers() => new()
    {
        { "another build", _ => { } },
        { "a byte of the payload flipped", f => { var b = File.ReadAllBytes(f); b[^10] ^= 0x40; File.WriteAllBytes(f, b); } },
        { "cut short", f => { var b = File.ReadAllBytes(f); File.WriteAllBytes(f, b[..(b.Length / 2)]); } },
        { "one byte longer", f => File.AppendAllText(f, "x") },
        { "not a cache file", f => File.WriteAllText(f, "hello") },
        { "empty", f => File.WriteAllBytes(f, []) },
    };

    [Theory]
    [MemberData(nameof(Spoilers))]
    public void A_stale_or_damaged_entry_is_never_trusted_and_is_removed(string what, Action<string> spoil)
    {
        new AssetCache(dir, "build 1").Write("sounds", "clip", "v1", Payload);
        spoil(EntryFile);
        var reader = new AssetCache(dir, what == "another build" ? "build 2" : "build 1");
        Assert.Null(reader.TryRead("sounds", "clip", "v1"));
        // Rejection is counted as well as answered with null, which tells a bad entry from a
        // missing one.
        Assert.Equal(1, reader.Rejected);
        Assert.False(File.Exists(EntryFile), what);
        // Made afresh, it is kept again.
        Assert.True(reader.Write("sounds", "clip", "v1", Payload));
        Assert.Equal(Payload, reader.TryRead("sounds", "clip", "v1"));
    }

    [Fact]
    public void An_entry_made_from_other_content_does_not_count()
    {
        var cache = new AssetCache(dir, "build 1");
        cache.Write("city", "scenery", "seed=1", Payload);
        // The third argument describes what the entry was made from; the name matches here, but
        // seed=2 is not seed=1.
        Assert.Null(cache.TryRead("city", "scenery", "seed=2"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_costs_only_the_saving_and_says_so_once()
    {
        // A plain file stands where the cache needs a parent folder, so the folder below it cannot
        // be created.
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "not a folder");
        var log = new CapturingSink();
        var cache = new AssetCache(Path.Combine(blocker, "cache"), "b", log);
        Assert.False(cache.Write("sounds", "a", "v", Payload));
        Assert.False(cache.Write("sounds", "b", "v", Payload));
        Assert.Null(cache.TryRead("sounds", "a", "v"));
        // Two failed writes and one failed read leave a single message, so a blocked folder does
        // not flood the log.
        Assert.Single(log.Lines, l => l.Message.Contains("cannot be kept", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    public void Entry_names_stay_inside_the_folder(string name)
    {
        var cache = new AssetCache(dir, "b");
        // Both the kind and the name try to climb out of the folder. Exactly one file must turn up
        // below it, and the same pair must find that file again.
        Assert.True(cache.Write("k/../..", name, "v", Payload));
        var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories);
        Assert.Single(files);
        Assert.StartsWith(dir, Path.GetFullPath(files[0]));
        Assert.Equal(Payload, cache.TryRead("k/../..", name, "v"));
    }

    [Fact]
    public void A_mesh_comes_back_whole_from_its_bytes()
    {
        var mesh = Meshes.Merge(
        [
            new MeshPart(Meshes.Box(new Vector3(1, 2, 3)), Vector3.Zero, new Color(0.2f, 0.4f, 0.6f)),
            new MeshPart(Meshes.Sphere(0.5f, 1), new Vector3(0, 2, 0), new Color(1, 0, 0)),
        ], "Part");
        var two = new Mesh("Two");
        // The two starts, 0 and 36, split the indices into two sub-meshes, so the split is tested
        // along with the vertex data.
        two.SetData(mesh.Vertices, mesh.Indices, mesh.Normals, mesh.Uvs, mesh.Colors, [0, 36]);
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it before the read, and leaveOpen keeps the stream usable
        // for rewinding.
        using (var w = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true)) MeshCoding.Write(w, two);
        buffer.Position = 0;
        var back = MeshCoding.Read(new BinaryReader(buffer));
        Assert.Equal("Two", back.Name);
        Assert.Equal(two.Vertices, back.Vertices);
        Assert.Equal(two.Normals, back.Normals);
        Assert.Equal(two.Uvs, back.Uvs);
        Assert.Equal(two.Colors, back.Colors);
        Assert.Equal(two.Indices, back.Indices);
        Assert.Equal(2, back.SubMeshCount);
        Assert.Equal(two.GetSubMesh(1), back.GetSubMesh(1));
        Assert.Equal(two.Bounds, back.Bounds);
        // A count that runs past the end is refused, not believed.
        var bytes = buffer.ToArray();
        // The last 8 bytes are missing, so reading must end in an exception of whatever type and
        // not in a partial mesh.
        Assert.ThrowsAny<Exception>(() => MeshCoding.Read(new BinaryReader(new MemoryStream(bytes[..(bytes.Length - 8)]))));
    }
}
