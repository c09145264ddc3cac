/*
 * Runs the settings store and the data folder lock against real files in a temporary folder that
 * is new for each test. A typical test writes through one SqliteSettingsStore, changes the
 * condition of the file or folder, and then opens another store on the same path. The second store
 * tells what reached the disk apart from what the first one only held in memory. Errors are read
 * from the HeadlessHost log, which is cleared after set-up where the set-up could have written to
 * it.
 */
using Microsoft.Data.Sqlite;

namespace Busline.Engine.Tests.Robustness;

/// <summary>The settings store on files and folders that refuse writes, and shared by two connections.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SettingsStoreOnAHostileDiskTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-hostile-").FullName;
    private readonly HeadlessHost host = new();
    private string DbPath => Path.Combine(dir, "settings.db");

    public void Dispose()
    {
        host.Dispose();
        // A folder without write permission refuses the removal of its entries, so the owner's
        // rights come back before the delete.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static long PageCount(string path)
    {
        // Unpooled, so that disposing the connection really closes the file instead of leaving a
        // handle in the pool.
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA page_count;";
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void A_write_that_does_not_reach_a_full_file_is_reported_said_once_and_kept_for_the_run()
    {
        using (var s = new SqliteSettingsStore(DbPath)) s.SetInt("Coins", 4242);
        using (var store = new SqliteSettingsStore(DbPath))
        {
            // SQLite's own cap: the file may not grow by a page, as on a disk with no room left.
            store.LimitPages((int)PageCount(DbPath));
            host.Log.Clear();
            // With SQLite's default pages of 4096 bytes this text needs about five new ones, so it
            // cannot fit under the cap.
            store.SetString("Note", new string('n', 20_000));
            Assert.Contains("full", store.LastWriteError);
            Assert.Equal(new string('n', 20_000), store.GetString("Note"));
            // This write fails too, yet the log still holds one entry: the message comes once per
            // store, not once per failed write.
            store.SetString("Other", new string('o', 20_000));
            var error = Assert.Single(host.Log.Errors);
            Assert.Contains("not saved", error);
            store.SetInt("Coins", 5000);
            Assert.Null(store.LastWriteError); // a row that fits still goes through
        }
        using var reopened = new SqliteSettingsStore(DbPath);
        Assert.False(reopened.HasKey("Note"));
        Assert.Equal(5000, reopened.GetInt("Coins"));
    }

    [Theory]
    [InlineData("the file")]
    [InlineData("its folder")]
    public void A_store_that_can_be_read_but_not_written_keeps_the_progress_and_says_it_will_not_be_saved(string readOnly)
    {
        using (var s = new SqliteSettingsStore(DbPath)) s.SetInt("Coins", 4242);
        // SQLite creates its journal beside the database, so a folder without write permission
        // blocks writes even when the file itself allows them.
        var target = readOnly == "the file" ? DbPath : dir;
        var before = File.GetUnixFileMode(target);
        // Clears the write bit for owner, group and others and keeps the rest: mode 0644 becomes
        // 0444.
        File.SetUnixFileMode(target, before & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        try
        {
            host.Log.Clear();
            using var store = new SqliteSettingsStore(DbPath);
            Assert.True(store.IsReadOnly);
            Assert.False(store.IsPersistent);
            Assert.Equal(4242, store.GetInt("Coins", 10));
            var error = Assert.Single(host.Log.Errors);
            Assert.Contains("will not be saved", error);
            store.SetInt("Coins", 1);
            Assert.NotNull(store.LastWriteError);
            Assert.Equal(1, store.GetInt("Coins")); // the run goes on with it
        }
        finally
        {
            File.SetUnixFileMode(target, before);
        }
        // The store inside the try is already disposed and the mode restored, so 4242 here proves
        // that the 1 stayed in memory.
        using var again = new SqliteSettingsStore(DbPath);
        Assert.Equal(4242, again.GetInt("Coins"));
    }

    [Fact]
    public void An_addition_is_made_on_the_stored_balance_so_two_writers_lose_nothing()
    {
        using var a = new SqliteSettingsStore(DbPath);
        a.SetInt("Coins", 1000);
        using var b = new SqliteSettingsStore(DbPath); // caches 1000
        Assert.Equal(2000, a.AddInt("Coins", 1000, 10));
        // Adding to the cached 1000 would give 2000 and lose the other writer's coins; reading the
        // stored 2000 first gives 3000.
        Assert.Equal(3000, b.AddInt("Coins", 1000, 10));
        using var check = new SqliteSettingsStore(DbPath);
        Assert.Equal(3000, check.GetInt("Coins"));
    }

    [Theory]
    [InlineData(2_147_483_000, 1_000, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(-2_147_483_000, -1_000, int.MinValue)]
    [InlineData(10, -3, 7)]
    public void Additions_saturate_instead_of_wrapping(int balance, int amount, int expected)
    {
        using var store = new SqliteSettingsStore(DbPath);
        store.SetInt("Coins", balance);
        // In the first case the true sum is 2,147,484,000, which is 353 above int.MaxValue;
        // wrapping would turn the balance negative.
        Assert.Equal(expected, store.AddInt("Coins", amount, 10));
        using var reopened = new SqliteSettingsStore(DbPath);
        Assert.Equal(expected, reopened.GetInt("Coins"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Numbers_that_are_not_finite_are_refused_and_the_stored_one_stays(float value)
    {
        using var store = new SqliteSettingsStore(DbPath);
        store.SetFloat("CurrentVolume", 0.5f);
        host.Log.Clear();
        store.SetFloat("CurrentVolume", value);
        Assert.Single(host.Log.Errors);
        Assert.Equal(0.5f, store.GetFloat("CurrentVolume"));
        using var reopened = new SqliteSettingsStore(DbPath);
        Assert.Equal(0.5f, reopened.GetFloat("CurrentVolume"));
    }

    [Fact]
    public void A_data_folder_has_one_owner_at_a_time()
    {
        // The block's end disposes the first lock, and that release is what lets the later attempt
        // succeed.
        using (var first = DataFolderLock.TryAcquire(dir, out var held))
        {
            Assert.NotNull(first);
            Assert.False(held);
            Assert.Null(DataFolderLock.TryAcquire(dir, out var heldAgain));
            Assert.True(heldAgain);
        }
        using var next = DataFolderLock.TryAcquire(dir, out var heldAfter);
        Assert.NotNull(next);
        Assert.False(heldAfter);
    }
}
