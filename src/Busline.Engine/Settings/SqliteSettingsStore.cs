using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Busline.Engine;

/// <summary>
/// The settings store on an SQLite file (WAL). Values are cached in memory and every write is
/// committed before the call returns. A corrupt or unreadable file is moved aside as
/// <c>NAME.corrupt-&lt;UTC timestamp&gt;</c>, one error line is logged and a fresh file is started.
/// When no file can be used at all the store keeps working in memory and says so once.
/// Two processes on one file wait for each other's writes (busy timeout) rather than fail.
/// </summary>
public sealed class SqliteSettingsStore : MemorySettingsStore
{
    private const int BusyTimeoutMs = 10_000;
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteParameter? pKey, pKind, pValue;
    private bool writeErrorLogged;

    public string FilePath { get; }

    /// <summary>False when the store fell back to memory (nothing will be kept).</summary>
    public bool IsPersistent => connection != null;

    /// <summary>Where a corrupt file was moved, when that happened at open.</summary>
    public string? MovedAsidePath { get; private set; }

    public SqliteSettingsStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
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
            Close();
            values.Clear();
            Log.Error($"Settings store {FilePath} is not available ({ex.Message}); settings will not be saved this run.");
        }
    }

    private static bool IsUnreadable(Exception ex) => ex switch
    {
        SqliteException se => se.SqliteErrorCode is 26 /* NOTADB */ or 11 /* CORRUPT */ or 1 /* schema */,
        InvalidDataException => true,
        _ => false,
    };

    private void OpenAndLoad()
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
        connection = new SqliteConnection(cs);
        connection.Open();
        Exec($"PRAGMA busy_timeout={BusyTimeoutMs};");
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (!string.Equals(result, "ok", StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException($"integrity check says '{result}'");
        }
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, value FROM prefs;";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(0) || r.IsDBNull(1)) continue;
                var key = r.GetString(0);
                switch ((SettingKind)r.GetInt64(1))
                {
                    case SettingKind.Int when !r.IsDBNull(2): values[key] = new SettingValue(SettingKind.Int, r.GetInt64(2), 0, null); break;
                    case SettingKind.Float when !r.IsDBNull(2): values[key] = new SettingValue(SettingKind.Float, 0, r.GetDouble(2), null); break;
                    case SettingKind.Text: values[key] = new SettingValue(SettingKind.Text, 0, 0, r.IsDBNull(2) ? "" : r.GetString(2)); break;
                }
            }
        }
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

    private protected override void Written(string key, SettingValue value)
    {
        if (upsert == null) return;
        pKey!.Value = key;
        pKind!.Value = (long)value.Kind;
        pValue!.SqliteType = value.Kind switch { SettingKind.Int => SqliteType.Integer, SettingKind.Float => SqliteType.Real, _ => SqliteType.Text };
        pValue.Value = value.Kind switch { SettingKind.Int => value.Int, SettingKind.Float => value.Float, _ => (object)value.Text! };
        Run(upsert);
    }

    private protected override void Deleted(string key)
    {
        if (connection == null) return;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "DELETE FROM prefs WHERE key = $k;";
        cmd.Parameters.AddWithValue("$k", key);
        Run(cmd);
    }

    private protected override void DeletedAll()
    {
        if (connection == null) return;
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "DELETE FROM prefs;";
        Run(cmd);
    }

    private void Run(SqliteCommand cmd)
    {
        try
        {
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            // The game goes on with the value in memory; say so once, not on every write.
            if (writeErrorLogged) return;
            writeErrorLogged = true;
            Log.Error($"Settings write to {FilePath} failed ({ex.Message}); changes are kept for this run only.");
        }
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
