/*
 * Keeps accounts, login sessions and an orders table in SQLite through one connection, opened in
 * the constructor and held until Dispose. Register derives a salted hash and inserts a row. Verify
 * reads that row back and derives again with the salt and count stored in it. Both answer with the
 * account's uid or null, and OpenSession ties a new random token to such a uid. Callers share the
 * connection, so each command runs while m_Lock is held.
 */
using System;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace AccountServer;

/// <summary>
/// The server's accounts, sessions and orders in SQLite: a file in a data folder, or a private database in memory.
/// Passwords are kept only as salted PBKDF2-SHA256 hashes. Thread-safe (one connection, one lock).
/// </summary>
public sealed class AccountStore : IDisposable
{
    /// <summary>The database file's name in a data folder.</summary>
    public const string FILE_NAME = "accounts.db";

    private const int SALT_BYTES = 16;
    /// <summary>
    /// The length isn't stored in the row. With another value here, Verify would compare arrays of
    /// unequal length and turn down accounts already in the file.
    /// </summary>
    private const int HASH_BYTES = 32;
    /// <summary>
    /// Written into each new row, so a change applies to new accounts only; older rows still verify
    /// with the count they carry.
    /// </summary>
    private const int ITERATIONS = 100_000;

    private readonly SqliteConnection m_Connection;
    private readonly object m_Lock = new();

    /// <param name="dataFolder">The folder of the database file; null for a private database in memory.</param>
    public AccountStore(string? dataFolder)
    {
        string source;
        if (dataFolder is null)
        {
            // Such a database lives and dies with its connection, so two stores without a folder
            // share nothing.
            source = ":memory:";
        }
        else
        {
            // SQLite creates a missing file but not a missing folder. An existing folder is left
            // as it is.
            Directory.CreateDirectory(dataFolder);
            source = Path.Combine(dataFolder, FILE_NAME);
        }
        // Without pooling, Dispose really closes the file instead of parking an open handle, so
        // the folder can be deleted afterwards.
        m_Connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Pooling = false }.ToString());
        m_Connection.Open();
        // IF NOT EXISTS keeps the rows of an earlier run. It also means that a column changed here
        // doesn't reach a table that already exists.
        Execute("""
            CREATE TABLE IF NOT EXISTS accounts (uid TEXT PRIMARY KEY, passport TEXT NOT NULL UNIQUE, salt BLOB NOT NULL, hash BLOB NOT NULL, iterations INTEGER NOT NULL, created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS sessions (token TEXT PRIMARY KEY, uid TEXT NOT NULL, created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS orders (orderNo TEXT PRIMARY KEY, uid TEXT NOT NULL, product TEXT NOT NULL, paid INTEGER NOT NULL, created INTEGER NOT NULL);
            """);
    }

    /// <summary>Creates an account; null when the passport is taken or empty.</summary>
    public string? Register(string passport, string password)
    {
        if (string.IsNullOrEmpty(passport))
        {
            return null;
        }
        byte[] salt = RandomNumberGenerator.GetBytes(SALT_BYTES);
        // Derived before the lock is taken, so the slow hashing doesn't hold up other callers.
        byte[] hash = Hash(password, salt, ITERATIONS);
        string uid = Guid.NewGuid().ToString("N");
        lock (m_Lock)
        {
            using SqliteCommand command = m_Connection.CreateCommand();
            // OR IGNORE turns a passport already in the table into zero changed rows instead of an
            // exception. Check and insert are thus one step: of two registrations for the same
            // name, one gets its uid and the other null.
            command.CommandText = "INSERT OR IGNORE INTO accounts (uid, passport, salt, hash, iterations, created) VALUES ($uid, $passport, $salt, $hash, $iterations, $created)";
            command.Parameters.AddWithValue("$uid", uid);
            command.Parameters.AddWithValue("$passport", passport);
            command.Parameters.AddWithValue("$salt", salt);
            command.Parameters.AddWithValue("$hash", hash);
            command.Parameters.AddWithValue("$iterations", ITERATIONS);
            command.Parameters.AddWithValue("$created", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            return command.ExecuteNonQuery() == 1 ? uid : null;
        }
    }

    /// <summary>The account's uid when the password is right; null otherwise.</summary>
    public string? Verify(string passport, string password)
    {
        lock (m_Lock)
        {
            using SqliteCommand command = m_Connection.CreateCommand();
            // SQLite compares text case-sensitively by default, so "Ann" and "ann" are two
            // accounts.
            command.CommandText = "SELECT uid, salt, hash, iterations FROM accounts WHERE passport = $passport";
            command.Parameters.AddWithValue("$passport", passport);
            using SqliteDataReader reader = command.ExecuteReader();
            if (!reader.Read())
            {
                return null;
            }
            string uid = reader.GetString(0);
            byte[] salt = (byte[])reader.GetValue(1);
            byte[] hash = (byte[])reader.GetValue(2);
            int iterations = reader.GetInt32(3);
            return CryptographicOperations.FixedTimeEquals(Hash(password, salt, iterations), hash) ? uid : null;
        }
    }

    /// <summary>A new session token for <paramref name="uid"/>.</summary>
    public string OpenSession(string uid)
    {
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        lock (m_Lock)
        {
            using SqliteCommand command = m_Connection.CreateCommand();
            // The table has no foreign key, so pass a uid that Register or Verify returned. One
            // uid may hold several tokens.
            command.CommandText = "INSERT INTO sessions (token, uid, created) VALUES ($token, $uid, $created)";
            command.Parameters.AddWithValue("$token", token);
            command.Parameters.AddWithValue("$uid", uid);
            command.Parameters.AddWithValue("$created", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            command.ExecuteNonQuery();
        }
        return token;
    }

    /// <summary>The number of accounts.</summary>
    public long AccountCount()
    {
        lock (m_Lock)
        {
            using SqliteCommand command = m_Connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM accounts";
            // COUNT(*) yields one row even for an empty table, as a boxed long, so the cast and
            // the "!" hold.
            return (long)command.ExecuteScalar()!;
        }
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Connection.Dispose();
        }
    }

    /// <summary>
    /// A null password is hashed as empty text, where GetBytes would throw.
    /// </summary>
    private static byte[] Hash(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password ?? string.Empty), salt, iterations, HashAlgorithmName.SHA256, HASH_BYTES);

    private void Execute(string sql)
    {
        lock (m_Lock)
        {
            using SqliteCommand command = m_Connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }
}
