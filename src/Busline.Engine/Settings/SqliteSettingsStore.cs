using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Busline.Engine;

/// <summary>
/// The settings store on an SQLite file (WAL). Values are cached in memory and every write is
/// committed before the call returns; a write that does not reach the file is remembered in
/// <see cref="LastWriteError"/> and logged once, and the value is kept for this run only.
/// A corrupt file is moved aside as <c>NAME.corrupt-&lt;UTC timestamp&gt;</c>, one error line is
/// logged and a fresh file is started. A file that can be read but not written (read-only
/// permissions, a full or read-only disk) is read, and nothing is saved this run. When no file can be
/// used at all the store keeps working in memory and says so once.
/// </summary>
public sealed class SqliteSettingsStore : MemorySettingsStore
{
    private const int BusyTimeoutMs = 10_000;
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteParameter? pKey, pKind, pValue;
    private bool writeErrorLogged;

    public string FilePath { get; }

    /// <summary>True when writes reach the file; false for a read-only file or the in-memory fallback.</summary>
    public bool IsPersistent => connection != null;

    /// <summary>The values were read from the file, but nothing written this run reaches it.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Where a corrupt file was moved, when that happened at open.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Why the latest write did not reach the file; null when it did.</summary>
    public string? LastWriteError { get; private set; }

    /// <param name="filePath">The database file.</param>
    /// <param name="readOnly">Only read the file (and never create, repair or move it).</param>
    public SqliteSettingsStore(string filePath, bool readOnly = false)
    {
        FilePath = Path.GetFullPath(filePath);
        if (readOnly)
        {
            if (!File.Exists(FilePath)) return;
            if (!TryOpenReadOnly(out var why)) Log.Error($"Settings file {FilePath} cannot be read ({why}).");
            return;
        }
        if (MarkedReadOnly() is { } mark)
        {
            OpenReadOnlyOrMemory(mark);
            return;
        }
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            OpenAndLoad();
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            Close();
            values.Clear();
            if (!TryMoveAside(out var dest, out var moveError))
            {
                Log.Error($"Settings file {FilePath} is unreadable ({ex.Message}) and could not be moved aside ({moveError}); settings will not be saved this run.");
                return;
            }
            MovedAsidePath = dest;
            Log.Error($"Settings file {FilePath} is unreadable ({ex.Message}); moved it to {dest} and started with fresh settings.");
            try
            {
                OpenAndLoad();
            }
            catch (Exception again)
            {
                Close();
                values.Clear();
                Log.Error($"Settings store could not start a fresh file ({again.Message}); settings will not be saved this run.");
            }
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            // A disk that is full or read-only can often still be read: keep the player's progress.
            Close();
            values.Clear();
            OpenReadOnlyOrMemory(ex.Message);
        }
    }

    private void OpenReadOnlyOrMemory(string reason)
    {
        if (File.Exists(FilePath) && TryOpenReadOnly(out var why))
        {
            Log.Error($"Settings file {FilePath} cannot be written ({reason}); progress is read from it but will not be saved this run.");
            return;
        }
        Log.Error($"Settings store {FilePath} is not available ({reason}); settings will not be saved this run.");
    }

    /// <summary>
    /// Why the file should only be read: its owner may not write it or its folder. Checked from the
    /// permission bits, so a folder marked read-only is respected even by a user the system lets write.
    /// </summary>
    private string? MarkedReadOnly()
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (OperatingSystem.IsWindows())
                return File.Exists(FilePath) && File.GetAttributes(FilePath).HasFlag(FileAttributes.ReadOnly) ? "the file is read-only" : null;
            if (File.Exists(FilePath) && (File.GetUnixFileMode(FilePath) & UnixFileMode.UserWrite) == 0) return "the file is read-only";
            if (!string.IsNullOrEmpty(dir) && Directory.Exists(dir) && (File.GetUnixFileMode(dir) & UnixFileMode.UserWrite) == 0)
                return "its folder is read-only";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    private static bool IsUnreadable(Exception ex) => ex switch
    {
        SqliteException se => se.SqliteErrorCode is 26 /* NOTADB */ or 11 /* CORRUPT */ or 1 /* schema */,
        InvalidDataException => true,
        _ => false,
    };

    private SqliteConnection Connect(string dataSource, SqliteOpenMode mode)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
        var c = new SqliteConnection(cs);
        try
        {
            c.Open();
        }
        catch
        {
            c.Dispose();
            throw;
        }
        return c;
    }

    private void OpenAndLoad()
    {
        connection = Connect(FilePath, SqliteOpenMode.ReadWriteCreate);
        Exec($"PRAGMA busy_timeout={BusyTimeoutMs};");
        Check(connection);
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");
        Load(connection);
        // Only a file that read cleanly is switched to WAL, so an unreadable one is moved aside untouched.
        Exec("PRAGMA journal_mode=WAL;");
        // A kill of the process cannot lose a committed write in WAL mode with NORMAL sync.
        Exec("PRAGMA synchronous=NORMAL;");
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs(key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        pKey = upsert.Parameters.Add("$k", SqliteType.Text);
        pKind = upsert.Parameters.Add("$t", SqliteType.Integer);
        pValue = upsert.Parameters.Add("$v", SqliteType.Blob);
        upsert.Prepare();
    }

    /// <summary>
    /// Reads every value with a read-only connection and lets it go. A WAL file whose side files cannot
    /// be created (a read-only folder) is opened as immutable.
    /// </summary>
    private bool TryOpenReadOnly(out string? why)
    {
        why = null;
        foreach (var source in new[] { FilePath, new Uri(FilePath).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                using var c = Connect(source, SqliteOpenMode.ReadOnly);
                Check(c);
                using (var has = c.CreateCommand())
                {
                    has.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs';";
                    if (Convert.ToInt64(has.ExecuteScalar(), CultureInfo.InvariantCulture) > 0) Load(c);
                }
                IsReadOnly = true;
                return true;
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                values.Clear();
                why = ex.Message;
            }
        }
        return false;
    }

    private static void Check(SqliteConnection c)
    {
        using var check = c.CreateCommand();
        check.CommandText = "PRAGMA quick_check;";
        var result = check.ExecuteScalar() as string;
        if (!string.Equals(result, "ok", StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"integrity check says '{result}'");
    }

    private void Load(SqliteConnection c)
    {
        using var read = c.CreateCommand();
        read.CommandText = "SELECT key, kind, value FROM prefs;";
        using var r = read.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1)) continue;
            var key = r.GetString(0);
            switch ((SettingType)r.GetInt64(1))
            {
                case SettingType.Int when !r.IsDBNull(2): values[key] = new SettingValue(SettingType.Int, r.GetInt64(2), 0, null); break;
                case SettingType.Float when !r.IsDBNull(2): values[key] = new SettingValue(SettingType.Float, 0, r.GetDouble(2), null); break;
                case SettingType.Text: values[key] = new SettingValue(SettingType.Text, 0, 0, r.IsDBNull(2) ? "" : r.GetString(2)); break;
            }
        }
    }

    private void Exec(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private bool TryMoveAside(out string dest, out string? error)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        dest = $"{FilePath}.corrupt-{stamp}";
        for (int i = 1; File.Exists(dest); i++) dest = $"{FilePath}.corrupt-{stamp}-{i}";
        try
        {
            if (File.Exists(FilePath)) File.Move(FilePath, dest);
            // A stale journal must not be replayed into the fresh file.
            if (File.Exists(FilePath + "-wal")) File.Move(FilePath + "-wal", dest + "-wal");
            if (File.Exists(FilePath + "-shm")) File.Delete(FilePath + "-shm");
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Caps the file at <paramref name="pages"/> pages for this connection (SQLite's max_page_count), so writes beyond it fail as on a full disk.</summary>
    internal void LimitPages(int pages)
    {
        if (connection != null) Exec($"PRAGMA max_page_count={pages};");
    }

    private void Bind(string key, SettingValue value)
    {
        pKey!.Value = key;
        pKind!.Value = (long)value.Kind;
        pValue!.SqliteType = value.Kind switch { SettingType.Int => SqliteType.Integer, SettingType.Float => SqliteType.Real, _ => SqliteType.Text };
        pValue.Value = value.Kind switch { SettingType.Int => value.Int, SettingType.Float => value.Float, _ => (object)value.Text! };
    }

    private protected override void Written(string key, SettingValue value)
    {
        if (upsert == null)
        {
            NotSaved();
            return;
        }
        Bind(key, value);
        Run(upsert);
    }

    private protected override void Deleted(string key)
    {
        if (connection == null)
        {
            NotSaved();
            return;
        }
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "DELETE FROM prefs WHERE key = $k;";
        cmd.Parameters.AddWithValue("$k", key);
        Run(cmd);
    }

    private protected override void DeletedAll()
    {
        if (connection == null)
        {
            NotSaved();
            return;
        }
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "DELETE FROM prefs;";
        Run(cmd);
    }

    private void NotSaved()
        => LastWriteError = IsReadOnly ? $"the settings file {FilePath} can only be read" : $"the settings file {FilePath} could not be used";

    /// <summary>
    /// The addition happens inside one transaction on the value in the file, so an addition made by
    /// another connection in between is not overwritten by this one's cached balance.
    /// </summary>
    public override int AddInt(string key, int delta, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (connection == null || upsert == null) return base.AddInt(key, delta, defaultValue);
        SqliteTransaction? tx = null;
        try
        {
            tx = connection.BeginTransaction(deferred: false);
            long current = defaultValue;
            using (var read = connection.CreateCommand())
            {
                read.Transaction = tx;
                read.CommandText = "SELECT kind, value FROM prefs WHERE key = $k;";
                read.Parameters.AddWithValue("$k", key);
                using var r = read.ExecuteReader();
                if (r.Read() && !r.IsDBNull(0) && r.GetInt64(0) == (long)SettingType.Int && !r.IsDBNull(1)) current = r.GetInt64(1);
            }
            int result = Saturate(current + delta);
            var value = SettingValue.Of(result);
            upsert.Transaction = tx;
            Bind(key, value);
            upsert.ExecuteNonQuery();
            tx.Commit();
            values[key] = value;
            LastWriteError = null;
            return result;
        }
        catch (SqliteException ex)
        {
            try { tx?.Rollback(); } catch (SqliteException) { }
            int result = Saturate((long)GetInt(key, defaultValue) + delta);
            values[key] = SettingValue.Of(result);
            WriteFailed(ex);
            return result;
        }
        finally
        {
            upsert.Transaction = null;
            tx?.Dispose();
        }
    }

    private void Run(SqliteCommand cmd)
    {
        try
        {
            cmd.ExecuteNonQuery();
            LastWriteError = null;
        }
        catch (SqliteException ex)
        {
            WriteFailed(ex);
        }
    }

    private void WriteFailed(SqliteException ex)
    {
        LastWriteError = ex.Message;
        // The game goes on with the value in memory; say so once, not on every write.
        if (writeErrorLogged) return;
        writeErrorLogged = true;
        Log.Error($"Settings write to {FilePath} failed ({ex.Message}); changes are kept for this run only and are not saved.");
    }

    private void Close()
    {
        upsert?.Dispose();
        upsert = null;
        connection?.Dispose();
        connection = null;
    }

    public override void Dispose()
    {
        Close();
        base.Dispose();
    }
}
