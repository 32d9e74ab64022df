/*
 * Runs the stores' SQL over one ADO.NET connection and supplies the row-lock clauses that only
 * PostgreSQL needs. Every call takes the same path: Command finds or builds the command and binds
 * its arguments, the call executes it, and Release disposes it unless it is cached. Cached
 * commands and their parameters are shared between calls, so a session serves one call at a time.
 * The dialect only hands out SQL fragments; callers splice them into their own text.
 */
using System.Data.Common;

namespace CoinToss.Server.Storage;

/// <summary>What differs between the two SQL dialects the stores speak.</summary>
internal sealed class SqlDialect
{
    public static readonly SqlDialect Sqlite = new(isPostgres: false);
    public static readonly SqlDialect Postgres = new(isPostgres: true);

    private SqlDialect(bool isPostgres) => IsPostgres = isPostgres;

    public bool IsPostgres { get; }

    /// <summary>Row lock for read-then-write; SQLite needs none, its single writer already serialises.</summary>
    public string ForUpdateOf(string alias) => IsPostgres ? " FOR UPDATE OF " + alias : "";

    /// <summary>
    /// Rows locked by another transaction are left out rather than waited for, so on PostgreSQL a
    /// statement may return fewer rows than match.
    /// </summary>
    public string ForUpdateSkipLocked => IsPostgres ? " FOR UPDATE SKIP LOCKED" : "";
}

/// <summary>
/// One open connection (and its transaction) with parameterised commands. With caching on, a
/// command is prepared once per SQL text and reused, which SQLite needs for speed.
/// </summary>
internal sealed class SqlSession : IAsyncDisposable
{
    /// <summary>
    /// Null means caching is off, and each command then lives for one call. Keys are the exact SQL
    /// text, so a difference in spacing or case makes a second entry.
    /// </summary>
    private readonly Dictionary<string, DbCommand>? _commands;

    public SqlSession(DbConnection connection, SqlDialect dialect, bool cacheCommands)
    {
        Connection = connection;
        Dialect = dialect;
        _commands = cacheCommands ? new Dictionary<string, DbCommand>(StringComparer.Ordinal) : null;
    }

    public DbConnection Connection { get; }

    public SqlDialect Dialect { get; }

    /// <summary>
    /// Read anew at each call, so a change applies from the next command on. DisposeAsync does not
    /// end it.
    /// </summary>
    public DbTransaction? Transaction { get; set; }

    public async ValueTask<int> ExecuteAsync(string sql, params (string Name, object? Value)[] args)
    {
        var command = Command(sql, args);
        try
        {
            return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        finally
        {
            Release(command);
        }
    }

    public async ValueTask<long?> ScalarAsync(string sql, params (string Name, object? Value)[] args)
    {
        var command = Command(sql, args);
        try
        {
            var value = await command.ExecuteScalarAsync().ConfigureAwait(false);
            // No row and an SQL NULL both give null; a number of any integer width becomes a long.
            return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
        }
        finally
        {
            Release(command);
        }
    }

    /// <summary>Runs a query and maps every row; the reader is closed before this returns.</summary>
    public async ValueTask<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
    {
        var command = Command(sql, args);
        try
        {
            var rows = new List<T>();
            // Disposed on leaving the try block, before Release runs, so a cached command has no
            // open reader when it is next used.
            await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                rows.Add(map(reader));
            }

            return rows;
        }
        finally
        {
            Release(command);
        }
    }

    public async ValueTask<T?> QuerySingleAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
        where T : class
    {
        // Reads and maps all rows before taking the first, so the SQL itself should limit them.
        var rows = await QueryAsync(sql, map, args).ConfigureAwait(false);
        return rows.Count == 0 ? null : rows[0];
    }

    public async ValueTask DisposeAsync()
    {
        if (_commands is not null)
        {
            foreach (var command in _commands.Values)
            {
                await command.DisposeAsync().ConfigureAwait(false);
            }

            _commands.Clear();
        }

        await Connection.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// On a cache hit only the values are replaced, found by name: calls with the same SQL must
    /// pass the same names. One left out would keep the previous call's value.
    /// </summary>
    private DbCommand Command(string sql, (string Name, object? Value)[] args)
    {
        DbCommand? command = null;
        if (_commands is not null && _commands.TryGetValue(sql, out command))
        {
            for (var i = 0; i < args.Length; i++)
            {
                command.Parameters[args[i].Name].Value = args[i].Value ?? DBNull.Value;
            }
        }
        else
        {
            command = Connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, value) in args)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                parameter.Value = value ?? DBNull.Value;
                command.Parameters.Add(parameter);
            }

            _commands?.Add(sql, command);
        }

        // A cached command may still carry the transaction of an earlier call, so it is set on
        // both paths.
        command.Transaction = Transaction;
        return command;
    }

    private void Release(DbCommand command)
    {
        if (_commands is null)
        {
            command.Dispose();
        }
    }
}
