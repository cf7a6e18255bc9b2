using Engine.Logging;
using Microsoft.Data.Sqlite;

namespace PemoClient
{
    /// <summary>A small SQLite helper: one connection, one reusable command, bound parameters only.</summary>
    public class SqliteTool
    {
        SqliteConnection mDbConnection;
        SqliteCommand mDbCommand;
        SqliteDataReader mDbReader;

        public bool IsOpen => mDbConnection != null;
        /// <summary>SQLite's error code of the last failure (0 when the last statement ran).</summary>
        public int LastErrorCode { get; private set; }

        void Failed(Exception e)
        {
            LastErrorCode = e is SqliteException se ? se.SqliteErrorCode : -1;
            Log.Error("Sqlite: " + e.Message);
        }

        public void OpenDB(string connectionString)
        {
            try
            {
                var conn = new SqliteConnection(ToConnectionString(connectionString));
                conn.Open();
                mDbConnection = conn;
                mDbCommand = conn.CreateCommand();
                Log.Info("Sqlite: Connected to db");
            }
            catch (Exception e)
            {
                Failed(e);
                mDbConnection = null; mDbCommand = null;
            }
        }

        /// <summary>Accepts "URI=file:path" as well as a plain connection string.</summary>
        static string ToConnectionString(string s)
        {
            s ??= "";
            if (s.StartsWith("URI=file:", StringComparison.OrdinalIgnoreCase))
            {
                var path = s.Substring("URI=file:".Length);
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                return new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString();
            }
            return s;
        }

        public void CloseDB()
        {
            mDbCommand?.Dispose();
            mDbReader?.Close();
            mDbConnection?.Close();
            mDbConnection?.Dispose();
            mDbCommand = null; mDbReader = null; mDbConnection = null;
        }

        public SqliteDataReader ExecuteQuery(string statement, params (string name, object value)[] parameters)
        {
            if (mDbConnection == null) return null;
            try
            {
                mDbReader?.Close();
                var cmd = mDbConnection.CreateCommand();
                cmd.CommandText = statement;
                foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
                mDbReader = cmd.ExecuteReader();
                LastErrorCode = 0;
                return mDbReader;
            }
            catch (Exception e) { Failed(e); return null; }
        }

        public bool ExecuteCmd(string statement, params (string name, object value)[] parameters)
        {
            if (mDbCommand == null) return false;
            try
            {
                mDbReader?.Close();
                mDbReader = null;
                mDbCommand.Parameters.Clear();
                mDbCommand.CommandText = statement;
                foreach (var (name, value) in parameters) mDbCommand.Parameters.AddWithValue(name, value ?? DBNull.Value);
                bool ran = mDbCommand.ExecuteNonQuery() >= -1;
                LastErrorCode = 0;
                return ran;
            }
            catch (Exception e) { Failed(e); return false; }
        }
    }
}
