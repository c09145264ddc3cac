/*
 * Checks that SqliteSettingsStore keeps typed values across reopening, answers defaults for keys
 * it cannot serve, and copes with damaged files, unusable paths and concurrent writers. Each test
 * has its own temporary folder and a HeadlessHost whose log collects the store's errors.
 * Persistence is proved by opening another store on DbPath, because the one that wrote could
 * answer from memory.
 */
namespace Busline.Engine.Tests.Settings;

public sealed class SqliteSettingsStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-settings-").FullName;
    private readonly HeadlessHost host = new();
    private string DbPath => Path.Combine(dir, "settings.db");

    public void Dispose()
    {
        host.Dispose();
        // A folder that cannot be deleted is left behind instead of failing a test that has
        // already passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_of_each_type_survive_reopening()
    {
        using (var store = new SqliteSettingsStore(DbPath))
        {
            Assert.True(store.IsPersistent);
            store.SetInt("Coins", 1120);
            store.SetFloat("CurrentVolume", 0.35f);
            // Characters outside ASCII show that text encoding survives the round trip.
            store.SetString("name", "Zoë's bus ✓");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
        }
        using var again = new SqliteSettingsStore(DbPath);
        Assert.Equal(1120, again.GetInt("Coins", 10));
        Assert.Equal(0.35f, again.GetFloat("CurrentVolume", 0.8f));
        Assert.Equal("Zoë's bus ✓", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(10, again.GetInt("gone", 10));
    }

    [Theory]
    [InlineData("int-as-float")]
    [InlineData("case")]
    public void Absent_mistyped_and_differently_cased_keys_read_their_default(string which)
    {
        using var store = new SqliteSettingsStore(DbPath);
        store.SetInt("Coins", 5);
        // The integer row 5 is not converted to 5.0 for a float read; the caller's 0.8 comes back,
        // just as for a missing key.
        if (which == "int-as-float") Assert.Equal(0.8f, store.GetFloat("Coins", 0.8f));
        else Assert.Equal(10, store.GetInt("coins", 10));
        Assert.Equal(-1, store.GetInt("textureNumber3", -1));
    }

    [Fact]
    public void A_write_is_on_disk_when_the_call_returns()
    {
        using var writer = new SqliteSettingsStore(DbPath);
        writer.SetInt("Coins", 42);
        // A second connection (as a second process would) sees it without the first closing.
        using var reader = new SqliteSettingsStore(DbPath);
        Assert.Equal(42, reader.GetInt("Coins"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated-database")]
    [InlineData("foreign-table")]
    public void An_unreadable_file_is_moved_aside_logged_once_and_replaced(string kind)
    {
        switch (kind)
        {
            case "garbage":
                // The formula gives the same bytes on each run, starting 0, 138, 25, so the file
                // cannot begin with SQLite's header text.
                File.WriteAllBytes(DbPath, Enumerable.Range(0, 20000).Select(i => (byte)(i * 7919 % 251)).ToArray());
                break;
            case "truncated-database":
                using (var s = new SqliteSettingsStore(DbPath)) { for (int i = 0; i < 500; i++) s.SetString("k" + i, new string('x', 200)); }
                var bytes = File.ReadAllBytes(DbPath);
                // SQLite's file header fills the first 100 bytes. Starting after it leaves a file
                // that still looks like a database while its pages are damaged; the length does
                // not change.
                for (int i = 100; i < bytes.Length; i += 3) bytes[i] ^= 0x5A;
                File.WriteAllBytes(DbPath, bytes);
                break;
            case "foreign-table":
                using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // This file is sound SQLite; only the columns of the prefs table are not the
                    // store's, so the damage shows at the schema and not at the file format.
                    cmd.CommandText = "CREATE TABLE prefs (something_else INTEGER);";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
        // Taken before the store opens the file, to prove below that the moved copy is identical
        // byte for byte. The log is cleared next because one case uses a store during set-up.
        var original = File.ReadAllBytes(DbPath);
        host.Log.Clear();

        using var store = new SqliteSettingsStore(DbPath);

        Assert.True(store.IsPersistent);
        Assert.Equal(10, store.GetInt("Coins", 10));
        Assert.Single(host.Log.Errors);
        Assert.NotNull(store.MovedAsidePath);
        Assert.Matches(@"settings\.db\.corrupt-\d{8}T\d{6}Z", Path.GetFileName(store.MovedAsidePath));
        Assert.Equal(original, File.ReadAllBytes(store.MovedAsidePath!));
        // The replacement must be a working database, not just an empty file, so a value is
        // written and read back through another store.
        store.SetInt("Coins", 3);
        using var reopened = new SqliteSettingsStore(DbPath);
        Assert.Equal(3, reopened.GetInt("Coins"));
    }

    [Fact]
    public void An_unusable_folder_falls_back_to_memory_and_says_so_once()
    {
        var blocker = Path.Combine(dir, "file");
        // A regular file stands where the parent folder should be, so the path cannot be opened
        // whatever rights the user has.
        File.WriteAllText(blocker, "not a folder");
        using var store = new SqliteSettingsStore(Path.Combine(blocker, "settings.db"));
        Assert.False(store.IsPersistent);
        store.SetInt("Coins", 9);
        Assert.Equal(9, store.GetInt("Coins"));
        Assert.Single(host.Log.Errors);
    }

    [Fact]
    public async Task Two_writers_on_one_file_wait_for_each_other()
    {
        using var a = new SqliteSettingsStore(DbPath);
        using var b = new SqliteSettingsStore(DbPath);
        // Each task has its own connection and its own keys, so the two compete for the file's
        // write lock but never for a row. A write that gave up waiting would show as a logged
        // error or a missing key.
        var ta = Task.Run(() => { for (int i = 0; i < 200; i++) a.SetInt("a" + i, i); });
        var tb = Task.Run(() => { for (int i = 0; i < 200; i++) b.SetInt("b" + i, i); });
        await Task.WhenAll(ta, tb);
        Assert.Empty(host.Log.Errors);
        using var check = new SqliteSettingsStore(DbPath);
        // The default of -1 tells a lost last write apart from the expected 199.
        Assert.Equal(199, check.GetInt("a199", -1));
        Assert.Equal(199, check.GetInt("b199", -1));
    }
}
